using Npgsql;

namespace Korvex.Testing.Server;

/// <summary>
/// The PostgreSQL server the tests may use, named by a connection string in the environment
/// (<c>.ci/run</c> starts one on a loopback port). Each test server gets a database of its own.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "KORVEX_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    /// <summary>Why PostgreSQL cases cannot run here, or null when they can. On CI they always must.</summary>
    public static string? SkipReason =>
        ConnectionString is not null || Environment.GetEnvironmentVariable("CI") == "true" ? null
        : $"no PostgreSQL here: set {Variable} to a connection string (.ci/run starts a server and sets it)";

    /// <summary>Creates an empty database and returns the connection string that opens it.</summary>
    public static async Task<string> CreateDatabase()
    {
        var admin = ConnectionString ?? throw new InvalidOperationException($"{Variable} is not set, so PostgreSQL cases cannot run.");
        var name = "korvex_test_" + Guid.NewGuid().ToString("N");
        await using (var source = NpgsqlDataSource.Create(admin))
        await using (var create = source.CreateCommand($"CREATE DATABASE {name}"))
        {
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    public static async Task DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        await using var source = NpgsqlDataSource.Create(ConnectionString!);
        await using var drop = source.CreateCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        await drop.ExecuteNonQueryAsync();
    }
}

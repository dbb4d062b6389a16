using System.Globalization;
using System.Security.Cryptography;
using Korvex.Server.Auth;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Testing.Server;

/// <summary>
/// The real server with its accounts service, on a loopback port, keeping accounts in a data directory
/// (or a PostgreSQL database) of its own. A test may give it a clock it moves, services it replaces
/// and a log it reads; the address limit is off unless the test sets it.
/// </summary>
// A primary constructor: its captured setup is in place before the base constructor starts the server.
public sealed class AuthServer(Dictionary<string, string> settings, AuthServer.Setup setup) : LoopbackRoomServer(settings)
{
    /// <summary>Where the SQLite file and the generated signing key are.</summary>
    public string DataDirectory => setup.DataDirectory;

    public AccountStoreKind Store => setup.Store;

    public string Origin => $"http://127.0.0.1:{Port}";

    /// <param name="dataDirectory">An existing directory to keep, such as one an earlier server used; else a new one that goes with the server.</param>
    public static async Task<AuthServer> Start(
        AccountStoreKind store, FakeTimeProvider? time = null, IReadOnlyDictionary<string, string>? settings = null,
        Action<IServiceCollection>? services = null, ILoggerProvider? logs = null, string? dataDirectory = null)
    {
        var all = new Dictionary<string, string>
        {
            ["Auth:DataDirectory"] = dataDirectory ?? Directory.CreateTempSubdirectory("korvex-auth-").FullName,
            ["Auth:CallsPerAddress"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),
        };
        string? database = null;
        if (store == AccountStoreKind.Postgres)
        {
            database = await TestPostgres.CreateDatabase();
            all["Auth:PostgresConnectionString"] = database;
            all["Auth:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        }
        if (logs is not null)
        {
            foreach (var category in new[] { "Default", "Microsoft", "Microsoft.AspNetCore", "Orleans", "Polly" })
            {
                all[$"Logging:LogLevel:{category}"] = nameof(LogLevel.Trace);
            }
        }
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            all[key] = value;
        }
        return new AuthServer(all, new Setup(store, all["Auth:DataDirectory"], dataDirectory is null, database, time, services, logs));
    }

    public HttpClient Client() => new() { BaseAddress = new Uri(Origin) };

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        base.ConfigureWebHost(builder);
        builder.ConfigureTestServices(services =>
        {
            if (setup.Time is { } time) services.AddSingleton(new AuthClock(time));
            setup.Services?.Invoke(services);
        });
        if (setup.Logs is { } logs)
        {
            builder.ConfigureLogging(logging => logging.ClearProviders().SetMinimumLevel(LogLevel.Trace).AddProvider(logs));
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (setup.Database is { } database) await TestPostgres.DropDatabase(database);
        if (setup.OwnsDirectory) Directory.Delete(setup.DataDirectory, recursive: true);
    }

    /// <summary>How a server is set up; made by <see cref="Start"/>.</summary>
    public sealed record Setup(
        AccountStoreKind Store, string DataDirectory, bool OwnsDirectory, string? Database,
        FakeTimeProvider? Time, Action<IServiceCollection>? Services, ILoggerProvider? Logs);
}

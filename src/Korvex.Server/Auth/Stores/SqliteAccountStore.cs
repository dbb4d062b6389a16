using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Korvex.Server.Auth.Stores;

/// <summary>Accounts in one SQLite file, readable by this user only; the default for a single server.</summary>
/// <param name="busyTimeout">How long a write waits for the writers before it (<see cref="SqliteWrite.DefaultBusyTimeout"/> when null).</param>
public sealed class SqliteAccountStore(string path, TimeSpan? busyTimeout = null) : SqlAccountStore
{
    public const string FileName = "accounts.db";

    private const int ConstraintUnique = 2067;
    private const int ConstraintPrimaryKey = 1555;

    private readonly string _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();

    protected override string BlobType => "BLOB";

    public override async Task Migrate(CancellationToken cancel)
    {
        // It holds password hashes: readable by this user only.
        await SqliteWrite.PrepareFile(path, _connectionString, cancel);
        await base.Migrate(cancel);
    }

    public override async Task<DbConnection> Open(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);
        return connection;
    }

    public override Task<SqlWrite> Write(CancellationToken cancel) =>
        SqliteWrite.Begin(path, _connectionString, busyTimeout ?? SqliteWrite.DefaultBusyTimeout, cancel);

    public override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteExtendedErrorCode: ConstraintUnique or ConstraintPrimaryKey };

    // BEGIN IMMEDIATE, which every write begins with, already lets one writer in at a time.
    protected override Task LockForMigration(DbConnection connection, DbTransaction? transaction, CancellationToken cancel) => Task.CompletedTask;
}

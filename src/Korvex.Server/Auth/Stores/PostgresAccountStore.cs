using System.Data.Common;
using static Korvex.Server.Auth.Stores.SqlCommands;
using Npgsql;

namespace Korvex.Server.Auth.Stores;

/// <summary>Accounts in PostgreSQL, for several servers sharing one database.</summary>
public sealed class PostgresAccountStore(string connectionString) : SqlAccountStore, IAsyncDisposable
{
    // Any fixed number; every server migrating this database takes the same advisory lock.
    private const long MigrationLock = 0x4b6f72766578;

    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    protected override string BlobType => "BYTEA";

    public override async Task<DbConnection> Open(CancellationToken cancel) => await _source.OpenConnectionAsync(cancel);

    // PostgreSQL orders its writers itself, row by row.
    public override async Task<SqlWrite> Write(CancellationToken cancel) => await TransactionWrite.Begin(await Open(cancel), cancel);

    public override bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override Task LockForMigration(DbConnection connection, DbTransaction? transaction, CancellationToken cancel) =>
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", cancel, ("@k", MigrationLock));

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}

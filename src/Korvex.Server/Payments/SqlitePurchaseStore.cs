using Korvex.Server.Auth.Stores;
using Microsoft.Data.Sqlite;
using static Korvex.Server.Auth.Stores.SqlCommands;

namespace Korvex.Server.Payments;

/// <summary>The relay's transactions in one SQLite file beside the accounts, readable by this user only.</summary>
public sealed class SqlitePurchaseStore(string path, TimeProvider time) : IPurchaseStore
{
    public const string FileName = "purchases.db";

    private readonly string _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();

    public async Task Migrate(CancellationToken cancel)
    {
        await SqliteWrite.PrepareFile(path, _connectionString, cancel);
        await using var write = await Write(cancel);
        await Execute(write.Connection, write.Transaction, "CREATE TABLE IF NOT EXISTS purchases (txn_id TEXT PRIMARY KEY, user_id TEXT NULL, "
            + "points BIGINT NOT NULL, created_at BIGINT NOT NULL, paid_at BIGINT NULL)", cancel);
        await write.Commit(cancel);
    }

    public async Task Add(PurchaseRecord purchase, CancellationToken cancel)
    {
        await using var write = await Write(cancel);
        await Execute(write.Connection, write.Transaction,
            "INSERT INTO purchases (txn_id, user_id, points, created_at) VALUES (@t, @u, @p, @c) ON CONFLICT (txn_id) DO NOTHING", cancel,
            ("@t", purchase.TransactionId), ("@u", purchase.UserId), ("@p", purchase.Points), ("@c", time.GetUtcNow().ToUnixTimeMilliseconds()));
        await write.Commit(cancel);
    }

    public async Task<PurchaseRecord?> Find(string transactionId, CancellationToken cancel)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null, "SELECT user_id, points, paid_at FROM purchases WHERE txn_id = @t", ("@t", transactionId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new PurchaseRecord(transactionId, reader.IsDBNull(0) ? null : reader.GetString(0), reader.GetInt64(1), !reader.IsDBNull(2));
    }

    public async Task MarkPaid(string transactionId, CancellationToken cancel)
    {
        await using var write = await Write(cancel);
        await Execute(write.Connection, write.Transaction, "UPDATE purchases SET paid_at = @now WHERE txn_id = @t AND paid_at IS NULL", cancel,
            ("@t", transactionId), ("@now", time.GetUtcNow().ToUnixTimeMilliseconds()));
        await write.Commit(cancel);
    }

    private Task<SqlWrite> Write(CancellationToken cancel) =>
        SqliteWrite.Begin(path, _connectionString, SqliteWrite.DefaultBusyTimeout, cancel);

    private async Task<SqliteConnection> Open(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);
        return connection;
    }
}

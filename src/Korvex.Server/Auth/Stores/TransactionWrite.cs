using System.Data.Common;

namespace Korvex.Server.Auth.Stores;

/// <summary>A write as a plain transaction of the provider, for a database that orders its writers itself.</summary>
public sealed class TransactionWrite : SqlWrite
{
    private readonly DbConnection _connection;
    private readonly DbTransaction _transaction;

    private TransactionWrite(DbConnection connection, DbTransaction transaction)
    {
        _connection = connection;
        _transaction = transaction;
    }

    public override DbConnection Connection => _connection;

    public override DbTransaction? Transaction => _transaction;

    public static async Task<SqlWrite> Begin(DbConnection connection, CancellationToken cancel)
    {
        try
        {
            return new TransactionWrite(connection, await connection.BeginTransactionAsync(cancel));
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override Task Commit(CancellationToken cancel) => _transaction.CommitAsync(cancel);

    public override async ValueTask DisposeAsync()
    {
        await _transaction.DisposeAsync();
        await _connection.DisposeAsync();
    }
}

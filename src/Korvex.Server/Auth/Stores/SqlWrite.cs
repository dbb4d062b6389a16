using System.Data.Common;

namespace Korvex.Server.Auth.Stores;

/// <summary>
/// One write transaction: every change to a database goes through one, single statements too. Commit it;
/// disposing it without a commit rolls it back.
/// </summary>
public abstract class SqlWrite : IAsyncDisposable
{
    public abstract DbConnection Connection { get; }

    /// <summary>The transaction to give each command; null where the connection's own transaction needs none named.</summary>
    public abstract DbTransaction? Transaction { get; }

    public abstract Task Commit(CancellationToken cancel);

    public abstract ValueTask DisposeAsync();
}

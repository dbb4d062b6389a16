namespace Korvex.Server.Payments;

/// <summary>The transactions the relay created, kept across restarts so a payment made meanwhile is still credited.</summary>
public interface IPurchaseStore
{
    Task Migrate(CancellationToken cancel);

    /// <summary>Keeps a new transaction; one already kept under the id stays as it is.</summary>
    Task Add(PurchaseRecord purchase, CancellationToken cancel);

    Task<PurchaseRecord?> Find(string transactionId, CancellationToken cancel);

    /// <summary>Notes that the service reported the transaction paid.</summary>
    Task MarkPaid(string transactionId, CancellationToken cancel);
}

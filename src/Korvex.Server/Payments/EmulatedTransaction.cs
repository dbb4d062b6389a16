namespace Korvex.Server.Payments;

/// <summary>A transaction of the emulated service; paid once its checkout page says so.</summary>
public sealed class EmulatedTransaction(string id, decimal amount, string coin, string address, DateTimeOffset created)
{
    public string Id { get; } = id;
    public decimal Amount { get; } = amount;
    public string Coin { get; } = coin;
    public string Address { get; } = address;
    public DateTimeOffset Created { get; } = created;
    public volatile bool Paid;
}

namespace Korvex.Hosted;

/// <summary>A transaction the payment service created: where and how much to pay, and how to follow it.</summary>
public sealed record CreateTxInfo
{
    public decimal Amount { get; init; }
    public string Address { get; init; } = "";
    public string DestTag { get; init; } = "";
    public string TxnId { get; init; } = "";
    public int ConfirmsNeeded { get; init; }
    public int Timeout { get; init; }
    public string CheckoutUrl { get; init; } = "";
    public string StatusUrl { get; init; } = "";
    public string QrcodeUrl { get; init; } = "";
}

namespace Korvex.Hosted;

/// <summary>A transaction's status as the payment service reports it.</summary>
public sealed record TxInfo
{
    /// <summary>The service's status code: 1 and 100 mean paid, below 0 failed or timed out.</summary>
    public int Status { get; init; }
    public string StatusText { get; init; } = "";
    public string Type { get; init; } = "";
    public string Coin { get; init; } = "";
    public decimal Amount { get; init; }
    public decimal Amountf { get; init; }
    public decimal Received { get; init; }
    public int RecvConfirms { get; init; }
    public string PaymentAddress { get; init; } = "";

    /// <summary>The service reports the payment as received.</summary>
    public bool IsPaid => Status is 1 or 100;
}

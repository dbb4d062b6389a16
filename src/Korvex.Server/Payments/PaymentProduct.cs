namespace Korvex.Server.Payments;

/// <summary>One thing for sale: its price in a currency, and the points it gives.</summary>
public sealed class PaymentProduct
{
    public decimal Price { get; set; }
    public string Currency { get; set; } = "";
    public long Points { get; set; }
}

namespace Korvex.Economy;

/// <summary>The currencies a product is priced in; sent and shown by name.</summary>
public enum Currency
{
    BTC = 0,
    LTCT = 1,
}

namespace Korvex.Economy;

/// <summary>The product being bought: its price, currency and name, and the coins it gives.</summary>
public sealed record CoinProduct(decimal m_price, Currency m_currency, string m_productName, double m_value);

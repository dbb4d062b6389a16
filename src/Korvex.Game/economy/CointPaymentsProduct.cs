using Korvex.Engine.Core;

namespace Korvex.Economy;

/// <summary>A product button: its price, currency, name and coins are scene values.</summary>
public sealed class CointPaymentsProduct : Component
{
    // ---- set in the scene ----
    public decimal price;
    public Currency currency;
    public string productName = "";
    public double value;
    public CointPaymentsManager? m_manager;

    public void OnClickButton()
    {
        m_manager?.SetCurrentProduct(price, currency, productName, value);
        m_manager?.OnClickProductButton();
    }
}

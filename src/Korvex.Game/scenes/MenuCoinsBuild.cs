using System.Globalization;
using System.Numerics;
using Korvex.Accounts;
using Korvex.Economy;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Ui;
using static Korvex.Scenes.MainMenuSceneLayout;
using V = Korvex.Scenes.MenuSceneValues;

namespace Korvex.Scenes;

/// <summary>The menu's coin panels: the products (buy), the payment window (paid) and the get-coins panel (get), with their controllers.</summary>
internal static class MenuCoinsBuild
{
    public static CointPaymentsManager Build(EngineHost host, SceneObject panels, UILoginController menu, IPaymentApi? payments, IAuthService? auth)
    {
        var manager = host.CreateObject("CointPaymentsManager").AddComponent(new CointPaymentsManager
        {
            m_cointPayments = payments,
            auth = auth,
            uiLogin = menu,
        });
        BuildProducts(host, panels, menu, manager);
        manager.m_uiCoinPaymentController = BuildPayment(host, panels, menu, manager);
        var getCoins = BuildGetCoins(host, panels, menu, payments);
        manager.m_PaidEvent += getCoins.OnPaidReceived;
        return manager;
    }

    /// <summary>The user panel's way to the products, half a row wide; opening them asks about purchases still unpaid.</summary>
    public static void OpenButton(EngineHost host, SceneObject row, UILoginController menu, CointPaymentsManager manager) =>
        Button(host, "BuyCoinsButton", row, V.BuyCoins, () =>
        {
            menu.ChangeActivePanel(MenuPanels.Buy);
            manager.OnBuyPanelOpened();
        }, secondary: true, V.HalfButtonSize);

    private static void BuildProducts(EngineHost host, SceneObject panels, UILoginController menu, CointPaymentsManager manager)
    {
        var card = Card(host, MenuPanels.Buy, panels, V.BuyTitle, shown: false);
        for (var i = 0; i < V.CoinProducts.Count; i++)
        {
            var (price, currency, name, coins) = V.CoinProducts[i];
            var product = host.CreateObject("CoinProduct" + i).AddComponent(new CointPaymentsProduct
            {
                price = price, currency = currency, productName = name, value = coins, m_manager = manager,
            });
            var label = string.Format(CultureInfo.CurrentCulture, V.ProductLabel, name, price, currency);
            Button(host, "CoinProductButton" + i, card.Rows, label, product.OnClickButton);
        }
        BackButton(host, "BuyBack", card, menu.GoBack);
        menu.buyPanel = card.Panel;
    }

    private static UICoinPaymentController BuildPayment(EngineHost host, SceneObject panels, UILoginController menu, CointPaymentsManager manager)
    {
        var card = Card(host, MenuPanels.Paid, panels, V.PayTitle, shown: false, V.PaymentCardSize);
        var window = card.Panel.AddComponent(new UICoinPaymentController());

        var (infoBlock, info) = Section(host, "PayInfo", card.Rows, 2 * V.PayRowSize.Y + V.FieldSize.Y + V.ButtonSize.Y + 3 * V.PaySpacing);
        window.productNameText = Label(host, "PayProductName", info, "", 26, V.PayRowSize);
        var priceRow = WidgetFactory.Row(host, "PayPriceRow", info, V.PayRowSize, V.PaySpacing);
        window.amountField = Label(host, "PayPriceText", priceRow, "", 22, V.PayHalfSize);
        window.amountField.Alignment = TextAlignment.Right;
        window.currencyField = Label(host, "PayCurrency", priceRow, "", 22, V.PayHalfSize);
        window.currencyField.Alignment = TextAlignment.Left;
        window.emailField = Field(host, "PayEmailField", info, V.EmailForReceipt);
        window.confirmButton = Button(host, "PayConfirm", info, V.Confirm, manager.OnClickAPIButton);
        window.contentInfo = infoBlock;

        var (payBlock, pay) = Section(host, "PayContent", card.Rows,
            3 * V.PayCaptionSize.Y + 4 * V.PayRowSize.Y + 2 * V.ButtonSize.Y + 9 * V.PaySpacing);
        window.payAddressField = Captioned(host, "PayAddress", pay, V.PayAddress);
        window.amountText = Captioned(host, "PayAmount", pay, V.PayAmount);
        window.txIdField = Captioned(host, "PayTxnId", pay, V.TxnId);
        window.statusText = Label(host, "PayStatusText", pay, "", 22, V.PayRowSize);
        window.statusText.Color = V.HintColor;
        window.checkoutButton = Button(host, "PayOpenCheckout", pay, V.OpenCheckout, manager.OnClickOpenBrowser);
        window.statusButton = Button(host, "PayCheckStatus", pay, V.CheckStatus, manager.OnClickCheckStatus, secondary: true);
        window.contentPay = payBlock;
        payBlock.SetActive(false);

        window.dialogTex = Label(host, "PayDialogText", card.Rows, "", 22, V.PayRowSize);
        window.dialogTex.Color = V.HintColor;
        window.dialog = window.dialogTex.SceneObject;
        window.dialog.SetActive(false);

        Button(host, "PayCancel", card.Foot, V.Cancel, manager.OnClickCancelButton, secondary: true);
        menu.paidPanel = card.Panel;
        return window;
    }

    private static GetCoins BuildGetCoins(EngineHost host, SceneObject panels, UILoginController menu, IPaymentApi? payments)
    {
        var card = Card(host, MenuPanels.Get, panels, V.GetTitle, shown: false);
        var getCoins = card.Panel.AddComponent(new GetCoins { payments = payments, uiLogin = menu });
        getCoins.productText = Label(host, "GetProductText", card.Rows, "", 26, V.PayRowSize);
        getCoins.CurrentCoinsText = Label(host, "CurrentCoinsText", card.Rows, "", 48, V.CounterSize);
        getCoins.CoinsDeltaText = Label(host, "CoinsDeltaText", card.Rows, "", 30, V.PayRowSize);
        getCoins.CoinsDeltaText.Color = V.HintColor;
        getCoins.getButton = Button(host, "GetCoinsButton", card.Rows, V.GetCoinsButton, getCoins.OnClickGetCoinsButton);
        BackButton(host, "GetBack", card, menu.GoBack);
        menu.getPanel = card.Panel;
        return getCoins;
    }

    // A block of rows that is shown or hidden as one: the block, and the stack its rows go in.
    private static (SceneObject Block, SceneObject Rows) Section(EngineHost host, string name, SceneObject rows, float height)
    {
        var section = WidgetFactory.Item(host, name, rows, new Vector2(V.PayRowSize.X, height));
        return (section, Column(host, name + "Rows", section, StackAlignment.Start, new Padding(0, 0, 0, 0), V.PaySpacing));
    }

    // A small caption with its value under it; the value's text is returned.
    private static Text Captioned(EngineHost host, string name, SceneObject rows, string caption)
    {
        Label(host, name + "Caption", rows, caption, 16, V.PayCaptionSize).Color = V.SecondaryButtonColor;
        return Label(host, name + "Text", rows, "", 20, V.PayRowSize);
    }
}

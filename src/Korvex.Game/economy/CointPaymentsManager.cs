using System.Globalization;
using Korvex.Accounts;
using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Hosted;
using Korvex.Scenes;
using Microsoft.Extensions.Logging;

namespace Korvex.Economy;

/// <summary>
/// The coin purchase: a product is chosen, a transaction created for the typed e-mail, its status asked until
/// the service reports it paid, and then the paid event hands it to the get-coins panel. Calls run off the
/// main thread; a reply applies only while the window still follows the transaction it was asked for.
/// Every transaction is kept in the settings store until its coins are claimed, so one still unpaid is asked
/// about again whenever the buy panel opens.
/// </summary>
public sealed class CointPaymentsManager : Component
{
    public const string CreateTransaction = "create_transaction";
    public const string GetTxInfo = "get_tx_info";
    public const string EmailMissing = "Please entrer a email to checkout transaction";
    public const string GeneralError = "Error ocurred, please try again later.";
    public const string NotAvailable = "Coins cannot be bought in this version.";

    // ---- set in the scene ----
    public IPaymentApi? m_cointPayments;
    public IAuthService? auth;
    public UICoinPaymentController? m_uiCoinPaymentController;
    public UILoginController? uiLogin;

    public CoinProduct? m_currentProduct;
    public CreateTxResponse? m_currentCreatedTX;

    // Counts what the window follows: a reply asked for under an older count is dropped.
    private int _following;
    private PurchaseBook? _book;

    /// <summary>Raised once a transaction is paid, with the purchase whose coins are now to be claimed.</summary>
    public event Action<KeptPurchase>? m_PaidEvent;

    private PurchaseBook Book => _book ??= new PurchaseBook(Host.Settings);

    /// <summary>The purchases of the signed-in account, or of the player without one.</summary>
    private string Owner => auth?.CurrentUser?.UserId ?? "";

    public void SetCurrentProduct(decimal amount, Currency currency, string productName, double value) =>
        m_currentProduct = new CoinProduct(amount, currency, productName, value);

    /// <summary>Opens the payment window with the chosen product.</summary>
    public void OnClickProductButton()
    {
        if (m_currentProduct is not { } product || m_uiCoinPaymentController is not { } window)
        {
            return;
        }
        if (m_cointPayments is null)
        {
            Warn(NotAvailable);
            return;
        }
        _following++;
        m_currentCreatedTX = null;
        window.HideWindow();
        window.OpenWindow(product.m_price.ToString(CultureInfo.CurrentCulture), product.m_currency.ToString(), product.m_productName);
        uiLogin?.ChangeActivePanel(MenuPanels.Paid);
    }

    /// <summary>The buy panel opened: a paid purchase not yet claimed is offered at once; unpaid ones are asked about again.</summary>
    public void OnBuyPanelOpened()
    {
        if (Book.Of(Owner, PurchaseState.Paid).FirstOrDefault() is { } paid)
        {
            m_PaidEvent?.Invoke(paid);
            return;
        }
        if (m_cointPayments is not null)
        {
            StartRoutine(CheckKept(Owner));
        }
    }

    /// <summary>The confirm button: creates the transaction for the typed e-mail.</summary>
    public void OnClickAPIButton()
    {
        if (m_currentProduct is not { } product || m_uiCoinPaymentController is not { IsBusy: false } window || m_cointPayments is not { } api)
        {
            return;
        }
        // The invariant culture: a German locale would write "0,5", which the service reads as something else.
        var price = product.m_price.ToString(CultureInfo.InvariantCulture);
        var fields = new Dictionary<string, string>
        {
            ["amount"] = price,
            ["currency1"] = product.m_currency.ToString(),
            ["currency2"] = product.m_currency.ToString(),
        };
        var email = window.emailField?.Value ?? "";
        if (email.Length == 0)
        {
            window.ShowStatusDialog(EmailMissing);
            return;
        }
        fields["buyer_email"] = email;
        StartRoutine(Create(api, window, product, fields, ++_following));
    }

    /// <summary>The status button.</summary>
    public void OnClickCheckStatus() => CheckStatus(true);

    /// <summary>Asks for the created transaction's status; from the button, the answer shows in the dialog and a paid one ends the purchase.</summary>
    public void CheckStatus(bool isCheckByButton)
    {
        if (m_currentCreatedTX?.Result is not { } created || m_currentProduct is not { } product
            || m_uiCoinPaymentController is not { IsBusy: false } window || m_cointPayments is not { } api)
        {
            return;
        }
        StartRoutine(Status(api, window, created, product, isCheckByButton, _following));
    }

    /// <summary>The checkout button: the service's checkout page in the browser, when it is a web address.</summary>
    public void OnClickOpenBrowser()
    {
        if (m_currentCreatedTX?.Result?.CheckoutUrl is not { Length: > 0 } url)
        {
            return;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttps || address.Scheme == Uri.UriSchemeHttp))
        {
            Host.Facts.OpenUrl(address.AbsoluteUri);
        }
        else
        {
            Host.Log.LogWarning("The checkout address is not a web address; it was not opened");
        }
    }

    public void OnClickCancelButton()
    {
        ResetValues();
        uiLogin?.ChangeActivePanel(MenuPanels.Buy);
    }

    /// <summary>Forgets the product and the transaction the window follows; a reply still on its way changes nothing. A kept transaction stays kept.</summary>
    public void ResetValues()
    {
        _following++;
        m_currentProduct = null;
        m_currentCreatedTX = null;
        m_uiCoinPaymentController?.HideWindow();
    }

    private IEnumerator<object?> Create(IPaymentApi api, UICoinPaymentController window, CoinProduct product, Dictionary<string, string> fields, int following)
    {
        window.SetBusy(true);
        var call = api.CallApi(CreateTransaction, fields);
        yield return Wait.Until(() => call.IsCompleted);
        if (following != _following)
        {
            yield break;
        }
        window.SetBusy(false);
        var reply = call.Result;
        if (reply.Error != "ok")
        {
            Host.Log.LogError("create_transaction: {Error}", reply.Error);
        }
        if (reply.Result is { Address.Length: > 0, TxnId.Length: > 0 } created)
        {
            m_currentCreatedTX = reply;
            Book.Put(new KeptPurchase(created.TxnId, product.m_value, product.m_productName, Owner, PurchaseState.Unpaid));
            CheckStatus(false);
            yield break;
        }
        window.ShowStatusDialog(reply.Error.Length > 0 && reply.Error != "ok" ? reply.Error : GeneralError);
    }

    private IEnumerator<object?> Status(IPaymentApi api, UICoinPaymentController window, CreateTxInfo created, CoinProduct product, bool byButton, int following)
    {
        window.SetBusy(true);
        var call = api.GetInfo(GetTxInfo, new Dictionary<string, string> { ["txid"] = created.TxnId });
        yield return Wait.Until(() => call.IsCompleted);
        if (following != _following)
        {
            yield break;
        }
        window.SetBusy(false);
        if (call.Result.Result is not { } info)
        {
            Host.Log.LogWarning("get_tx_info failed: {Error}", call.Result.Error);
            if (byButton)
            {
                window.ShowStatusDialog(call.Result.Error);
            }
            yield break;
        }
        Host.Log.LogInformation("address {Address}", created.Address);
        Host.Log.LogInformation("amount {Amount}", created.Amount.ToString(CultureInfo.InvariantCulture));
        Host.Log.LogInformation("checkout_url {Url}", created.CheckoutUrl);
        Host.Log.LogInformation("confirms_needed {Confirms}", created.ConfirmsNeeded);
        Host.Log.LogInformation("dest_tag {Tag}", created.DestTag);
        Host.Log.LogInformation("txn_id {TxnId}", created.TxnId);
        window.ShowTxInfo(info, created.TxnId);
        if (!byButton)
        {
            yield break;
        }
        window.ShowStatusDialog(info.StatusText);
        if (!info.IsPaid)
        {
            yield break;
        }
        Host.Log.LogInformation("Succesfull pay!!!");
        var paid = Paid(created.TxnId, product.m_value, product.m_productName);
        ResetValues();
        m_PaidEvent?.Invoke(paid);
    }

    // The kept purchases of one owner, newest first, asked about one after the other in the background.
    private IEnumerator<object?> CheckKept(string owner)
    {
        foreach (var kept in Book.Of(owner, PurchaseState.Unpaid).ToList())
        {
            var call = m_cointPayments!.GetInfo(GetTxInfo, new Dictionary<string, string> { ["txid"] = kept.TxnId });
            yield return Wait.Until(() => call.IsCompleted);
            if (call.Result.Result is not { } info || owner != Owner)
            {
                continue;
            }
            if (info.Status < 0)
            {
                // Timed out or cancelled by the service: nothing will be paid any more.
                Book.Remove(kept.TxnId);
            }
            else if (info.IsPaid && Book.Find(kept.TxnId) is { State: PurchaseState.Unpaid })
            {
                m_PaidEvent?.Invoke(Paid(kept.TxnId, kept.Value, kept.ProductName));
                yield break;
            }
        }
    }

    private KeptPurchase Paid(string txnId, double value, string productName)
    {
        var paid = new KeptPurchase(txnId, value, productName, Owner, PurchaseState.Paid);
        Book.Put(paid);
        return paid;
    }

    private void Warn(string message)
    {
        if (uiLogin is { } menu)
        {
            menu.warningMsg = message;
            menu.ShowWarningPanel(true);
        }
    }
}

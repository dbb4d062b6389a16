using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Hosted;

namespace Korvex.Economy;

/// <summary>
/// The payment window (shown and hidden as a menu panel): the product and the e-mail field before a transaction exists, then the address, amount,
/// transaction id and status. Every text from the service is shown as plain text.
/// </summary>
public sealed class UICoinPaymentController : Component
{
    public const string PleaseWait = "Please wait…";

    // ---- set in the scene ----
    public Text? amountField;
    public Text? currencyField;
    public Text? payAddressField;
    public Text? txIdField;
    public InputField? emailField;
    public Text? productNameText;
    public Text? statusText;
    public Text? amountText;
    public Text? dialogTex;
    public SceneObject? dialog;
    public SceneObject? contentPay;
    public SceneObject? contentInfo;
    public Button? confirmButton;
    public Button? statusButton;
    public Button? checkoutButton;

    public bool createdTx;

    private string _statusBeforeWait = "";

    /// <summary>A call is in flight: the status says so and the buttons that would send another wait.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>Shows the product's price, currency and name.</summary>
    public void OpenWindow(string amount, string currency, string productName)
    {
        amountField?.SetPlain(amount);
        currencyField?.SetPlain(currency);
        productNameText?.SetPlain(productName);
        HideDialog();
    }

    /// <summary>Shows the transaction's status, amount (every digit the service gave), id and address.</summary>
    public void ShowTxInfo(TxInfo txInfo, string txID)
    {
        statusText?.SetPlain(txInfo.StatusText);
        _statusBeforeWait = txInfo.StatusText;
        amountText?.SetPlain(txInfo.Amountf.ToString(CultureInfo.CurrentCulture) + " " + txInfo.Coin);
        txIdField?.SetPlain(txID);
        payAddressField?.SetPlain(txInfo.PaymentAddress);
        createdTx = true;
        contentInfo?.SetActive(false);
        contentPay?.SetActive(true);
        Relayout();
    }

    /// <summary>Back to the product content, for the next purchase.</summary>
    public void HideWindow()
    {
        SetBusy(false);
        contentInfo?.SetActive(true);
        contentPay?.SetActive(false);
        statusText?.SetPlain("");
        _statusBeforeWait = "";
        HideDialog();
        createdTx = false;
        Relayout();
    }

    public bool IsCreatedTX() => createdTx;

    public void ShowStatusDialog(string message)
    {
        dialogTex?.SetPlain(message);
        dialog?.SetActive(true);
        Relayout();
    }

    public void HideDialog()
    {
        dialog?.SetActive(false);
        Relayout();
    }

    // Rows shown or hidden move the others at once, so a click in the next frame lands where the row is drawn.
    private void Relayout() => contentPay?.Parent?.GetComponent<StackLayout>()?.Arrange();

    /// <summary>
    /// While a call is in flight: "Please wait…" (in the status, or in the dialog line before a transaction
    /// exists) and the confirm, checkout and status buttons disabled; afterwards the status as it was.
    /// </summary>
    public void SetBusy(bool busy)
    {
        if (busy == IsBusy)
        {
            return;
        }
        IsBusy = busy;
        if (busy)
        {
            _statusBeforeWait = statusText?.PlainText ?? "";
        }
        statusText?.SetPlain(busy ? PleaseWait : _statusBeforeWait);
        if (busy && contentPay is not { ActiveSelf: true })
        {
            ShowStatusDialog(PleaseWait);
        }
        else
        {
            HideDialog();
        }
        foreach (var button in new[] { confirmButton, statusButton, checkoutButton })
        {
            button?.Interactable = !busy;
        }
    }
}

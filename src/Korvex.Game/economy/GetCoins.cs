using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Scenes;
using Microsoft.Extensions.Logging;

namespace Korvex.Economy;

/// <summary>
/// The get-coins panel: shown for the purchase just paid, its button credits that purchase's coins once and
/// the counter counts up to the new balance. A signed-in player's coins are credited by the server, which
/// gives back the account's balance; a player without an account has them added here and saved at once.
/// </summary>
public sealed class GetCoins : Component
{
    public const float CountUpSeconds = 0.5f;
    public const float DeltaSeconds = 1f;
    public const string ClaimFailed = "The coins could not be claimed now; they stay yours. Please try again.";

    // ---- set in the scene ----
    public IPaymentApi? payments;
    public Korvex.Accounts.UILoginController? uiLogin;
    public Text? CoinsDeltaText;
    public Text? CurrentCoinsText;
    public Text? productText;
    public Button? getButton;

    public double CurrentCoinsAmount;
    public double PreviousCoinsAmount;

    /// <summary>The paid purchase whose coins the button credits; none once credited.</summary>
    public KeptPurchase? m_coinProduct;

    private bool _claiming;

    protected override void OnStarted()
    {
        CurrentCoinsAmount = PreviousCoinsAmount = GameData.GetInstance()?.gamePoints ?? 0;
        CurrentCoinsText?.SetPlain(Display(CurrentCoinsAmount));
        CoinsDeltaText?.SceneObject.SetActive(false);
    }

    /// <summary>The paid event: the panel shows the purchase's coins, ready to be claimed.</summary>
    public void OnPaidReceived(KeptPurchase purchase)
    {
        m_coinProduct = purchase;
        CurrentCoinsAmount = PreviousCoinsAmount = GameData.GetInstance()?.gamePoints ?? CurrentCoinsAmount;
        CurrentCoinsText?.SetPlain(Display(CurrentCoinsAmount));
        productText?.SetPlain(purchase.ProductName);
        getButton?.Interactable = true;
        uiLogin?.ChangeActivePanel(MenuPanels.Get);
    }

    /// <summary>Credits the shown purchase's coins, once.</summary>
    public void OnClickGetCoinsButton()
    {
        if (m_coinProduct is not { } purchase || _claiming)
        {
            return;
        }
        var book = new PurchaseBook(Host.Settings);
        if (book.Find(purchase.TxnId) is not { State: PurchaseState.Paid })
        {
            m_coinProduct = null;
            return;
        }
        if (purchase.Owner.Length > 0)
        {
            StartRoutine(ClaimFromServer(book, purchase));
            return;
        }
        // The balance and the claimed mark go into the store together and are written at once.
        GameData.GetInstance()?.IncreasePoints(purchase.Value);
        book.Put(purchase with { State = PurchaseState.Claimed });
        Credited(purchase, (GameData.GetInstance()?.gamePoints ?? CurrentCoinsAmount + purchase.Value));
    }

    private IEnumerator<object?> ClaimFromServer(PurchaseBook book, KeptPurchase purchase)
    {
        if (payments is null)
        {
            yield break;
        }
        _claiming = true;
        getButton?.Interactable = false;
        var claim = payments.Claim(purchase.TxnId);
        yield return Wait.Until(() => claim.IsCompleted);
        _claiming = false;
        if (claim.Result.Balance is not { } balance)
        {
            Host.Log.LogWarning("The claim of {TxnId} failed: {Error}", purchase.TxnId, claim.Result.Error);
            getButton?.Interactable = true;
            if (uiLogin is { } menu)
            {
                menu.warningMsg = ClaimFailed;
                menu.ShowWarningPanel(true);
            }
            yield break;
        }
        book.Put(purchase with { State = PurchaseState.Claimed });
        GameData.GetInstance()?.TakeServerBalance(balance);
        Credited(purchase, balance);
    }

    private void Credited(KeptPurchase purchase, double balance)
    {
        m_coinProduct = null;
        getButton?.Interactable = false;
        CurrentCoinsAmount = balance;
        CoinsDeltaText?.SetPlain("+" + Display(purchase.Value));
        CoinsDeltaText?.SceneObject.SetActive(true);
        StartRoutine(CountUp());
        StartRoutine(HideDelta());
    }

    private IEnumerator<object?> CountUp()
    {
        var elapsed = 0f;
        while (elapsed < CountUpSeconds)
        {
            var shown = PreviousCoinsAmount + (CurrentCoinsAmount - PreviousCoinsAmount) * Math.Clamp(elapsed / CountUpSeconds, 0, 1);
            CurrentCoinsText?.SetPlain(Display(Math.Floor(shown)));
            elapsed += Host.Time.DeltaTime;
            yield return Wait.EndOfFrame;
        }
        PreviousCoinsAmount = CurrentCoinsAmount;
        CurrentCoinsText?.SetPlain(Display(CurrentCoinsAmount));
    }

    private IEnumerator<object?> HideDelta()
    {
        yield return Wait.Seconds(DeltaSeconds);
        CoinsDeltaText?.SceneObject.SetActive(false);
    }

    private static string Display(double value) => value.ToString("G15", CultureInfo.CurrentCulture);
}

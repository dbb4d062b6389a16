using System.Globalization;
using Korvex.Economy;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Accounts;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Scenes;
using Korvex.Testing;

namespace Korvex.Game.Tests.Economy;

/// <summary>The coin purchase in the menu as a player goes through it, with the payment API answered by the test.</summary>
[Collection(SingleInstances.Name)]
public sealed class CoinPurchaseTests
{
    private readonly MemorySettingsStore _store = new();
    private readonly PendingPayments _payments = new();

    // The run whose frames go on while a call is awaited.
    private AccountsGame? _current;

    [Fact]
    public void A_player_without_an_account_buys_claims_once_and_watches_the_counter_count_up()
    {
        using var game = GuestAtBuyPanel();
        game.Click("CoinProductButton0");
        Assert.Equal(MenuPanels.Paid, game.ActivePanel);
        Assert.Equal(("1000 coins", "0.5", "LTCT"), (game.Game.Text("PayProductName"), game.Game.Text("PayPriceText"), game.Game.Text("PayCurrency")));

        // No e-mail: nothing is sent.
        game.Click("PayConfirm");
        Assert.Empty(_payments.Calls);
        Assert.Equal(CointPaymentsManager.EmailMissing, game.Game.Text("PayDialogText"));

        game.Type("PayEmailField", "ann@example.org");
        game.Click("PayConfirm");
        // The call is in flight: the window says so, the buttons wait, and frames keep coming.
        var frame = game.Game.Host.Time.FrameCount;
        game.Game.Seconds(1);
        Assert.True(game.Game.Host.Time.FrameCount >= frame + 59);
        Assert.Equal(UICoinPaymentController.PleaseWait, game.Game.Text("PayDialogText"));
        Assert.True(game.Game.IsShown("PayDialogText"));
        Assert.False(game.Game.Find<Button>("PayConfirm").Interactable);
        var create = Answer("create_transaction").Created;
        create.SetResult(PendingPayments.CreatedTx("CPTX1"));
        Answer("get_tx_info", () => Assert.Equal(
                (false, UICoinPaymentController.PleaseWait), (game.Game.Find<Button>("PayCheckStatus").Interactable, game.Game.Text("PayStatusText"))))
            .Info.SetResult(PendingPayments.Status(0, "Waiting for buyer funds...", 0.12345678m));
        game.Until(() => game.Game.Text("PayTxnIdText") == "CPTX1", "the transaction shown");

        // The payment content, with every digit of the amount and no dialog until the status is asked for.
        Assert.Equal(("mAddr", "0.12345678 LTCT", "Waiting for buyer funds..."),
            (game.Game.Text("PayAddressText"), game.Game.Text("PayAmountText"), game.Game.Text("PayStatusText")));
        Assert.False(game.Game.IsShown("PayDialogText"));
        Assert.True(game.Game.Find<Button>("PayCheckStatus").Interactable);
        var sent = _payments.Calls[0].Fields;
        Assert.Equal(("0.5", "LTCT", "LTCT", "ann@example.org"), (sent["amount"], sent["currency1"], sent["currency2"], sent["buyer_email"]));

        Pay(game, "CPTX1");
        Assert.Equal(MenuPanels.Get, game.ActivePanel);
        Assert.Equal("150", game.Game.Text("CurrentCoinsText"));

        game.Game.Click("GetCoinsButton");
        var shown = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            game.Game.Frame();
            shown.Add(game.Game.Text("CurrentCoinsText"));
        }
        var figures = shown.Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(figures.Order(), figures);
        Assert.Contains(figures, f => f > 150 && f < 1150 && f == Math.Floor(f));
        Assert.Equal("1150", shown[^1]);
        Assert.Equal("+1000", game.Game.Text("CoinsDeltaText"));
        Assert.True(game.Game.IsShown("CoinsDeltaText"));
        game.Game.Seconds(1);
        Assert.False(game.Game.IsShown("CoinsDeltaText"));

        // A second press credits nothing; the balance was written to the store at once.
        game.Game.Click("GetCoinsButton");
        game.Game.Seconds(1);
        Assert.Equal(1150, GameData.GetInstance()!.gamePoints);
        Assert.Equal(1150f, _store.GetFloat(GameData.POINTS_REMAINING_KEY));
        Assert.Equal(PurchaseState.Claimed, new PurchaseBook(_store).Find("CPTX1")!.State);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(100, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Only_status_1_and_100_complete_the_purchase(int status, bool paid)
    {
        using var game = GuestAtBuyPanel();
        Created(game, "CPTX2");

        game.Click("PayCheckStatus");
        Answer("get_tx_info").Info.SetResult(PendingPayments.Status(status, "status " + status));
        game.Game.Seconds(1);

        Assert.Equal(paid ? MenuPanels.Get : MenuPanels.Paid, game.ActivePanel);
        Assert.Equal(paid ? PurchaseState.Paid : PurchaseState.Unpaid, new PurchaseBook(_store).Find("CPTX2")!.State);
        if (!paid) Assert.Equal("status " + status, game.Game.Text("PayDialogText"));
    }

    [Fact]
    public void A_reply_after_cancel_changes_nothing_and_failures_show_their_text()
    {
        using var game = GuestAtBuyPanel();
        game.Click("CoinProductButton1");
        game.Type("PayEmailField", "ann@example.org");
        game.Click("PayConfirm");
        game.Click("PayCancel");
        Assert.Equal(MenuPanels.Buy, game.ActivePanel);
        Answer("create_transaction").Created.SetResult(PendingPayments.CreatedTx("CPLATE"));
        game.Game.Seconds(1);
        Assert.Equal(MenuPanels.Buy, game.ActivePanel);
        Assert.Null(new PurchaseBook(_store).Find("CPLATE"));
        Assert.Single(_payments.Calls);

        // A failure keeps the product content, shows the reply's text, and the player may confirm again.
        game.Click("CoinProductButton1");
        game.Type("PayEmailField", "ann@example.org");
        game.Click("PayConfirm");
        Answer("create_transaction").Created.SetResult(new CreateTxResponse("Exception while contacting 127.0.0.1: Connection refused", null));
        game.Game.Seconds(1);
        Assert.Equal("Exception while contacting 127.0.0.1: Connection refused", game.Game.Text("PayDialogText"));
        Assert.True(game.Game.IsShown("PayConfirm"));
        game.Click("PayConfirm");
        Answer("create_transaction").Created.SetResult(new CreateTxResponse("", new CreateTxInfo()));
        game.Game.Seconds(1);
        Assert.Equal(CointPaymentsManager.GeneralError, game.Game.Text("PayDialogText"));
    }

    [Fact]
    public void Under_a_German_locale_the_amount_is_still_sent_with_a_point()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var game = GuestAtBuyPanel();
            Created(game, "CPDE");
            Assert.Equal("0,5", game.Game.Text("PayPriceText"));
            Assert.Equal("0.5", _payments.Calls[0].Fields["amount"]);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_restart_between_paid_and_claim_credits_once_and_an_unpaid_purchase_is_asked_about_again()
    {
        using (var first = GuestAtBuyPanel())
        {
            Created(first, "CPLATER");
            first.Click("PayCancel");
            Created(first, "CPPAID");
            Pay(first, "CPPAID");
            Assert.Equal(MenuPanels.Get, first.ActivePanel);
        }
        using (var second = GuestAtBuyPanel())
        {
            // The paid one first; the unpaid one is asked about the next time.
            Assert.Equal(MenuPanels.Get, second.ActivePanel);
            second.Click("GetCoinsButton");
            Assert.Equal(1150, GameData.GetInstance()!.gamePoints);
            second.Click("GetBack");
            second.Click("BuyCoinsButton");
            var asked = Answer("get_tx_info");
            Assert.Equal("CPLATER", asked.Fields["txid"]);
            asked.Info.SetResult(PendingPayments.Status(100, "Complete"));
            second.Until(() => second.ActivePanel == MenuPanels.Get, "the late payment offered");
            second.Game.Seconds(1);
            second.Click("GetCoinsButton");
            Assert.Equal(2150, GameData.GetInstance()!.gamePoints);
        }
        using var third = GuestAtBuyPanel();
        Assert.Equal(MenuPanels.Buy, third.ActivePanel);
        Assert.Empty(_payments.Open);
        Assert.Equal(2150, GameData.GetInstance()!.gamePoints);
    }

    [Fact]
    public void A_signed_in_player_takes_the_balance_the_server_gives_with_the_claim()
    {
        var auth = new PendingAuth();
        using var game = _current = new AccountsGame(_store, _ => auth, _payments);
        auth.SignsIn(auth.SignIn, new PendingAuth.Account("user-7", "Ann"));
        game.Game.Seconds(1);
        game.Click("BuyCoinsButton");
        Created(game, "CPACC");
        Pay(game, "CPACC");
        Assert.Equal("user-7", new PurchaseBook(_store).Find("CPACC")!.Owner);

        game.Click("GetCoinsButton");
        var claim = Answer("claim");
        Assert.Equal("CPACC", claim.Fields["txid"]);
        claim.Claimed.SetResult(new PurchaseClaim(4321, null));
        game.Game.Seconds(1);

        Assert.Equal(4321, GameData.GetInstance()!.gamePoints);
        Assert.Equal("4321", game.Game.Text("CurrentCoinsText"));
        game.Click("GetCoinsButton");
        Assert.DoesNotContain(_payments.Open, c => c.Command == "claim");
    }

    // A new run of the menu on the same settings store, the player without an account, on the buy panel.
    private AccountsGame GuestAtBuyPanel()
    {
        var game = _current = new AccountsGame(_store, _ => new PendingAuth(), _payments);
        game.Click("singupFormNoAccount");
        game.Type("PlayerNameField", "Ann");
        game.Click("NameContinue");
        game.Click("BuyCoinsButton");
        return game;
    }

    private void Created(AccountsGame game, string txnId)
    {
        game.Click("CoinProductButton0");
        game.Type("PayEmailField", "ann@example.org");
        game.Click("PayConfirm");
        Answer("create_transaction").Created.SetResult(PendingPayments.CreatedTx(txnId));
        Answer("get_tx_info").Info.SetResult(PendingPayments.Status(0, "Waiting for buyer funds..."));
        game.Until(() => game.Game.Text("PayTxnIdText") == txnId, "the transaction shown");
    }

    private void Pay(AccountsGame game, string txnId)
    {
        game.Click("PayCheckStatus");
        var asked = Answer("get_tx_info");
        Assert.Equal(txnId, asked.Fields["txid"]);
        asked.Info.SetResult(PendingPayments.Status(100, "Complete"));
        game.Until(() => game.ActivePanel == MenuPanels.Get, "the get-coins panel");
        game.Game.Seconds(1);
    }

    // The one open call, after a look at the window while it waits.
    private PendingPayments.Call Answer(string command, Action? whileOpen = null)
    {
        Eventually.Until(() => _payments.Open.Any(), "a payment call", pump: () => _current?.Game.Frame());
        whileOpen?.Invoke();
        var call = Assert.Single(_payments.Open);
        Assert.Equal(command, call.Command);
        return call;
    }
}

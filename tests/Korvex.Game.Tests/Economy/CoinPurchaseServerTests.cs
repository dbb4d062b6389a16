using Korvex.Game.Tests.Accounts;
using Korvex.Game.Tests.Menu;
using Korvex.Platform.Payments;
using Korvex.Protocol.Payments;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Testing.Server;
using Korvex.Economy;
using Korvex.Server.Balances;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Game.Tests.Economy;

/// <summary>The purchase of a signed-in player through the real client, relay, emulator and ledger; the checkout page is driven over HTTP.</summary>
[Collection(SingleInstances.Name)]
public sealed class CoinPurchaseServerTests
{
    [Fact]
    public async Task A_signed_in_player_buys_pays_on_the_checkout_page_and_the_server_raises_the_balance_once()
    {
        await using var server = await PaymentServer.Start();
        using var data = new TempDirectory();
        AccountsGame? running = null;
        using var payments = new PaymentApiClient(
            new PaymentApiSettings { Endpoint = server.Origin + PaymentPaths.Api, PublicKey = PaymentServer.ClientPublicKey, PrivateKey = PaymentServer.ClientPrivateKey },
            new RecordingLogger(), () => running!.Auth.GetAccessToken());
        using var game = running = new AccountsGame(server.Origin, data.Path, payments: payments);
        game.SignUp("coins." + Guid.NewGuid().ToString("N") + "@example.org", "correct horse battery", "Ann");
        Assert.Equal(MenuPanels.User, game.ActivePanel);
        var userId = game.Auth.CurrentUser!.UserId;

        game.Click("BuyCoinsButton");
        game.Click("CoinProductButton0");
        game.Type("PayEmailField", "ann@example.org");
        game.Click("PayConfirm");
        game.Until(() => game.Game.Text("PayTxnIdText").Length > 0, "the transaction created");
        Assert.Equal("0.50000000 LTCT", game.Game.Text("PayAmountText"));
        var manager = game.Game.Find<CointPaymentsManager>("CointPaymentsManager");
        using var browser = server.Client();
        // Waited for with frames and awaited only once done, so the test stays on its thread: the game's single instances belong to the thread that runs its frames.
        var marking = browser.PostAsync(manager.m_currentCreatedTX!.Result!.CheckoutUrl, null);
        game.Until(() => marking.IsCompleted, "the checkout page marked it paid");
        (await marking).EnsureSuccessStatusCode();

        game.Game.Seconds(1);
        game.Click("PayCheckStatus");
        game.Until(() => game.ActivePanel == MenuPanels.Get, "the get-coins panel");
        game.Game.Seconds(1);
        game.Click("GetCoinsButton");
        game.Until(() => game.Game.Text("CurrentCoinsText") == "1150", "the counter at the new balance");
        game.Click("GetCoinsButton");
        game.Game.Seconds(1);

        Assert.Equal(1150, GameData.GetInstance()!.gamePoints);
        var balance = await server.Services.GetRequiredService<IBalanceLedger>().Balance(userId, default);
        Assert.Equal(1150, balance);
    }
}

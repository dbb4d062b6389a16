using Korvex.Economy;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;
using Korvex.Game.Tests.Accounts;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Lobby;
using Korvex.Platform.Rooms;
using Korvex.Testing;

namespace Korvex.Game.Tests.Economy;

/// <summary>A signed-in player's wallet shows the server's balance; a player without an account keeps the local one.</summary>
[Collection(SingleInstances.Name)]
public sealed class WalletMirrorTests
{
    private readonly MemorySettingsStore _store = new();
    private readonly PendingAuth _auth = new();
    private readonly PendingRecords _records = new();
    private readonly HeadlessGame _game;

    public WalletMirrorTests()
    {
        _game = new HeadlessGame(new EngineServices { Settings = _store });
        _game.Host.CreateObject("Menu").AddComponent(new ConnectionManager { RoomService = new OfflineRoomService(_game.Host), isFreeGame = false });
    }

    private GameData CreateWallet()
    {
        var obj = _game.Host.CreateObject("GameData");
        obj.AddComponent<RewardManager>();
        return obj.AddComponent(new GameData { m_gameObject = obj, auth = _auth, records = _records });
    }

    private void SignIn(string userId = "ann") => _auth.SignsIn(new TaskCompletionSource<IAuthAccount>(), new PendingAuth.Account(userId, "Ann"));

    private void Answer(long figure)
    {
        _records.Balance(figure);
        _game.Frame();
    }

    [Theory]
    // Stakes, wins and refunds are the server's: the figure stays until the server answers again, which it is
    // asked back in the menu (once per match, whatever happened in it) and when points would be added here.
    [InlineData("start win menu")]
    [InlineData("start lose menu")]
    [InlineData("start refund menu")]
    [InlineData("start menu")]
    [InlineData("increase")]
    public void A_signed_in_match_never_pays_the_wallet_and_the_server_is_asked_after_it(string steps)
    {
        var wallet = CreateWallet();
        SignIn();
        Answer(500);
        var reads = _records.BalanceReads.Count;
        foreach (var step in steps.Split(' '))
        {
            WalletSteps.Run(wallet, step, CreateWallet);
            _game.Frame();
            Assert.Equal(500, wallet.gamePoints);
        }
        Assert.Equal(reads + 1, _records.BalanceReads.Count);
        Answer(620);
        Assert.Equal((620.0, "620"), (wallet.gamePoints, wallet.PointsDisplay));
    }

    [Fact]
    public void Without_an_account_the_local_wallet_pays_and_the_server_is_never_asked()
    {
        var wallet = CreateWallet();
        wallet.StartGame();
        wallet.WonGame();
        Assert.Equal(200, wallet.gamePoints);
        Assert.Empty(_records.BalanceReads);
    }

    [Fact]
    public void The_local_wallet_waits_aside_while_signed_in_and_comes_back_at_sign_out()
    {
        _store.SetFloat(GameData.POINTS_REMAINING_KEY, 175);
        var wallet = CreateWallet();
        SignIn();
        Answer(9000);
        Assert.Equal("9000", wallet.PointsDisplay);
        _game.Host.Quit();

        // The server's figure never lands in the local wallet's key.
        Assert.Equal(175f, _store.GetFloat(GameData.POINTS_REMAINING_KEY));
        Assert.Equal(("ann", "9000"), (_store.GetString(GameData.ACCOUNT_POINTS_USER_KEY), _store.GetString(GameData.ACCOUNT_POINTS_KEY)));
        _auth.SignOut();
        Assert.Equal(175, wallet.gamePoints);
        Assert.False(wallet.MirrorsServer);
        wallet.StartGame();
        wallet.WonGame();
        Assert.Equal(225, wallet.gamePoints);
    }

    [Theory]
    // The last figure kept is the same account's: shown while the server cannot be reached, never confirmed.
    [InlineData("ann", "700")]
    // Another account's figure is not this one's: nothing is shown until the server answers.
    [InlineData("bob", GameData.UnknownPoints)]
    public void Offline_the_kept_figure_shows_for_its_own_account_only(string signedIn, string shown)
    {
        _store.SetString(GameData.ACCOUNT_POINTS_USER_KEY, "ann");
        _store.SetString(GameData.ACCOUNT_POINTS_KEY, "700");
        var wallet = CreateWallet();
        SignIn(signedIn);
        _records.BalanceFails(RecordsFailure.Unreachable);
        _game.Frame();

        Assert.Equal(shown, wallet.PointsDisplay);
        Assert.False(wallet.BalanceConfirmed);
        wallet.RefreshBalance();
        Answer(650);
        Assert.Equal(("650", true), (wallet.PointsDisplay, wallet.BalanceConfirmed));
    }

    [Fact]
    public void An_answer_overtaken_by_a_newer_one_or_outliving_its_sign_in_is_dropped()
    {
        var wallet = CreateWallet();
        SignIn();
        wallet.RefreshBalance();
        _records.BalanceReads[1].SetResult(300);
        _game.Frame();
        _records.BalanceReads[0].SetResult(200);
        _game.Frame();
        Assert.Equal(300, wallet.gamePoints);

        wallet.RefreshBalance();
        _auth.SignOut();
        Answer(5000);
        Assert.Equal(150, wallet.gamePoints);
    }
}

using Korvex.Engine.UI;
using Korvex.Game.Tests.Accounts;
using Korvex.Game.Tests.Menu;
using Korvex.Match;
using Korvex.Scenes;
using Korvex.Server.Auth;
using Korvex.Server.Auth.Stores;
using Korvex.Server.Balances;
using Korvex.Testing;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;
using static Korvex.Game.Tests.Online.OnlineMatch;

namespace Korvex.Game.Tests.Online;

/// <summary>Signed-in players online: each sees the other's display name and photo, not the name typed for playing without an account; ranked, the server keeps their stakes.</summary>
[Collection(SingleInstances.Name)]
public sealed class SignedInMatchTests : IAsyncLifetime
{
    private const string Password = "correct horse battery";
    private const double StartPoints = MenuSceneValues.StartPoints;
    private const double Stake = MenuSceneValues.Stake;
    private readonly TempDirectory _data = new();
    private readonly List<GameClient> _clients = [];
    private readonly Dictionary<string, string> _emails = [];
    private AuthServer _server = null!;

    public async Task InitializeAsync() => _server = await AuthServer.Start(AccountStoreKind.Sqlite);

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        await _server.DisposeAsync();
        _data.Dispose();
    }

    private GameClient SignedIn(string nickName, string displayName)
    {
        var client = new GameClient(_server.HubUrl, nickName, accountsData: _data.Combine(nickName));
        _clients.Add(client);
        client.Run(() =>
        {
            client.Game.Find<InputField>("singupFormEmail").Value = _emails[nickName] = AccountsServer.NewEmail();
            client.Game.Find<InputField>("singupFormPassword").Value = Password;
            client.Game.Find<InputField>("singupFormUserName").Value = displayName;
            client.Game.Find<Button>("singupFormSubmit").Click();
        });
        // The name shows as soon as the account is signed in, while the sign-up still sets it under the lock
        // overlay, which takes every click a player makes; a click before that would slip past it.
        GameClient.Until(() => client.Run(() => client.Game.Text("DisplayNameText") == displayName && !client.Menu.IsLocked),
            displayName + " signed in", client);
        var photo = _data.Combine(nickName + ".png");
        File.WriteAllBytes(photo, PhotoFile.Png(24, 24));
        client.Run(() =>
        {
            client.Game.Find<InputField>("PhotoPathField").Value = photo;
            client.Game.Find<Button>("PhotoUse").Click();
        });
        GameClient.Until(() => client.Run(() => GameData.GetInstance()!.profilePhoto is not null), displayName + "'s photo", client);
        client.Run(() => client.Menu.ChangeActivePanel(MenuPanels.StartGame));
        return client;
    }

    [Fact]
    public void Two_signed_in_players_see_each_others_display_names_and_photos()
    {
        var ana = SignedIn("ana", "Ana Lee");
        var ben = SignedIn("ben", "Ben <i>Ode</i>");

        Meet(ana, ben, free: true);

        GameClient.Until(() => RemotePhoto(ana) is not null && RemotePhoto(ben) is not null, "both opponents' photos", ana, ben);
        Assert.Equal(("Ben <i>Ode</i>", "Ana Lee"), (ben.Run(() => ana.Manager.RemotePlayerText!.Value), ana.Run(() => ben.Manager.RemotePlayerText!.Value)));
        Assert.Equal("Ana Lee", ana.Run(() => ana.Manager.LocalPlayerText!.Value));
        Assert.Equal(24, RemotePhoto(ben)!.Width);
        Assert.Same(ana.Run(() => GameData.GetInstance()!.profilePhoto), ana.Run(() => ana.Manager.LocalPlayerImage!.Sprite));
    }

    [Fact]
    public void A_ranked_win_is_paid_by_the_server_shown_by_every_wallet_of_the_account_and_replayed_from_the_history()
    {
        var ana = SignedIn("ana", "Ana Lee");
        var ben = SignedIn("ben", "Ben Ode");
        GameClient.Until(() => Shows(ana, StartPoints) && Shows(ben, StartPoints), "the server's opening balances", ana, ben);

        Meet(ana, ben, free: false);
        for (var turn = 1; turn <= 4; turn++)
        {
            PlayTurn(ana, ben, turn);
        }
        ana.TapTile(WinningRow[4].Column, WinningRow[4].Row);
        GameClient.Until(() => ana.Run(() => ana.Manager.isGameOver) && ben.Run(() => ben.Manager.isGameOver), "the end on both", ana, ben);
        GameClient.Until(() => ana.Run(() => ana.Game.IsShown("Menu Button")) && ben.Run(() => ben.Game.IsShown("Menu Button")),
            "the way back to the menu on both", ana, ben);
        foreach (var player in new[] { ana, ben })
        {
            player.Run(() => player.Game.Find<Button>("Menu Button").Click());
        }

        GameClient.Until(() => Shows(ana, StartPoints + Stake) && Shows(ben, StartPoints - Stake), "the settled balances in the menus", ana, ben);
        // Nothing but the server's figure lands in the local wallet's key.
        Assert.Equal((float)StartPoints, ana.Settings.GetFloat(GameData.POINTS_REMAINING_KEY, (float)StartPoints));

        var again = Restart(ana);
        GameClient.Until(() => Shows(again, StartPoints + Stake), "the balance after a restart", again);

        // Another machine's wallet starts from its own local figure; the account's is the server's.
        var elsewhere = new GameClient(_server.HubUrl, "ana", accountsData: _data.Combine("elsewhere"));
        _clients.Add(elsewhere);
        elsewhere.Run(() =>
        {
            elsewhere.Game.Find<InputField>("loginFormEmail").Value = _emails["ana"];
            elsewhere.Game.Find<InputField>("loginFormPassword").Value = Password;
            elsewhere.Game.Find<Button>("loginFormSubmit").Click();
        });
        GameClient.Until(() => Shows(elsewhere, StartPoints + Stake), "the balance on another machine", elsewhere);

        // The match is in the history, and replays.
        again.Run(() => again.Game.Find<Button>("HistoryButton").Click());
        GameClient.Until(() => again.Run(() => again.Game.IsShown("HistoryLine0")), "the history listed", again);
        Assert.Equal(["Ben Ode", "Won", "50"], again.Run(() => new[] { 1, 2, 3 }.Select(i => again.Game.Text("HistoryLine0Column" + i)).ToList()));
        again.Run(() => again.Game.Find<Button>("HistoryLine0").Click());
        GameClient.Until(() => again.Scene == SceneNames.Match, "the replay", again);
        again.Frame();
        again.Run(() => again.Game.Find<Korvex.Match.MatchReplay>("Match Replay").ToEnd());
        // Ana's five and Ben's four, as they were played.
        Assert.Equal((5, 4), again.Run(() =>
        {
            var chips = again.Game.Host.FindAll<Korvex.Board.Chip>();
            return (chips.Count(c => c.SceneObject.Tag == Korvex.Board.Chip.LocalTag), chips.Count(c => c.SceneObject.Tag != Korvex.Board.Chip.LocalTag));
        }));
    }

    [Fact]
    public async Task A_ranked_match_that_a_balance_no_longer_covers_sends_both_players_to_the_menu_with_the_notice_and_takes_nothing()
    {
        var ana = SignedIn("ana", "Ana Lee");
        var ben = SignedIn("ben", "Ben Ode");
        GameClient.Until(() => Shows(ana, StartPoints) && Shows(ben, StartPoints), "the server's opening balances", ana, ben);
        // Ben's points went to a match on another machine since his wallet read them: one short of this stake is left.
        var ledger = _server.Services.GetRequiredService<IBalanceLedger>();
        var elsewhere = (long)(StartPoints - Stake) + 1;
        Assert.Equal(StakeOutcome.Held, await ledger.HoldStakes("elsewhere-" + Guid.NewGuid().ToString("N"), [await UserId("ben")], elsewhere, default));

        ana.StartOnline(free: false);
        GameClient.Until(() => ana.InMatch, "Ana waiting in the match scene", ana);
        ben.StartOnline(free: false);
        GameClient.Until(() => ana.Scene == SceneNames.MainMenu && ben.Scene == SceneNames.MainMenu, "both back in the menu", ana, ben);
        GameClient.For(TimeSpan.FromSeconds(0.5), ana, ben);

        Assert.Equal((GameManager.StakeNotCoveredText, GameManager.StakeNotCoveredText),
            (ana.Run(() => ana.Game.Find<Text>("WarningText").Value), ben.Run(() => ben.Game.Find<Text>("WarningText").Value)));
        Assert.Equal((long)StartPoints, await ledger.Balance(await UserId("ana"), default));
        Assert.Equal((long)StartPoints - elsewhere, await ledger.Balance(await UserId("ben"), default));
    }

    private async Task<string> UserId(string nickName) =>
        (await _server.Services.GetRequiredService<IAccountStore>().FindByEmail(AccountRules.KeyOf(_emails[nickName]), default))!.UserId;

    // The wallet shows the figure and it is the server's answer of this run.
    private static bool Shows(GameClient client, double points) =>
        client.Run(() => GameData.GetInstance() is { BalanceConfirmed: true } wallet && wallet.gamePoints == points);

    // The same player's next start: the sign-in kept in its data directory is taken up.
    private GameClient Restart(GameClient client)
    {
        var next = new GameClient(_server.HubUrl, client.NickName, accountsData: _data.Combine(client.NickName));
        _clients.Add(next);
        return next;
    }

    // The picture the opponent's photo widget shows once it is no longer a stored one.
    private static Engine.Pictures.Picture? RemotePhoto(GameClient client) => client.Run(() =>
    {
        var sprite = client.Manager.RemotePlayerImage!.Sprite;
        return sprite is not null && sprite != client.Manager.UnknownUserSprite && sprite != GameData.GetInstance()!.requestingImg ? sprite.Picture : null;
    });
}

using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Korvex.Game.Tests.Menu;
using Korvex.Lobby;
using Korvex.Match;
using Korvex.Platform.Auth;
using Korvex.Protocol.Auth;
using Korvex.Scenes;
using Korvex.Server.Auth;
using Korvex.Server.Auth.Stores;
using Korvex.Server.Balances;
using Korvex.Testing;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;
using static Korvex.Game.Tests.Online.OnlineMatch;

namespace Korvex.Game.Tests.Online;

/// <summary>Ranked matches between two signed-in game clients, their stakes and balances kept by the real server.</summary>
[Collection(SingleInstances.Name)]
public sealed class RankedAccountMatchTests : IAsyncLifetime
{
    private static readonly long Opening = new BalanceOptions().OpeningPoints;
    private static readonly long Stake = new Korvex.Server.Rooms.Referee.RefereeOptions().StakePoints;
    private SignedInClients _players = null!;

    private AuthServer Server => _players.Server;

    private IBalanceLedger Ledger => Server.Services.GetRequiredService<IBalanceLedger>();

    [Fact]
    public async Task A_win_by_five_in_a_row_is_paid_by_the_server_and_another_machine_signed_in_to_the_winner_reads_the_raised_balance()
    {
        var (ana, anaEmail) = SignedIn("Ana");
        var (ben, benEmail) = SignedIn("Ben");
        Meet(ana, ben, free: false);
        for (var turn = 1; turn <= 4; turn++)
        {
            PlayTurn(ana, ben, turn);
        }
        var (column, row) = WinningRow[4];
        ana.TapTile(column, row);
        GameClient.Until(() => ana.Run(() => ana.Manager.isGameOver) && ben.Run(() => ben.Manager.isGameOver), "the end on both", ana, ben);
        Assert.Equal(("You Win!", "You Lose!"), (ResultCaption(ana), ResultCaption(ben)));

        // Another machine: a game of its own, nothing kept, signing in to Ana's account with her password.
        var origin = new Uri(Server.Origin);
        using var elsewhere = new AuthClient(new HeadlessGame().Host, origin, new RefreshTokenFile(_players.DataPath("elsewhere"), origin));
        await elsewhere.SignInWithEmailAndPassword(anaEmail, SignedInClients.Password);
        using var http = Server.Client();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", await elsewhere.GetAccessToken());
        long? seen = null;
        await Eventually.UntilAsync(
            async () => (seen = (await http.GetFromJsonAsync<AccountInfo>(AuthPaths.Me, JsonSerializerOptions.Web))!.Points) == Opening + Stake,
            "the winner's balance raised", describe: () => $"balance {seen}");
        Assert.Equal(Opening - Stake, await Ledger.Balance(await UserId(benEmail), default));
    }

    [Fact]
    public async Task A_ranked_match_that_a_balance_does_not_cover_sends_both_players_to_the_menu_with_the_notice_and_takes_nothing()
    {
        var (ana, anaEmail) = SignedIn("Ana");
        var (ben, benEmail) = SignedIn("Ben");
        // Ben's points are held by a match elsewhere: what is left is one short of this match's stake.
        var heldElsewhere = Opening - Stake + 1;
        Assert.Equal(StakeOutcome.Held, await Ledger.HoldStakes("elsewhere-" + Guid.NewGuid().ToString("N"), [await UserId(benEmail)], heldElsewhere, default));

        ana.StartOnline(free: false);
        GameClient.Until(() => ana.InMatch, "Ana waiting in the match scene", ana);
        ben.StartOnline(free: false);
        GameClient.Until(() => ana.Scene == SceneNames.MainMenu && ben.Scene == SceneNames.MainMenu, "both back in the menu", ana, ben);
        GameClient.For(TimeSpan.FromSeconds(0.5), ana, ben);

        foreach (var client in new[] { ana, ben })
        {
            Assert.Equal(GameManager.StakeNotCoveredText, client.Run(() => client.Game.Find<Korvex.Engine.UI.Text>("WarningText").Value));
        }
        Assert.Equal(Opening, await Ledger.Balance(await UserId(anaEmail), default));
        Assert.Equal(Opening - heldElsewhere, await Ledger.Balance(await UserId(benEmail), default));
    }

    private (GameClient Client, string Email) SignedIn(string name)
    {
        var (client, email) = _players.SignUp(name, name);
        client.Run(() => client.Game.Find<Korvex.Accounts.UILoginController>("MenuController").ChangeActivePanel(MenuPanels.StartGame));
        return (client, email);
    }

    private async Task<string> UserId(string email) =>
        (await Server.Services.GetRequiredService<IAccountStore>().FindByEmail(AccountRules.KeyOf(email), default))!.UserId;

    public async Task InitializeAsync() => _players = await SignedInClients.Start();

    public async Task DisposeAsync() => await _players.DisposeAsync();
}

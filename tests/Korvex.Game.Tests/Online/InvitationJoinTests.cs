using System.Net;
using System.Text.RegularExpressions;
using Korvex.Economy;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Server.Links;
using Korvex.Social;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;
using static Korvex.Game.Tests.Online.OnlineMatch;

namespace Korvex.Game.Tests.Online;

/// <summary>An invitation from one player's room, followed through the server's long link and page, joins another player to it.</summary>
[Collection(SingleInstances.Name)]
public sealed partial class InvitationJoinTests : IAsyncLifetime
{
    private readonly LoopbackRoomServer _server = new();
    private readonly List<GameClient> _clients = [];
    private readonly HttpClient _browser = new(new HttpClientHandler { AllowAutoRedirect = false });
    private readonly LinkSettings _links;

    public InvitationJoinTests()
    {
        var origin = $"http://127.0.0.1:{_server.Port}";
        // The server learns its own port only once it listens.
        _server.Services.GetRequiredService<LinksOptions>().InvitationHost = origin;
        _links = new LinkSettings { InvitationHost = origin };
    }

    [GeneratedRegex("id=\"open\" href=\"([^\"]+)\"")]
    private static partial Regex OpenLink();

    private GameClient Client(string name)
    {
        var client = new GameClient(_server.HubUrl, name, links: _links);
        _clients.Add(client);
        return client;
    }

    [Fact]
    public async Task The_page_behind_the_long_link_opens_the_game_into_the_inviters_room()
    {
        var ana = Client("Ana");
        var ben = Client("Ben");
        ana.StartOnline(free: false);
        GameClient.Until(() => ana.InMatch, "Ana waiting in her room", ana);

        var invitation = ana.Run(() => DeepLinking.Instance!.GenerateFriendInvitationLink());
        Assert.StartsWith(_links.InvitationHost + "/l?link=", invitation);
        using var redirect = await _browser.GetAsync(invitation);
        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);
        Assert.Equal(new Uri($"{_links.InvitationHost}/index.html?room={ana.RoomName}"), redirect.Headers.Location);
        var page = await _browser.GetStringAsync(redirect.Headers.Location);
        var open = WebUtility.HtmlDecode(OpenLink().Match(page).Groups[1].Value);
        Assert.StartsWith("korvex://open?link=", open);

        ben.Open(open);

        GameClient.Until(() => ben.InMatch && TurnBegun(ana, 1) && TurnBegun(ben, 1), "Ben in Ana's match", ana, ben);
        Assert.Equal(ana.RoomName, ben.RoomName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_invitation_the_player_cannot_afford_connects_nowhere(bool free)
    {
        var ben = Client("Ben");
        ben.Run(() =>
        {
            // Ranked without points for the stake, or free past the free games without the advertisement.
            ben.Wallet.gamePoints = 0;
            ben.Connection.isFreeGame = free;
            RewardManager.Instance!.MatchPlayed = RewardManager.Instance.MaxFreeGames + 1;
        });

        ben.Open(DynamicLinkOf("abcdefghij"));
        ben.Frame();
        ben.Frame();

        Assert.Equal(ClientState.NotYetConnected, ben.Run(() => ben.Rooms.State));
        Assert.False(ben.Connection.isConnecting);
        Assert.Equal("abcdefghij", ben.Connection.RoomName);
        // Points short: refused, so a later invitation is taken; the advertisement's reward joins this one.
        Assert.Equal(free, ben.Connection.IsConnectingToRoom);
    }

    private string DynamicLinkOf(string room) =>
        new Korvex.Platform.Links.LongDynamicLinks(_links).BuildLongLink(InvitationLinks.RoomInvitation(_links.InvitationHost, room));

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        _browser.Dispose();
        await _server.DisposeAsync();
    }
}

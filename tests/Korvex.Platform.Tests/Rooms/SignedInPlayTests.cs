using Korvex.Hosted;
using Korvex.Platform.Auth;
using Korvex.Testing;
using Korvex.Testing.Server;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>The game's room client signed in through the auth client, against the real server with accounts.</summary>
public sealed class SignedInPlayTests : IAsyncLifetime
{
    private const string Password = "correct horse battery";
    private readonly string _data = Directory.CreateTempSubdirectory("korvex-signed-in-").FullName;
    private readonly List<AuthClient> _accounts = [];
    private AuthServer _server = null!;

    public async Task InitializeAsync() => _server = await AuthServer.Start(AccountStoreKind.Sqlite);

    public async Task DisposeAsync()
    {
        _accounts.ForEach(a => a.Dispose());
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task Two_accounts_play_under_their_display_names_whatever_their_player_names_say()
    {
        var alder = await SignedIn("Alder");
        var birch = await SignedIn("Birch");
        await using var anna = new OnlinePlayer(_server.HubUrl, "Anna's PlayerName", accessToken: alder.GetAccessToken);
        await using var ben = new OnlinePlayer(_server.HubUrl, "Ben's PlayerName", accessToken: birch.GetAccessToken);

        OnlinePlayer.Meet(anna, ben, _server.NewLobby());
        OnlinePlayer.Until(() => anna.Rooms.OtherPlayers is [{ NickName: "Birch" }] && ben.Rooms.OtherPlayers is [{ NickName: "Alder" }],
            "each sees the other's display name", anna, ben);

        Assert.Equal(("Alder", "Birch"), (anna.Rooms.LocalPlayer.NickName, ben.Rooms.LocalPlayer.NickName));
    }

    [Fact]
    public async Task A_token_the_server_refuses_ends_the_connection_as_an_authentication_failure_and_is_not_played_without()
    {
        await using var player = new OnlinePlayer(_server.HubUrl, "Nobody", accessToken: () => Task.FromResult<string?>("not a token of ours"));

        Assert.True(player.Rooms.ConnectUsingSettings());
        player.Until(() => player.Heard.Heard.Contains("disconnected AuthenticationFailed"), "refused");
        Assert.DoesNotContain("connected", player.Heard.Heard);
    }

    [Fact]
    public async Task A_repaired_connection_carries_a_fresh_token_once_the_first_has_expired()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, time);
        using var proxy = new DroppingProxy(server.Port);
        var alder = await SignedIn("Alder", server, time);
        var birch = await SignedIn("Birch", server, time);
        await using var anna = new OnlinePlayer(proxy.HubUrl, "Anna", accessToken: alder.GetAccessToken);
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben", accessToken: birch.GetAccessToken);
        OnlinePlayer.Meet(anna, ben, server.NewLobby());

        time.Advance(TimeSpan.FromMinutes(20));
        proxy.DropAll();
        anna.Rooms.RaiseEvent(2, new Dictionary<string, object?> { ["turn"] = 1, ["move"] = (byte)1 }, EventCaching.AddToRoomCache, true);
        OnlinePlayer.Until(() => ben.Heard.Heard.Contains("event 2 from 1"), "the write after the drop", anna, ben);

        Assert.DoesNotContain(anna.Heard.Heard, h => h.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.Equal((true, "Alder"), (anna.Rooms.InRoom, anna.Rooms.LocalPlayer.NickName));
    }

    private async Task<AuthClient> SignedIn(string displayName, AuthServer? server = null, TimeProvider? time = null)
    {
        var origin = new Uri((server ?? _server).Origin);
        var game = new HeadlessGame();
        var client = new AuthClient(game.Host, origin, new RefreshTokenFile(_data, origin), time);
        _accounts.Add(client);
        var account = await client.CreateUserWithEmailAndPassword($"player.{Guid.NewGuid():N}@example.org", Password);
        await client.UpdateUserProfile(account, displayName);
        return client;
    }
}

using Korvex.Platform.Auth;
using Korvex.Testing;
using Korvex.Testing.Server;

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

    private async Task<AuthClient> SignedIn(string displayName)
    {
        var game = new HeadlessGame();
        var client = new AuthClient(game.Host, new Uri(_server.Origin), new RefreshTokenFile(_data, new Uri(_server.Origin)));
        _accounts.Add(client);
        var account = await client.CreateUserWithEmailAndPassword($"player.{Guid.NewGuid():N}@example.org", Password);
        await client.UpdateUserProfile(account, displayName);
        return client;
    }
}

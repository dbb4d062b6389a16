using Korvex.Protocol;
using Korvex.Server.Tests.Auth;

namespace Korvex.Server.Tests.Referee;

/// <summary>Ranked rooms seat players with accounts only with players with accounts, and the others only with each other.</summary>
public sealed class PairingTests(RefereeFixture fixture) : IClassFixture<RefereeFixture>
{
    [Fact]
    public async Task In_a_ranked_lobby_accounts_meet_only_accounts_and_in_the_free_lobby_anyone_meets_anyone()
    {
        var server = fixture.Server.Server;
        using var http = server.Client();
        var lobby = server.NewLobby();
        await using var waiting = await TestPlayer.Connect(server, accessToken: (await http.NewAccount("Waiting")).AccessToken);
        await using var anonymous = await TestPlayer.Connect(server);
        await using var account = await TestPlayer.Connect(server, accessToken: (await http.NewAccount("Joining")).AccessToken);
        var ranked = Names.Unique("ranked");
        Assert.Equal(RoomErrorCode.Ok, (await waiting.JoinOrCreate(ranked, lobby: lobby)).Code);

        Assert.Equal(RoomErrorCode.Ok, (await anonymous.Hub.JoinLobby(anonymous.NextMessageId(), lobby)).Code);
        Assert.Equal(RoomErrorCode.NoRandomRoom, (await anonymous.Hub.JoinRandomRoom(anonymous.NextMessageId())).Code);
        Assert.Equal(RoomErrorCode.PairingRefused, (await anonymous.JoinRoom(ranked)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await account.Hub.JoinLobby(account.NextMessageId(), lobby)).Code);
        Assert.Equal(new CallReply(RoomErrorCode.Ok, ranked), await account.Hub.JoinRandomRoom(account.NextMessageId()));

        await using var host = await TestPlayer.Connect(server, accessToken: (await http.NewAccount("Host")).AccessToken);
        var free = Names.Unique("free");
        Assert.Equal(RoomErrorCode.Ok, (await host.JoinOrCreate(free, lobby: "Free")).Code);
        Assert.Equal(RoomErrorCode.Ok, (await anonymous.JoinRoom(free)).Code);
    }
}

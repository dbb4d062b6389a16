using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class MatchmakingTests(RoomServer server)
{
    [Fact]
    public async Task Second_player_joins_the_created_room_and_a_third_is_refused()
    {
        var room = Names.Unique("r");
        await using var first = await TestPlayer.Connect(server);
        await using var second = await TestPlayer.Connect(server);
        await using var third = await TestPlayer.Connect(server);
        await first.Hub.SetNickName(first.NextMessageId(), "Anna");

        Assert.Equal(RoomErrorCode.Ok, (await first.JoinOrCreate(room)).Code);
        var created = await first.Next<RoomSnapshot>();
        Assert.Equal((1, 1), (created.LocalActor, created.MasterActor));

        Assert.Equal(RoomErrorCode.Ok, (await second.JoinOrCreate(room)).Code);
        var joined = await second.Next<RoomSnapshot>();
        Assert.Equal(2, joined.LocalActor);
        Assert.Equal(1, joined.MasterActor);
        Assert.Equal(["Anna", ""], joined.Players.Select(p => p.NickName));

        var entered = await first.Update(RoomUpdateKind.PlayerEntered);
        Assert.Equal(2, entered.Player!.ActorNumber);
        Assert.Equal(joined.Sequence, entered.Sequence);

        Assert.Equal(RoomErrorCode.RoomFull, (await third.JoinOrCreate(room)).Code);
        Assert.Equal(RoomErrorCode.RoomFull, (await third.Hub.JoinRoom(third.NextMessageId(), room)).Code);
    }

    [Fact]
    public async Task Random_join_takes_only_visible_rooms_with_a_free_place_in_the_callers_lobby()
    {
        var lobby = server.NewLobby();
        var (hidden, full, open) = (Names.Unique("h"), Names.Unique("f"), Names.Unique("o"));
        await using var a = await TestPlayer.Connect(server);
        await using var b = await TestPlayer.Connect(server);
        await using var c = await TestPlayer.Connect(server);
        await using var seeker = await TestPlayer.Connect(server);

        await a.JoinOrCreate(hidden, visible: false, lobby: lobby);
        await b.JoinOrCreate(full, maxPlayers: 1, lobby: lobby);
        await c.JoinOrCreate(open, lobby: server.NewLobby());

        await seeker.Hub.JoinLobby(seeker.NextMessageId(), lobby);
        Assert.Equal(RoomErrorCode.NoRandomRoom, (await seeker.Hub.JoinRandomRoom(seeker.NextMessageId())).Code);

        await using var d = await TestPlayer.Connect(server);
        await d.Hub.JoinLobby(d.NextMessageId(), lobby);
        await d.JoinOrCreate(open + "x");
        var list = await seeker.Until<RoomList>(l => l.Rooms.Length > 0);
        Assert.Equal([open + "x"], list.Rooms.Select(r => r.Name));

        var reply = await seeker.Hub.JoinRandomRoom(seeker.NextMessageId());
        Assert.Equal(RoomErrorCode.Ok, reply.Code);
        Assert.Equal(open + "x", reply.RoomName);
        Assert.Equal(open + "x", (await seeker.Until<RoomSnapshot>(_ => true)).Name);
    }

    [Fact]
    public async Task Join_by_name_finds_an_existing_room_even_invisible_and_fails_on_a_missing_one()
    {
        var room = Names.Unique("p");
        await using var host = await TestPlayer.Connect(server);
        await using var guest = await TestPlayer.Connect(server);
        await host.JoinOrCreate(room, visible: false);

        Assert.Equal(RoomErrorCode.RoomNotFound, (await guest.Hub.JoinRoom(guest.NextMessageId(), Names.Unique("missing"))).Code);
        Assert.Equal(RoomErrorCode.RoomExists, (await guest.Hub.CreateRoom(guest.NextMessageId(), room, new RoomOptions(), null)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await guest.Hub.JoinRoom(guest.NextMessageId(), room)).Code);
        Assert.False((await guest.Next<RoomSnapshot>()).IsVisible);
        Assert.Equal(RoomErrorCode.AlreadyInRoom, (await guest.Hub.JoinRoom(guest.NextMessageId(), room)).Code);
    }

    [Fact]
    public async Task Health_check_answers_beside_the_hub()
    {
        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(server.HubUrl.Replace("/rooms", "/healthz")));
    }

    [Fact]
    public async Task Server_time_is_wall_clock_milliseconds_cut_to_32_bits()
    {
        await using var player = await TestPlayer.Connect(server);
        var expected = unchecked((int)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var time = await player.Hub.GetServerTime();
        Assert.InRange(unchecked(time - expected), -5_000, 5_000);
    }
}

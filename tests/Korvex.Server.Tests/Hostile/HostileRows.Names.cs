using Korvex.Testing;
using Korvex.Protocol;
using Korvex.Server.Rooms.Grains;

namespace Korvex.Server.Tests.Hostile;

internal static partial class HostileRows
{
    private static async Task MadeUpLobbies(Arena arena)
    {
        var player = await arena.Player();
        var lobbies = Enumerable.Range(0, 12).Select(_ => Names.Unique("Lobby")).ToList();
        var rooms = new List<string>();
        foreach (var lobby in lobbies)
        {
            Assert.Equal(RoomErrorCode.Malformed, (await player.Hub.JoinLobby(player.NextMessageId(), lobby)).Code);
            Assert.Equal(RoomErrorCode.Malformed, (await player.Hub.GetRoomList(lobby)).Code);
            rooms.Add(Names.Unique("in"));
            Assert.Equal(RoomErrorCode.Malformed, (await player.JoinOrCreate(rooms[^1], lobby: lobby)).Code);
        }
        await arena.NothingLeftUnder([.. lobbies.Select(LobbyKeys.KeyOf), .. rooms]);

        // A configured lobby that was watched and then left, or only looked at, goes away as well.
        var open = arena.Server.NewLobby();
        Assert.Equal(RoomErrorCode.Ok, (await player.Hub.JoinLobby(player.NextMessageId(), open)).Code);
        Assert.Empty((await player.Until<RoomList>(l => l.Lobby == open)).Rooms);
        Assert.Equal(RoomErrorCode.Ok, (await player.Hub.LeaveLobby(player.NextMessageId())).Code);
        Assert.Equal(RoomErrorCode.Ok, (await player.Hub.GetRoomList(open)).Code);
        await arena.NothingLeftUnder([LobbyKeys.KeyOf(open)]);
    }

    private static async Task MissingRooms(Arena arena)
    {
        var player = await arena.Player();
        var missing = Enumerable.Range(0, 20).Select(_ => Names.Unique("none")).ToList();
        foreach (var name in missing) Assert.Equal(RoomErrorCode.RoomNotFound, (await player.JoinRoom(name)).Code);
        foreach (var name in missing.Take(10)) Assert.Equal(RoomErrorCode.NoPlace, (await player.Rejoin(name)).Code);
        await arena.NothingLeftUnder(missing);
        // The player is in no room, as before.
        Assert.Equal(RoomErrorCode.Ok, (await player.JoinOrCreate(Names.Unique("after"))).Code);
    }

    private static async Task BadRoomNames(Arena arena)
    {
        var player = await arena.Player();
        string[] names = ["", "with space", "dash-ed", "Ünïcode", new string('a', RoomNames.MaxLength + 1), "bidi\u202Eb", "nul\0"];
        foreach (var name in names)
        {
            Assert.Equal(RoomErrorCode.Malformed, (await player.JoinOrCreate(name)).Code);
            Assert.Equal(RoomErrorCode.Malformed, (await player.JoinRoom(name)).Code);
            Assert.Equal(RoomErrorCode.Malformed, (await player.Rejoin(name)).Code);
        }
        await arena.NothingLeftUnder([.. names.Where(n => n.Length > 0)]);
        Assert.Equal(RoomErrorCode.Ok, (await player.JoinOrCreate(Names.Unique("good"))).Code);
    }

    /// <summary>A room whose places were all taken is a match under way: a random join never gets it, a named one still does.</summary>
    private static async Task NoMatchUnderWay(Arena arena)
    {
        var lobby = arena.Server.NewLobby();
        var room = Names.Unique("match");
        var host = await arena.Player();
        var guest = await arena.Player();
        var seeker = await arena.Player();
        Assert.Equal(RoomErrorCode.Ok, (await host.JoinOrCreate(room, lobby: lobby)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await guest.Hub.JoinLobby(guest.NextMessageId(), lobby)).Code);
        Assert.Equal(room, (await guest.Hub.JoinRandomRoom(guest.NextMessageId())).RoomName);
        Assert.Equal(RoomErrorCode.Ok, (await guest.Leave(keepPlace: false)).Code);
        Assert.Equal(2, (await host.Update(RoomUpdateKind.PlayerLeft)).Actor);

        Assert.Equal(RoomErrorCode.Ok, (await seeker.Hub.JoinLobby(seeker.NextMessageId(), lobby)).Code);
        Assert.Empty((await seeker.Until<RoomList>(l => l.Lobby == lobby)).Rooms);
        Assert.Equal(RoomErrorCode.NoRandomRoom, (await seeker.Hub.JoinRandomRoom(seeker.NextMessageId())).Code);
        Assert.Empty((await seeker.Hub.GetRoomList(lobby)).Rooms);

        // The host's match is as it was, and a friend who knows the name still gets in.
        Assert.Equal(RoomErrorCode.Ok, (await seeker.Hub.LeaveLobby(seeker.NextMessageId())).Code);
        Assert.Equal(RoomErrorCode.Ok, (await seeker.JoinRoom(room)).Code);
        var snapshot = await seeker.Until<RoomSnapshot>(_ => true);
        Assert.Equal([1, 3], snapshot.Players.Select(p => p.ActorNumber));
    }

    /// <summary>A room whose only member went away is off the list until that member comes back.</summary>
    private static async Task NoEmptyRoom(Arena arena)
    {
        var lobby = arena.Server.NewLobby();
        var room = Names.Unique("away");
        var host = await arena.Player();
        var seeker = await arena.Player();
        Assert.Equal(RoomErrorCode.Ok, (await host.JoinOrCreate(room, lobby: lobby)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await host.Leave(keepPlace: true)).Code);

        Assert.Equal(RoomErrorCode.Ok, (await seeker.Hub.JoinLobby(seeker.NextMessageId(), lobby)).Code);
        Assert.Equal(RoomErrorCode.NoRandomRoom, (await seeker.Hub.JoinRandomRoom(seeker.NextMessageId())).Code);
        Assert.Empty((await seeker.Hub.GetRoomList(lobby)).Rooms);

        Assert.Equal(RoomErrorCode.Ok, (await host.Rejoin(room)).Code);
        await Eventually.UntilAsync(async () => (await seeker.Hub.GetRoomList(lobby)).Rooms.Length == 1, "the room listed again");
        Assert.Equal(room, (await seeker.Hub.JoinRandomRoom(seeker.NextMessageId())).RoomName);
    }
}

using Korvex.Protocol;
using Korvex.Rules;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Referee;

/// <summary>
/// Two real clients at one refereed match: the creator (actor 1, the master) publishes the board, the guest
/// (actor 2) joins, and the creator begins the first turn. Moves are sent as the game sends them, one batch each.
/// </summary>
public sealed class MatchTable(TestPlayer master, TestPlayer guest, string room, string? masterUser, string? guestUser, string? guestToken)
    : IAsyncDisposable
{
    public TestPlayer Master { get; } = master;
    public TestPlayer Guest { get; private set; } = guest;
    public string Room { get; } = room;
    public string? MasterUser { get; } = masterUser;
    public string? GuestUser { get; } = guestUser;
    public int Turn { get; private set; }

    public static async Task<MatchTable> Seat(RefereeServer server, Seating seating, bool start = true, string? board = null)
    {
        using var http = server.Server.Client();
        var accounts = seating != Seating.Anonymous;
        var masterAccount = accounts ? await http.NewAccount("Master") : null;
        var guestAccount = accounts ? await http.NewAccount("Guest") : null;
        var master = await TestPlayer.Connect(server.Server, accessToken: masterAccount?.AccessToken);
        var guest = await TestPlayer.Connect(server.Server, accessToken: guestAccount?.AccessToken);
        var room = Names.Unique("match");
        var lobby = seating == Seating.Free ? "Free" : null;
        Assert.Equal(RoomErrorCode.Ok, (await master.JoinOrCreate(room, visible: false, lobby: lobby)).Code);
        await master.Next<RoomSnapshot>();
        Assert.Equal(RoomErrorCode.Ok, (await master.SetRoomEntries(new() { [MatchEntries.Board] = EntryValue.Of(board ?? RefereeServer.Board) })).Code);
        Assert.Equal(RoomErrorCode.Ok, (await guest.JoinRoom(room)).Code);
        await guest.Next<RoomSnapshot>();
        await master.Update(RoomUpdateKind.PlayerEntered);
        var table = new MatchTable(master, guest, room, masterAccount?.UserId, guestAccount?.UserId, guestAccount?.AccessToken);
        if (start) Assert.Equal(RoomErrorCode.Ok, (await table.Begin()).Code);
        return table;
    }

    /// <summary>The master begins the first turn: the match starts.</summary>
    public async Task<CallReply> Begin()
    {
        var reply = await Master.SetRoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(1) });
        if (reply.Code == RoomErrorCode.Ok) Turn = 1;
        return reply;
    }

    public TestPlayer Seat(int actor) => actor == 1 ? Master : Guest;

    /// <summary>The guest, its connection lost, comes back on a new one as the same player and rejoins its seat.</summary>
    public async Task GuestComesBack(LoopbackRoomServer server)
    {
        var back = await TestPlayer.Connect(server, Guest.Identity, accessToken: guestToken);
        Assert.Equal(RoomErrorCode.Ok, (await back.Rejoin(Room)).Code);
        Assert.Equal(2, (await back.Next<RoomSnapshot>()).LocalActor);
        await Guest.DisposeAsync();
        Guest = back;
    }

    /// <summary>A move as the game sends it: the tile's position, a cleared result, the finished turn and the finished-move event.</summary>
    public Task<RoomCallsReply> Move(int actor, int column, int row) => Move(actor, EntryValue.Of(new Position(column, row, 0)));

    public Task<RoomCallsReply> Move(int actor, EntryValue position) => Seat(actor).Send(
        RoomCall.RoomEntries(new() { [MatchEntries.Move] = position }),
        RoomCall.RoomEntries(new() { [MatchEntries.Result] = EntryValue.Of(MatchEntries.ResultNone) }),
        RoomCall.RoomEntries(new() { [MatchEntries.FinishedTurnOf(actor)] = EntryValue.Of(Turn) }),
        RoomCall.Event(MatchEntries.FinishedMoveEventCode,
            new() { [MatchEntries.EventTurn] = EntryValue.Of(Turn), [MatchEntries.EventMove] = EntryValue.Of((byte)1) }, addToCache: true));

    /// <summary>The master begins the next turn.</summary>
    public async Task<CallReply> NextTurn()
    {
        var reply = await Master.SetRoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(Turn + 1) });
        if (reply.Code == RoomErrorCode.Ok) Turn++;
        return reply;
    }

    /// <summary>Plays turns, the master first: each pair of cells is one turn, and every move must be taken.</summary>
    public async Task Play(params (int Column, int Row)[] moves)
    {
        for (var i = 0; i < moves.Length; i++)
        {
            var actor = i % 2 + 1;
            var reply = await Move(actor, moves[i].Column, moves[i].Row);
            Assert.True(reply.Replies.All(r => r.Code == RoomErrorCode.Ok), $"move {i} ({moves[i]}): {string.Join(", ", reply.Replies.Select(r => r.Message))}");
            if (actor == 2 && i < moves.Length - 1) Assert.Equal(RoomErrorCode.Ok, (await NextTurn()).Code);
        }
    }

    /// <summary>The server's verdict as this player receives it: the winner's actor (0 for a draw) and how the match ended.</summary>
    public static async Task<(int Winner, string End)> Verdict(TestPlayer player)
    {
        var update = await player.Until<RoomUpdate>(u => u.Kind == RoomUpdateKind.RoomEntries && u.Entries!.ContainsKey(MatchEntries.Winner));
        return (update.Entries![MatchEntries.Winner]!.AsInt(), update.Entries[MatchEntries.End]!.AsString());
    }

    /// <summary>
    /// Every update <paramref name="watcher"/> receives until a fence entry that <paramref name="writer"/> writes now: the
    /// room keeps one order, so whatever the writer had passed on before reaches the watcher before it.
    /// </summary>
    public static async Task<List<RoomUpdate>> SeenBefore(TestPlayer watcher, TestPlayer writer)
    {
        var fence = Guid.NewGuid().ToString("N");
        Assert.Equal(RoomErrorCode.Ok, (await writer.SetRoomEntries(new() { ["Fence"] = EntryValue.Of(fence) })).Code);
        var seen = new List<RoomUpdate>();
        await watcher.Until<RoomUpdate>(u =>
        {
            seen.Add(u);
            return u.Entries?.GetValueOrDefault("Fence")?.Text == fence;
        });
        return seen;
    }

    public async ValueTask DisposeAsync()
    {
        await Master.DisposeAsync();
        await Guest.DisposeAsync();
    }
}

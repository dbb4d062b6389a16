using Korvex.Protocol;
using Korvex.Rules;

namespace Korvex.Server.Tests.Referee;

/// <summary>The room's creator publishes the board once; the server checks its shape and keeps the verdict's entries to itself.</summary>
public sealed class BoardTests(RefereeFixture fixture) : IClassFixture<RefereeFixture>
{
    // The test server wants 5 to 8 tiles a side, one blocked and one wild tile.
    public static TheoryData<string, EntryValue> Refused => new()
    {
        { "not a board", EntryValue.Of("three rows of tiles") },
        { "not text", EntryValue.Of(7) },
        { "a 6", Board("X1111/Y1111/11111/11111/11161") },
        { "a 0", Board("X1111/Y1111/11111/11111/11101") },
        { "ragged rows", Board("X1111/Y1111/11111/11111/1111") },
        { "too small", Board("X111/Y111/1111/1111") },
        { "too large", Board(string.Join('/', Enumerable.Repeat("111111111", 7).Prepend("11111111Y").Prepend("11111111X"))) },
        { "two blocked tiles", Board("X1111/Y1111/11111/11111/1111X") },
        { "no wild tile", Board("X1111/11111/11111/11111/11111") },
        { "tiles no distance apart", EntryValue.Of("0;0;0;X1111/Y1111/11111/11111/11111") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_board_out_of_shape_is_refused_and_no_match_can_start(string name, EntryValue board)
    {
        await using var other = await NewRoom();

        var reply = await other.Master.SetRoomEntries(new() { [MatchEntries.Board] = board });

        Assert.True(reply.Code == RoomErrorCode.BoardRefused, $"{name}: {reply.Code} {reply.Message}");
        Assert.Equal(RoomErrorCode.IllegalMove, (await other.Master.SetRoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(1) })).Code);
    }

    [Fact]
    public async Task The_board_is_written_once_by_the_creator_and_the_verdict_only_by_the_server()
    {
        await using var room = await NewRoom();
        var board = EntryValue.Of(RefereeServer.Board);
        Assert.Equal(RoomErrorCode.BoardRefused, (await room.Guest.SetRoomEntries(new() { [MatchEntries.Board] = board })).Code);
        Assert.Equal(RoomErrorCode.Ok, (await room.Master.SetRoomEntries(new() { [MatchEntries.Board] = board })).Code);
        Assert.Equal(RoomErrorCode.BoardRefused, (await room.Master.SetRoomEntries(new() { [MatchEntries.Board] = board })).Code);
        Assert.Equal(RoomErrorCode.BoardRefused, (await room.Master.SetRoomEntries(new() { [MatchEntries.Board] = null })).Code);

        foreach (var key in new[] { MatchEntries.Winner, MatchEntries.End, MatchEntries.MatchId, MatchEntries.Unfunded })
        {
            Assert.Equal(RoomErrorCode.Forbidden, (await room.Guest.SetRoomEntries(new() { [key] = EntryValue.Of(2) })).Code);
        }
        Assert.Equal(RoomErrorCode.Malformed,
            (await room.Master.SetRoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(1), ["Other"] = EntryValue.Of(1) })).Code);
    }

    // Two players in a new free room, before any board.
    private async Task<TwoPlayers> NewRoom()
    {
        var master = await TestPlayer.Connect(fixture.Server.Server);
        var guest = await TestPlayer.Connect(fixture.Server.Server);
        var name = Names.Unique("board");
        await master.JoinOrCreate(name, visible: false, lobby: "Free");
        await guest.JoinRoom(name);
        await master.Update(RoomUpdateKind.PlayerEntered);
        return new TwoPlayers(master, guest);
    }

    private static EntryValue Board(string rows) => EntryValue.Of("1;0;0;" + rows);
}

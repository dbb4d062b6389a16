using Korvex.Protocol;
using Korvex.Rules;

namespace Korvex.Server.Tests.Referee;

/// <summary>Every move a client publishes is checked by the server: the tile rules, the turn order and the board's geometry, in each kind of match.</summary>
public sealed class MoveCheckTests(RefereeFixture fixture) : IClassFixture<RefereeFixture>
{
    // The board's top row (row 6) reads 5 4 3 2 1 wild blocked; rows 0 to 5 are all 1s.
    private static readonly (string Name, (int Actor, int C, int R)[] Before, int Actor, EntryValue Tile, RoomErrorCode Expected)[] Cases =
    [
        ("any free tile first", [], 1, At(3, 3), RoomErrorCode.Ok),
        ("blocked", [], 1, At(6, 6), RoomErrorCode.IllegalMove),
        ("taken by the opponent", [(1, 0, 0), (2, 1, 0)], 1, At(1, 0), RoomErrorCode.IllegalMove),
        ("taken by oneself", [(1, 0, 0), (2, 1, 0)], 1, At(0, 0), RoomErrorCode.IllegalMove),
        ("lower than one's previous number", [(1, 2, 6), (2, 0, 0)], 1, At(3, 6), RoomErrorCode.IllegalMove),
        ("higher than one's previous number", [(1, 2, 6), (2, 0, 0)], 1, At(1, 6), RoomErrorCode.Ok),
        ("a 1 after a 5", [(1, 0, 6), (2, 0, 0)], 1, At(1, 1), RoomErrorCode.IllegalMove),
        ("wild after a 5", [(1, 0, 6), (2, 0, 0)], 1, At(5, 6), RoomErrorCode.Ok),
        ("a 1 after wild", [(1, 5, 6), (2, 0, 0)], 1, At(1, 1), RoomErrorCode.Ok),
        ("the opponent's number does not bind", [(1, 0, 0), (2, 0, 6)], 1, At(1, 1), RoomErrorCode.Ok),
        ("a second move in one turn", [(1, 0, 0)], 1, At(1, 0), RoomErrorCode.IllegalMove),
        ("the guest's second move in one turn", [(2, 0, 0)], 2, At(1, 0), RoomErrorCode.IllegalMove),
        ("off the board", [], 1, At(7, 0), RoomErrorCode.IllegalMove),
        ("left of the board", [], 2, At(-1, 0), RoomErrorCode.IllegalMove),
        ("between two tiles", [], 1, EntryValue.Of(new Position(0.5f, 0, 0)), RoomErrorCode.IllegalMove),
        ("above the board", [], 1, EntryValue.Of(new Position(0, 0, 0.5f)), RoomErrorCode.IllegalMove),
        ("not a position", [], 1, EntryValue.Of("0,0"), RoomErrorCode.IllegalMove),
    ];

    public static TheoryData<string, Seating> Rows()
    {
        var rows = new TheoryData<string, Seating>();
        foreach (var seating in Enum.GetValues<Seating>())
        {
            foreach (var c in Cases) rows.Add(c.Name, seating);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_move_stands_only_where_the_rules_allow_it(string name, Seating seating)
    {
        var (_, before, actor, tile, expected) = Cases.Single(c => c.Name == name);
        await using var table = await MatchTable.Seat(fixture.Server, seating);
        await PlayUpTo(table, before);
        var opponent = table.Seat(3 - actor);
        await MatchTable.SeenBefore(opponent, table.Seat(actor));

        var reply = await table.Move(actor, tile);

        Assert.Equal(RoomErrorCode.Ok, reply.Code);
        Assert.Equal(expected, reply.Replies[0].Code);
        var seen = await MatchTable.SeenBefore(opponent, table.Seat(actor));
        var passedOn = seen.Any(u => u.Kind == RoomUpdateKind.Event || u.Entries?.ContainsKey(MatchEntries.Move) == true);
        if (expected == RoomErrorCode.Ok)
        {
            Assert.All(reply.Replies, r => Assert.Equal(RoomErrorCode.Ok, r.Code));
            Assert.True(passedOn, "the move reaches the opponent");
        }
        else
        {
            // The rest of the move (its finished turn and event) goes nowhere either.
            Assert.Equal([RoomErrorCode.IllegalMove, RoomErrorCode.IllegalMove], [reply.Replies[2].Code, reply.Replies[3].Code]);
            Assert.False(passedOn, "a refused move never reaches the opponent");
        }
    }

    [Theory]
    [InlineData(Seating.Ranked)]
    [InlineData(Seating.Free)]
    public async Task Turns_follow_the_moves_and_only_the_master_begins_them(Seating seating)
    {
        await using var table = await MatchTable.Seat(fixture.Server, seating, start: false);
        Assert.Equal(RoomErrorCode.IllegalMove, (await table.Move(1, 0, 0)).Replies[0].Code);
        Assert.Equal(RoomErrorCode.IllegalMove, (await table.Guest.SetRoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(1) })).Code);
        Assert.Equal(RoomErrorCode.Ok, (await table.Begin()).Code);

        Assert.Equal(RoomErrorCode.Ok, (await table.Move(1, 0, 0)).Replies[0].Code);
        Assert.Equal(RoomErrorCode.IllegalMove, (await table.NextTurn()).Code);
        Assert.Equal(RoomErrorCode.Ok, (await table.Move(2, 1, 0)).Replies[0].Code);
        Assert.Equal(RoomErrorCode.IllegalMove, (await table.Master.SetRoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(3) })).Code);
        Assert.Equal(RoomErrorCode.IllegalMove, (await table.Guest.SetRoomEntries(new() { [MatchEntries.FinishedTurnOf(2)] = EntryValue.Of(2) })).Code);
        Assert.Equal(RoomErrorCode.Forbidden, (await table.Guest.SetRoomEntries(new() { [MatchEntries.FinishedTurnOf(1)] = EntryValue.Of(1) })).Code);
        Assert.Equal(RoomErrorCode.Ok, (await table.NextTurn()).Code);
        Assert.Equal(RoomErrorCode.Ok, (await table.Move(2, 2, 0)).Replies[0].Code);
    }

    // The setup's moves in order; a new turn begins once both players have moved in the current one.
    private static async Task PlayUpTo(MatchTable table, (int Actor, int C, int R)[] moves)
    {
        var movedThisTurn = new HashSet<int>();
        foreach (var (actor, column, row) in moves)
        {
            var reply = await table.Move(actor, column, row);
            Assert.All(reply.Replies, r => Assert.Equal(RoomErrorCode.Ok, r.Code));
            movedThisTurn.Add(actor);
            if (movedThisTurn.Count < 2) continue;
            Assert.Equal(RoomErrorCode.Ok, (await table.NextTurn()).Code);
            movedThisTurn.Clear();
        }
    }

    private static EntryValue At(int column, int row) => EntryValue.Of(new Position(column, row, 0));
}

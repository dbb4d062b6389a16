using MessagePack;

namespace Korvex.Server.Rooms.Referee;

/// <summary>
/// A referee as the room journal keeps it. The board is not kept: it is the room's board entry with the
/// moves placed on it again. <see cref="Moves"/> holds six numbers a move (turn, actor, column, row,
/// number, server time); <see cref="End"/> is -1 while there is no verdict.
/// </summary>
[MessagePackObject]
public sealed record RefereeState(
    [property: Key(0)] string? MatchId,
    [property: Key(1)] int[] Actors,
    [property: Key(2)] int[] Moved,
    [property: Key(3)] int[] Finished,
    [property: Key(4)] int[] FinishedEntry,
    [property: Key(5)] bool[] Rematch,
    [property: Key(6)] long[] Moves,
    [property: Key(7)] int Turn,
    [property: Key(8)] long DeadlineMs,
    [property: Key(9)] int WinnerActor,
    [property: Key(10)] int End,
    [property: Key(11)] long StartedAtMs,
    [property: Key(12)] bool VerdictPending);

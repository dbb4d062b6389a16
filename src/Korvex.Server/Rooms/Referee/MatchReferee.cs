using Korvex.Protocol;
using Korvex.Protocol.Matches;
using Korvex.Rules;

namespace Korvex.Server.Rooms.Referee;

/// <summary>
/// The referee of one room: the board its creator published, the match under way on it, and the rules each
/// member's match entries and move events are held to. Plain state owned by the room's grain and called in its
/// turns; a refused write changes nothing here. Once a board is set every move goes through here; before that the
/// room is a plain relay, but no match can begin in it.
/// </summary>
internal sealed class MatchReferee(RefereeOptions options)
{
    private const int Players = 2;
    private readonly int[] _actors = new int[Players];
    private readonly int[] _moved = new int[Players];
    private readonly int[] _finished = new int[Players];
    private readonly int[] _finishedEntry = new int[Players];
    private readonly bool[] _rematch = new bool[Players];
    private readonly List<PackedMove> _moves = [];
    private BoardState? _board;
    private int _turn;
    private long _deadlineMs;
    private bool _verdictInBatch;

    public BoardLayout? Layout { get; private set; }
    public string? MatchId { get; private set; }
    public MatchVerdict? Verdict { get; private set; }
    public DateTimeOffset StartedAt { get; private set; }

    /// <summary>A verdict was reached that the grain has not yet announced and settled.</summary>
    public bool VerdictPending { get; private set; }

    public bool IsRunning => MatchId is not null && Verdict is null;

    /// <summary>Both players of the ended match asked for another one in this room.</summary>
    public bool RematchAgreed => Verdict is not null && _rematch[0] && _rematch[1];

    /// <summary>The match's moves so far, as its record keeps them.</summary>
    public MatchMove[] Moves() => [.. _moves.Select(Unpacked)];

    /// <summary>A new batch of one member's calls begins.</summary>
    public void BeginBatch() => _verdictInBatch = false;

    /// <summary>Whether the call asks for the first turn of a match, which the grain handles itself: it may hold stakes.</summary>
    public bool IsStart(RoomCall call) =>
        call.Kind == RoomCallKind.RoomEntries && MatchId is null && call.Entries is { Count: 1 } entries
        && entries.TryGetValue(MatchEntries.Turn, out var turn) && turn is { Kind: EntryKind.Integer, Number: 1 };

    /// <summary>Why a match cannot start on this call, or null when it can.</summary>
    public CallReply? StartProblem(int actor, int master, int activeMembers) =>
        Layout is null ? Illegal("the room has no board yet")
        : actor != master ? Illegal("the master client begins the turns")
        : activeMembers != Players ? Illegal("a match needs both players in the room")
        : null;

    /// <summary>The match begins: turn 1, a fresh board, and the clock.</summary>
    public void Start(string matchId, int first, int second, DateTimeOffset now)
    {
        MatchId = matchId;
        Verdict = null;
        VerdictPending = false;
        _actors[0] = first;
        _actors[1] = second;
        Array.Clear(_moved);
        Array.Clear(_finished);
        Array.Clear(_finishedEntry);
        Array.Clear(_rematch);
        _moves.Clear();
        _board = Layout!.NewBoard();
        _turn = 1;
        StartedAt = now;
        _deadlineMs = now.ToUnixTimeMilliseconds() + (long)options.MatchTime.TotalMilliseconds;
    }

    /// <summary>Back to before the first turn on the same board, for a rematch.</summary>
    public void Reset()
    {
        MatchId = null;
        Verdict = null;
        VerdictPending = false;
        _board = null;
        _turn = 0;
        _moves.Clear();
        Array.Clear(_rematch);
    }

    /// <summary>What the room journal keeps of this referee.</summary>
    public RefereeState Export() => new(MatchId, [.. _actors], [.. _moved], [.. _finished], [.. _finishedEntry], [.. _rematch],
        [.. _moves.Select(Unpacked).SelectMany(m => new[] { m.Turn, m.Actor, m.Column, m.Row, m.Number, m.ServerTimeMs })], _turn, _deadlineMs,
        Verdict?.WinnerActor ?? 0, Verdict is { } verdict ? (int)verdict.End : -1, StartedAt.ToUnixTimeMilliseconds(), VerdictPending);

    /// <summary>Takes back what <see cref="Export"/> gave, on the room's board (<paramref name="board"/>, its entry): the moves are placed on it again.</summary>
    public void Restore(RefereeState state, string? board)
    {
        Layout = BoardLayout.Parse(board);
        MatchId = state.MatchId;
        state.Actors.CopyTo(_actors, 0);
        state.Moved.CopyTo(_moved, 0);
        state.Finished.CopyTo(_finished, 0);
        state.FinishedEntry.CopyTo(_finishedEntry, 0);
        state.Rematch.CopyTo(_rematch, 0);
        _turn = state.Turn;
        _deadlineMs = state.DeadlineMs;
        Verdict = state.End < 0 ? null : new MatchVerdict(state.WinnerActor, (MatchEnd)state.End);
        VerdictPending = state.VerdictPending;
        StartedAt = DateTimeOffset.FromUnixTimeMilliseconds(state.StartedAtMs);
        _moves.Clear();
        _board = MatchId is null || Layout is null ? null : Layout.NewBoard();
        for (var i = 0; i + 5 < state.Moves.Length && _board is not null; i += 6)
        {
            var m = state.Moves.AsSpan(i, 6);
            if (SeatOf((int)m[1]) is not (>= 0 and var seat)) continue;
            var cell = (int)(m[2] + m[3] * Layout!.Width);
            _board.Commit((Side)seat, cell);
            _moves.Add(PackedMove.Of((int)m[0], seat, cell, (int)m[4], m[5] - state.StartedAtMs));
        }
    }

    /// <summary>When the running match's time is up, in Unix milliseconds.</summary>
    public long DeadlineMs => _deadlineMs;

    /// <summary>Ends the running match; the grain announces and settles it.</summary>
    public void Declare(int winnerActor, MatchEnd end)
    {
        Verdict = new MatchVerdict(winnerActor, end);
        VerdictPending = true;
        _verdictInBatch = true;
    }

    public void Announced() => VerdictPending = false;

    /// <summary>The other player of the match, or 0 when the actor plays none.</summary>
    public int OpponentOf(int actor) => SeatOf(actor) is var seat and >= 0 ? _actors[1 - seat] : 0;

    /// <summary>Null when the room-entries call is none of the referee's business or is allowed (and then applied here); else the refusal.</summary>
    public CallReply? ReviewEntries(int actor, int master, Dictionary<string, EntryValue?> entries, long nowMs)
    {
        foreach (var (key, value) in entries)
        {
            var review = key switch
            {
                MatchEntries.Board => Alone(entries) ?? ReviewBoard(actor, master, value),
                MatchEntries.Turn => Alone(entries) ?? ReviewTurn(value),
                MatchEntries.MatchId or MatchEntries.Winner or MatchEntries.End or MatchEntries.Unfunded =>
                    CallReply.Fail(RoomErrorCode.Forbidden, "the server writes the match's verdict"),
                _ when Layout is null => null,
                MatchEntries.Move => Alone(entries) ?? ReviewMove(actor, value, nowMs),
                MatchEntries.Result => Alone(entries) ?? ReviewResult(actor, value),
                _ when key.StartsWith(MatchEntries.FinishedTurnPrefix, StringComparison.Ordinal) =>
                    Alone(entries) ?? ReviewFinished(actor, key, value),
                _ when key.StartsWith(MatchEntries.RematchPrefix, StringComparison.Ordinal) =>
                    Alone(entries) ?? ReviewRematch(actor, key, value),
                _ => null,
            };
            if (review is not null || entries.Count == 1) return review;
        }
        return null;
    }

    /// <summary>As <see cref="ReviewEntries"/> for a room event: a finished move counts once per player and turn, after that player's move.</summary>
    public CallReply? ReviewEvent(int actor, byte code, Dictionary<string, EntryValue?>? content)
    {
        if (Layout is null || code is not (MatchEntries.MoveEventCode or MatchEntries.FinishedMoveEventCode)) return null;
        if (code == MatchEntries.MoveEventCode) return Illegal("every move of a match finishes its player's turn");
        // The winning move's own finish still counts: SeatOf needs a match, and no later move is taken.
        var seat = SeatOf(actor);
        if (seat < 0) return Illegal("no match of this player is under way");
        if (content is null || !content.TryGetValue(MatchEntries.EventTurn, out var turn) || turn is not { Kind: EntryKind.Integer } || turn.Number != _turn)
            return Illegal("the move is not of the turn under way");
        if (_moved[seat] != _turn || _finished[seat] == _turn) return Illegal("no move of this player is waiting to finish its turn");
        _finished[seat] = _turn;
        return null;
    }

    private CallReply? ReviewBoard(int actor, int master, EntryValue? value)
    {
        if (Layout is not null) return Board("the board of this room is set");
        if (actor != master) return Board("the room's creator sets the board");
        if (value is not { Kind: EntryKind.String } || BoardLayout.Parse(value.Text) is not { } layout) return Board("that is not a board");
        if (layout.Width < options.MinBoardSide || layout.Width > options.MaxBoardSide
            || layout.Height < options.MinBoardSide || layout.Height > options.MaxBoardSide)
            return Board($"a board is {options.MinBoardSide} to {options.MaxBoardSide} tiles wide and high");
        if (layout.Count(TileType.Blocked) != options.BlockedTiles || layout.Count(TileType.Wild) != options.WildTiles)
            return Board($"a board has {options.BlockedTiles} blocked and {options.WildTiles} wild tiles");
        Layout = layout;
        return null;
    }

    // The first turn is a start (see IsStart); each later one follows a turn in which both players moved.
    private CallReply? ReviewTurn(EntryValue? value)
    {
        if (!IsRunning) return Illegal("no match is under way");
        if (value is not { Kind: EntryKind.Integer } || value.Number != _turn + 1) return Illegal("turns go up one at a time");
        if (_moved[0] != _turn || _moved[1] != _turn) return Illegal("both players move before the next turn");
        _turn++;
        return null;
    }

    private CallReply? ReviewMove(int actor, EntryValue? value, long nowMs)
    {
        var seat = SeatOf(actor);
        if (!IsRunning || seat < 0) return Illegal("no match of this player is under way");
        if (nowMs >= _deadlineMs) return Illegal("the match time is up");
        if (_moved[seat] == _turn) return Illegal("one move a turn");
        if (value is not { Kind: EntryKind.Position }) return Illegal("a move is a tile's position");
        var cell = Layout!.CellAt(value.X, value.Y, value.Z);
        var side = (Side)seat;
        if (cell < 0 || !_board!.IsLegal(side, cell)) return Illegal("the tile rules do not allow that tile now");
        var number = _board.ValueAt(cell);
        _board.Commit(side, cell);
        _moved[seat] = _turn;
        _moves.Add(PackedMove.Of(_turn, seat, cell, number, nowMs - StartedAt.ToUnixTimeMilliseconds()));
        if (_board.MakesFive(side, cell)) Declare(actor, MatchEnd.FiveInARow);
        else if (Stuck(seat)) Declare(0, MatchEnd.NoMovesLeft);
        return null;
    }

    // A player who still has a move to make, this turn or the next, and no tile to make it on: the match cannot go on.
    private bool Stuck(int seat)
    {
        var other = 1 - seat;
        if (_moved[other] != _turn) return !_board!.HasLegalMove((Side)other);
        return !_board!.HasLegalMove((Side)seat) || !_board.HasLegalMove((Side)other);
    }

    private CallReply? ReviewResult(int actor, EntryValue? value)
    {
        var seat = SeatOf(actor);
        if (MatchId is null || seat < 0 || value is not { Kind: EntryKind.String }) return Refused("no match of this player to report on");
        switch (value.Text)
        {
            // A cleared result goes with every move, the winning one too.
            case MatchEntries.ResultNone when Verdict is null || _verdictInBatch:
                return null;
            case MatchEntries.ResultResign when IsRunning:
                Declare(OpponentOf(actor), MatchEnd.Resigned);
                return null;
            case MatchEntries.ResultLocalWin when Verdict?.WinnerActor == actor:
                return null;
            case MatchEntries.ResultLocalLose when Verdict is { IsDraw: false } verdict && verdict.WinnerActor != actor:
                return null;
            default:
                return Refused("that is not how the match stands");
        }
    }

    private CallReply? ReviewFinished(int actor, string key, EntryValue? value)
    {
        var seat = SeatOf(actor);
        if (key != MatchEntries.FinishedTurnOf(actor)) return CallReply.Fail(RoomErrorCode.Forbidden, "a player finishes only its own turn");
        if (seat < 0) return Illegal("no match of this player is under way");
        if (value is not { Kind: EntryKind.Integer } || value.Number != _turn || _moved[seat] != _turn || _finishedEntry[seat] == _turn)
            return Illegal("a turn is finished once, by a move in it");
        _finishedEntry[seat] = _turn;
        return null;
    }

    private CallReply? ReviewRematch(int actor, string key, EntryValue? value)
    {
        var seat = SeatOf(actor);
        if (key != MatchEntries.RematchOf(actor)) return CallReply.Fail(RoomErrorCode.Forbidden, "a player asks for a rematch only for itself");
        if (Verdict is null || seat < 0 || value is not { Kind: EntryKind.Bool, Number: 1 }) return Illegal("a rematch follows an ended match of this player");
        _rematch[seat] = true;
        return null;
    }

    /// <summary>The published form of how a match ended.</summary>
    public static string EndText(MatchEnd end) => end switch
    {
        MatchEnd.FiveInARow => MatchEntries.EndFiveInARow,
        MatchEnd.Resigned => MatchEntries.EndResigned,
        MatchEnd.Abandoned => MatchEntries.EndAbandoned,
        MatchEnd.TimeOut => MatchEntries.EndTimeOut,
        _ => MatchEntries.EndNoMovesLeft,
    };

    /// <summary>Whether a room entry describes one match (and goes when a rematch begins), unlike the board, which stays.</summary>
    public static bool BelongsToOneMatch(string key) => key switch
    {
        MatchEntries.Move or MatchEntries.Result or MatchEntries.Turn or MatchEntries.TurnStart
            or MatchEntries.MatchId or MatchEntries.Winner or MatchEntries.End or MatchEntries.Unfunded => true,
        _ => key.StartsWith(MatchEntries.FinishedTurnPrefix, StringComparison.Ordinal) || key.StartsWith(MatchEntries.RematchPrefix, StringComparison.Ordinal),
    };

    private MatchMove Unpacked(PackedMove move) =>
        new(move.Turn, _actors[move.Seat], move.Cell % Layout!.Width, move.Cell / Layout.Width, move.Number, StartedAt.ToUnixTimeMilliseconds() + move.SinceStartMs);

    private int SeatOf(int actor) => MatchId is null ? -1 : _actors[0] == actor ? 0 : _actors[1] == actor ? 1 : -1;

    private static CallReply? Alone(Dictionary<string, EntryValue?> entries) =>
        entries.Count == 1 ? null : CallReply.Fail(RoomErrorCode.Malformed, "a match entry is written on its own");

    private static CallReply Illegal(string why) => CallReply.Fail(RoomErrorCode.IllegalMove, why);

    private static CallReply Refused(string why) => CallReply.Fail(RoomErrorCode.ResultRefused, why);

    private static CallReply Board(string why) => CallReply.Fail(RoomErrorCode.BoardRefused, why);
}

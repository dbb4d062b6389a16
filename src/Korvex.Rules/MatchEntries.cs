namespace Korvex.Rules;

/// <summary>
/// The room entries and events of an online match, as the two devices write them and the room server referees them.
/// Entries marked server-written are the server's verdicts: no device may write them.
/// </summary>
public static class MatchEntries
{
    /// <summary>Room entry (string): the board's <see cref="BoardLayout"/> text, written once by the room's creator.</summary>
    public const string Board = "Board";

    /// <summary>Room entry (position): the tile of the latest move.</summary>
    public const string Move = "RemoteMove";

    /// <summary>Room entry (string): the writer's view of the result, one of the Result… values.</summary>
    public const string Result = "Result";

    /// <summary>Room entry (integer): the turn under way, begun by the master client.</summary>
    public const string Turn = "Turn";

    /// <summary>Room entry (integer): the server time the match timer started at.</summary>
    public const string TurnStart = "TStart";

    /// <summary>Room entry prefix, followed by an actor number (integer): the last turn that player finished.</summary>
    public const string FinishedTurnPrefix = "FToA";

    /// <summary>Room entry prefix, followed by an actor number (bool): that player asks for a rematch in this room.</summary>
    public const string RematchPrefix = "Rematch";

    /// <summary>Server-written (string): the id of the match under way or just ended.</summary>
    public const string MatchId = "MatchId";

    /// <summary>Server-written (integer): the winner's actor number, 0 for a draw; with <see cref="End"/>.</summary>
    public const string Winner = "Winner";

    /// <summary>Server-written (string): how the match ended, one of the End… values.</summary>
    public const string End = "End";

    /// <summary>Server-written (integer): the match did not start, as this actor's balance does not cover the stake.</summary>
    public const string Unfunded = "Unfunded";

    public const string ResultNone = "None";
    public const string ResultLocalWin = "LocalWin";
    public const string ResultLocalLose = "LocalLose";

    /// <summary>The writer gives the match up.</summary>
    public const string ResultResign = "Resign";

    public const string EndFiveInARow = "FiveInARow";
    public const string EndResigned = "Resigned";
    public const string EndAbandoned = "Abandoned";
    public const string EndTimeOut = "TimeOut";
    public const string EndNoMovesLeft = "NoMovesLeft";

    /// <summary>Room event code of a move that does not finish the sender's turn.</summary>
    public const byte MoveEventCode = 1;

    /// <summary>Room event code of a sender's finished (last) move of the turn.</summary>
    public const byte FinishedMoveEventCode = 2;

    /// <summary>Keys of a move event's content: its turn (integer) and the move (byte).</summary>
    public const string EventTurn = "turn";
    public const string EventMove = "move";

    public static string FinishedTurnOf(int actor) => FinishedTurnPrefix + actor.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string RematchOf(int actor) => RematchPrefix + actor.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

namespace Korvex.Protocol.Matches;

/// <summary>Why a match ended.</summary>
public enum MatchEnd
{
    FiveInARow,
    Resigned,
    Abandoned,
    TimeOut,
    NoMovesLeft,

    /// <summary>The match was cut off on the server (it stopped, or lost the room) and its stakes were returned.</summary>
    Interrupted,
}

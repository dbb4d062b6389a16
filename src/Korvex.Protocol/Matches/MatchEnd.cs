namespace Korvex.Protocol.Matches;

/// <summary>Why a match ended.</summary>
public enum MatchEnd
{
    FiveInARow,
    Resigned,
    Abandoned,
    TimeOut,
    NoMovesLeft,
}

namespace Korvex.Hosted;

/// <summary>How a finished match came to its end.</summary>
public enum MatchEnding
{
    FiveInARow,
    Resigned,
    Abandoned,
    TimeOut,
    NoMovesLeft,
}

namespace Korvex.Hosted;

/// <summary>How a finished match came to its end.</summary>
public enum MatchEnding
{
    FiveInARow,
    Resigned,
    Abandoned,
    TimeOut,
    NoMovesLeft,

    /// <summary>Cut off on the server, which returned the stakes.</summary>
    Interrupted,
}

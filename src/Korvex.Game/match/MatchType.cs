namespace Korvex.Match;

/// <summary>Whether a match is played for a stake.</summary>
public enum MatchType
{
    Free = 0,
    Ranked = 1,
}

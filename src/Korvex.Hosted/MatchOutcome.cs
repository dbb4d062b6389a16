namespace Korvex.Hosted;

/// <summary>How a finished match ended for the signed-in player.</summary>
public enum MatchOutcome
{
    Won,
    Lost,
    Draw,
}

namespace Korvex.Match;

/// <summary>What a tap must meet during a tutorial step.</summary>
public enum TutorialCondition
{
    LowerTitleClicked = 0,
    HigherTileClicked = 1,
    HigherOrEqualClicked = 2,
    YellowTileClicked = 3,
    NoCondition = 4,
}

namespace Korvex.Match;

/// <summary>The outcome of a match as this device sees it.</summary>
public enum ResultType
{
    None = 0,
    Draw = 1,
    LocalWin = 2,
    LocalLoss = 3,
}

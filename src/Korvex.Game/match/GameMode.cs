namespace Korvex.Match;

/// <summary>How a match is played.</summary>
public enum GameMode
{
    Tutorial = 0,
    SinglePlayer = 1,
    MultiPlayer = 2,
}

namespace Korvex.Board;

/// <summary>How well the device plays a match against it.</summary>
public enum DeviceLevel
{
    /// <summary>A chip on a random free tile, bound by no rule; its rows end nothing.</summary>
    Easy = 0,

    /// <summary>Wins when it can, blocks fours and open threes, else lengthens its longest line; bound by the rules.</summary>
    Medium = 1,

    /// <summary>Searches the moves the rules allow within a budget; bound by the rules.</summary>
    Hard = 2,
}

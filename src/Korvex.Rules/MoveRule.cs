namespace Korvex.Rules;

/// <summary>The tile rules every player's move obeys, on the scene's tiles and on a <see cref="BoardState"/> alike.</summary>
public static class MoveRule
{
    /// <summary>Whether a chip may go on a tile by a player whose previous chip stood on a tile of <paramref name="previousValue"/>: free, not blocked, and wild or numbered at least as high.</summary>
    public static bool Allows(TileType type, int value, bool occupied, int previousValue) => !occupied && type switch
    {
        TileType.Blocked => false,
        TileType.Wild => true,
        _ => value >= previousValue,
    };

    /// <summary>The number a tile reads once the board is set up: blocked -1, wild 0, so a wild tile frees the next move.</summary>
    public static int NormalValue(TileType type, int value) => type switch
    {
        TileType.Blocked => -1,
        TileType.Wild => 0,
        _ => value,
    };
}

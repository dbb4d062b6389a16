namespace Korvex.Rules;

/// <summary>The kind of a board tile; a byte, as a board keeps one a cell.</summary>
public enum TileType : byte
{
    Normal = 0,
    Blocked = 1,

    /// <summary>Yellow: always playable while free, and frees the next move from the number rule.</summary>
    Wild = 2,
}

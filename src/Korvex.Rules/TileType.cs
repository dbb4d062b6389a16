namespace Korvex.Rules;

/// <summary>The kind of a board tile.</summary>
public enum TileType
{
    Normal = 0,
    Blocked = 1,

    /// <summary>Yellow: always playable while free, and frees the next move from the number rule.</summary>
    Wild = 2,
}

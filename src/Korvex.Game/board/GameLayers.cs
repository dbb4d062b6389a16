namespace Korvex.Board;

/// <summary>Physics layers of the board. The tap query sees tiles only, so a tap on a chip finds the tile beneath.</summary>
public static class GameLayers
{
    public const int Tiles = 0;
    public const int Chips = 8;
    public const int Scanners = 9;

    public const int TapMask = 1 << Tiles;
}

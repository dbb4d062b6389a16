using Korvex.Engine.Mathematics;
using Korvex.Engine.Storage;
using static Korvex.Scenes.GameSceneValues;

namespace Korvex.Scenes;

/// <summary>
/// The colours of the board, its marks and the two players. Besides the standard palette there is one that
/// keeps tiles and players apart for the three kinds of colour blindness: deep blue against dark orange
/// for the players, a cool grey plain tile beside the yellow wild one, and lightness steps between the kinds.
/// </summary>
public sealed record BoardPalette(
    Color Tile,
    Color TileNumber,
    Color Blocked,
    Color BlockedMark,
    Color Wild,
    Color WildMark,
    Color LocalChip,
    Color RemoteChip,
    Color WinMark,
    Color LatestMark)
{
    /// <summary>Setting: 1 for the colour-blind-safe palette.</summary>
    public const string Setting = "ColourBlindSafe";

    public static readonly BoardPalette Standard = new(
        Tile: Hex("#e8e2d0"),
        TileNumber: Hex("#2b2b2b"),
        Blocked: Hex("#3a3f47"),
        BlockedMark: Hex("#80868f"),
        Wild: Hex("#f5c518"),
        WildMark: Hex("#8a6a00"),
        LocalChip: Hex("#2f7de1"),
        RemoteChip: Hex("#e04848"),
        WinMark: Hex("#12a150"),
        LatestMark: Hex("#141414"));

    public static readonly BoardPalette ColourBlindSafe = Standard with
    {
        Tile = Hex("#dfe3ea"),
        Wild = Hex("#ffd21f"),
        LocalChip = Hex("#00609e"),
        RemoteChip = Hex("#c85a00"),
    };

    /// <summary>The palette the settings ask for.</summary>
    public static BoardPalette For(ISettingsStore settings) => settings.GetInt(Setting) != 0 ? ColourBlindSafe : Standard;
}

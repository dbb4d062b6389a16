using Korvex.Board;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;
using Korvex.Match;
using Korvex.Rules;

namespace Korvex.Scenes;

/// <summary>Paints a board that is on screen in another palette: tiles and their marks, the chips, the names, and the chips still to come.</summary>
internal static class BoardRepaint
{
    public static void Apply(GameManager game, BoardManager board, BoardPalette palette)
    {
        foreach (var tile in board.Tiles)
        {
            Paint(tile.SceneObject, tile.type switch
            {
                TileType.Blocked => palette.Blocked,
                TileType.Wild => palette.Wild,
                _ => palette.Tile,
            });
            foreach (var mark in tile.SceneObject.Children)
            {
                switch (mark.Name)
                {
                    case GameBoardBuild.NumberName when mark.GetComponent<WorldText>() is { } number:
                        number.Color = palette.TileNumber;
                        break;
                    case GameBoardBuild.CrossName:
                        Paint(mark, palette.BlockedMark);
                        break;
                    case GameBoardBuild.StarName:
                        Paint(mark, palette.WildMark);
                        break;
                }
            }
        }
        foreach (var chip in game.localChips)
        {
            PaintChip(chip, palette.LocalChip, palette);
        }
        foreach (var chip in game.remoteChips)
        {
            PaintChip(chip, palette.RemoteChip, palette);
            if (chip.SceneObject.Find(GameBoardBuild.HoleName) is { } hole)
            {
                Paint(hole, palette.Tile);
            }
        }
        game.localSelection = GameBoardBuild.ChipTemplate(GameBoardBuild.LocalChipName, palette, local: true);
        game.remoteSelection = GameBoardBuild.ChipTemplate(GameBoardBuild.RemoteChipName, palette, local: false);
        if (game.LocalPlayerText is { } local)
        {
            local.Color = palette.LocalChip;
        }
        if (game.RemotePlayerText is { } remote)
        {
            remote.Color = palette.RemoteChip;
        }
    }

    private static void PaintChip(Chip chip, Color colour, BoardPalette palette)
    {
        Paint(chip.SceneObject, colour);
        if (chip.WinMarker is { } win)
        {
            Paint(win, palette.WinMark);
        }
        if (chip.LatestMarker is { } latest)
        {
            Paint(latest, palette.LatestMark);
        }
    }

    private static void Paint(SceneObject obj, Color colour)
    {
        if (obj.GetComponent<ShapeRenderer>() is { } shape)
        {
            shape.Color = colour;
        }
    }
}

using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Korvex.Desktop.Rendering;
using static Raylib_cs.Raylib;
using V = Korvex.Scenes.GameSceneValues;
using P = Korvex.Scenes.BoardPalette;

namespace Korvex.BareBoard;

/// <summary>The board's tiles placed once in window pixels, as the match's camera places them, and drawn each frame.</summary>
internal sealed class BoardPicture
{
    // The match's tiles are rounded by 0.15 world units (the shape's default corner radius).
    private const float CornerRadius = 0.15f;

    private readonly List<(Rectangle Rect, Color Colour)> _tiles = [];
    private readonly List<(string Text, Vector2 Position)> _numbers = [];
    private readonly List<Vector2> _crosses = [];
    private float _pixelsPerUnit;
    private float _fontSize;

    public static BoardPicture Lay(Font font, int width, int height)
    {
        var picture = new BoardPicture { _pixelsPerUnit = height / (2 * V.CameraSize) };
        var ppu = picture._pixelsPerUnit;
        picture._fontSize = V.TileNumberSize * ppu;
        var side = V.TileSize * ppu;
        for (var row = V.Rows - 1; row >= 0; row--)
        {
            for (var column = 0; column < V.Columns; column++)
            {
                var world = V.TilePosition(column, row);
                var centre = new Vector2(
                    width / 2f + (world.X - V.CameraPosition.X) * ppu,
                    height / 2f - (world.Y - V.CameraPosition.Y) * ppu);
                var cell = V.Cell(column, row);
                var colour = cell switch
                {
                    'X' => P.Standard.Blocked,
                    'Y' => P.Standard.Wild,
                    _ => P.Standard.Tile,
                };
                picture._tiles.Add((new Rectangle(centre - new Vector2(side / 2), new Vector2(side)), colour.ToRaylib()));
                if (cell == 'X')
                {
                    picture._crosses.Add(centre);
                }
                else if (char.IsDigit(cell))
                {
                    var text = cell.ToString(CultureInfo.InvariantCulture);
                    var size = MeasureTextEx(font, text, picture._fontSize, 0);
                    picture._numbers.Add((text, centre - size / 2));
                }
            }
        }
        return picture;
    }

    public void Draw(Font font)
    {
        var side = V.TileSize * _pixelsPerUnit;
        var roundness = 2 * CornerRadius * _pixelsPerUnit / side;
        foreach (var (rect, colour) in _tiles)
        {
            DrawRectangleRounded(rect, roundness, 0, colour);
        }
        var bar = new Vector2(side * 0.9f, side * 0.12f);
        var barColour = P.Standard.BlockedMark.ToRaylib();
        foreach (var centre in _crosses)
        {
            DrawRectanglePro(new Rectangle(centre, bar), bar / 2, 45, barColour);
            DrawRectanglePro(new Rectangle(centre, bar), bar / 2, -45, barColour);
        }
        var numberColour = P.Standard.TileNumber.ToRaylib();
        foreach (var (text, position) in _numbers)
        {
            DrawTextEx(font, text, position, _fontSize, 0, numberColour);
        }
    }
}

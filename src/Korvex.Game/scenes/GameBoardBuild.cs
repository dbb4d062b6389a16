using System.Globalization;
using System.Numerics;
using Korvex.Board;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Rules;
using V = Korvex.Scenes.GameSceneValues;

namespace Korvex.Scenes;

/// <summary>Builds the world half of the match scene: camera, tiles, chip templates, scanners and the move hint.</summary>
internal static class GameBoardBuild
{
    // Drawing order in the world: tiles, their marks, the move hint, chips, chip outlines, the cursor.
    private const int TileOrder = 0;
    private const int TileMarkOrder = 1;
    private const int HintOrder = 2;
    private const int ChipOrder = 3;
    private const int WinRingOrder = 4;
    private const int LatestRingOrder = 5;
    private const int CursorOrder = 6;

    // Names of the coloured parts, for a repaint in another palette.
    internal const string NumberName = "Number";
    internal const string CrossName = "Cross";
    internal const string StarName = "Star";
    internal const string HoleName = "Hole";
    internal const string LocalChipName = "LocalChip";
    internal const string RemoteChipName = "RemoteChip";

    public static Camera BuildCamera(EngineHost host) => BuildCamera(host, V.Layout);

    /// <summary>The camera that frames a board of the given rows as it frames the standard one, larger or smaller.</summary>
    public static Camera BuildCamera(EngineHost host, IReadOnlyList<string> layout)
    {
        var scale = Math.Max(layout[0].Length, layout.Count) / (float)Math.Max(V.Columns, V.Rows);
        var obj = host.CreateObject("Main Camera");
        obj.Transform.Position = V.CameraPosition * scale;
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = V.CameraSize * scale;
        camera.BackgroundColor = V.BackgroundColor;
        return camera;
    }

    /// <summary>Every tile of the standard layout beneath the board, in reading order (top row first).</summary>
    public static BoardManager BuildBoard(EngineHost host, BoardPalette palette) => BuildBoard(host, palette, V.Layout);

    /// <summary>As <see cref="BuildBoard(EngineHost, BoardPalette)"/> for well-formed rows of tiles, top row first, centred on the origin.</summary>
    public static BoardManager BuildBoard(EngineHost host, BoardPalette palette, IReadOnlyList<string> layout)
    {
        var root = host.CreateObject("Board");
        var board = root.AddComponent<BoardManager>();
        board.Spacing = V.Spacing;
        for (var row = layout.Count - 1; row >= 0; row--)
        {
            for (var column = 0; column < layout[0].Length; column++)
            {
                AddTile(host, root, layout, column, row, palette);
            }
        }
        return board;
    }

    private static void AddTile(EngineHost host, SceneObject root, IReadOnlyList<string> layout, int column, int row, BoardPalette palette)
    {
        var cell = V.Cell(layout, column, row);
        var obj = host.CreateObject(string.Create(CultureInfo.InvariantCulture, $"Tile {column},{row}"), root);
        obj.Layer = GameLayers.Tiles;
        obj.Transform.Position = V.TilePosition(column, row, layout[0].Length, layout.Count);
        var tile = obj.AddComponent<Tile>();
        tile.type = V.KindOf(cell);
        tile.value = tile.type == TileType.Normal ? cell - '0' : 0;
        obj.AddComponent<BoxCollider>().Size = new Vector2(V.TileSize);
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Kind = ShapeKind.RoundedBox;
        shape.Size = new Vector2(V.TileSize);
        shape.SortingOrder = TileOrder;
        shape.Color = tile.type switch
        {
            TileType.Blocked => palette.Blocked,
            TileType.Wild => palette.Wild,
            _ => palette.Tile,
        };
        switch (tile.type)
        {
            case TileType.Normal:
                var number = host.CreateObject(NumberName, obj).AddComponent<WorldText>();
                number.Text = tile.value.ToString(CultureInfo.InvariantCulture);
                number.FontSize = V.TileNumberSize;
                number.LargestFontSize = V.TileNumberLargest;
                number.Bold = true;
                number.Color = palette.TileNumber;
                number.SortingOrder = TileMarkOrder;
                break;
            case TileType.Blocked:
                AddMark(host, obj, CrossName, 45, new Vector2(V.TileSize * 0.9f, V.TileSize * 0.12f), palette.BlockedMark);
                AddMark(host, obj, CrossName, -45, new Vector2(V.TileSize * 0.9f, V.TileSize * 0.12f), palette.BlockedMark);
                break;
            case TileType.Wild:
                // Two squares a quarter turn apart: an eight-pointed star.
                AddMark(host, obj, StarName, 0, new Vector2(V.WildMarkSize), palette.WildMark);
                AddMark(host, obj, StarName, 45, new Vector2(V.WildMarkSize), palette.WildMark);
                break;
        }
    }

    private static void AddMark(EngineHost host, SceneObject tile, string name, float angle, Vector2 size, Color color)
    {
        var mark = host.CreateObject(name, tile);
        mark.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        var shape = mark.AddComponent<ShapeRenderer>();
        shape.Size = size;
        shape.Color = color;
        shape.SortingOrder = TileMarkOrder;
    }

    /// <summary>
    /// A chip template: the local player's chips are filled discs, the other player's rings. Local chips carry
    /// the tag the scanners collect.
    /// </summary>
    public static Template ChipTemplate(string name, BoardPalette palette, bool local) => new(name, obj =>
    {
        var host = obj.Host;
        obj.Layer = GameLayers.Chips;
        if (local)
        {
            obj.Tag = Chip.LocalTag;
        }
        var chip = obj.AddComponent<Chip>();
        obj.AddComponent<CircleCollider>().Radius = V.ChipRadius;
        Round(obj, V.ChipRadius, local ? 0 : V.RingChipWidth, local ? palette.LocalChip : palette.RemoteChip, ChipOrder);
        if (!local)
        {
            // The ring's middle is plain, so the tile's number under it does not show through half covered.
            Round(host.CreateObject(HoleName, obj), V.ChipRadius - V.RingChipWidth, 0, palette.Tile, ChipOrder);
        }
        chip.WinMarker = host.CreateObject("Win", obj);
        Round(chip.WinMarker, V.WinRingRadius, V.WinRingWidth, palette.WinMark, WinRingOrder);
        chip.WinMarker.SetActive(false);
        chip.LatestMarker = host.CreateObject("Latest", obj);
        Round(chip.LatestMarker, V.LatestRingRadius, V.LatestRingWidth, palette.LatestMark, LatestRingOrder);
        chip.LatestMarker.SetActive(false);
    });

    // A disc, or with a band width a ring.
    private static void Round(SceneObject obj, float radius, float band, Color color, int order)
    {
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Kind = band > 0 ? ShapeKind.Ring : ShapeKind.Circle;
        shape.RingWidth = band;
        shape.Size = new Vector2(radius * 2);
        shape.Color = color;
        shape.SortingOrder = order;
    }

    /// <summary>The scanner object: four switched-off trigger areas along the lines through its position.</summary>
    public static ScannerManager BuildScanners(EngineHost host)
    {
        var obj = host.CreateObject("Scanner");
        var manager = obj.AddComponent<ScannerManager>();
        foreach (var (type, angle) in new[]
        {
            (ScannerType.Horizontal, 0f), (ScannerType.Vertical, 90f), (ScannerType.DiagonalNE, 45f), (ScannerType.DiagonalNW, 135f),
        })
        {
            var line = host.CreateObject("Scanner " + type, obj);
            line.Layer = GameLayers.Scanners;
            line.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
            var scanner = line.AddComponent<BoardScanner>();
            scanner.scannerType = type;
            var area = line.AddComponent<BoxCollider>();
            area.IsTrigger = true;
            area.TriggerMask = PhysicsWorld.LayerMask(GameLayers.Chips);
            area.Size = new Vector2(2 * V.ScannerHalfLength(diagonal: angle % 90 != 0), 2 * V.ScannerHalfWidth);
            line.SetActive(false);
            manager.boardScanners.Add(scanner);
        }
        return manager;
    }

    /// <summary>The keyboard's cursor: a light frame on a dark one, so it shows on every tile kind.</summary>
    public static BoardCursor BuildCursor(EngineHost host, PlayerController player, BoardManager board)
    {
        var obj = host.CreateObject("Board Cursor");
        var cursor = obj.AddComponent<BoardCursor>();
        cursor.Player = player;
        cursor.Board = board;
        cursor.Marker = host.CreateObject("Cursor Frame", obj);
        Frame(host, cursor.Marker, V.Spacing, V.CursorShadeWidth, V.CursorShadeColor, CursorOrder);
        Frame(host, cursor.Marker, V.Spacing - V.CursorShadeWidth, V.CursorWidth, V.CursorColor, CursorOrder);
        cursor.Marker.SetActive(false);
        return cursor;
    }

    // A square frame of four bars, its outer edge this wide.
    private static void Frame(EngineHost host, SceneObject parent, float size, float width, Color color, int order)
    {
        var middle = (size - width) / 2;
        foreach (var (offset, bar) in new[]
        {
            (new Vector3(0, middle, 0), new Vector2(size, width)), (new Vector3(0, -middle, 0), new Vector2(size, width)),
            (new Vector3(middle, 0, 0), new Vector2(width, size)), (new Vector3(-middle, 0, 0), new Vector2(width, size)),
        })
        {
            var side = host.CreateObject("Side", parent);
            side.Transform.LocalPosition = offset;
            var shape = side.AddComponent<ShapeRenderer>();
            shape.Size = bar;
            shape.Color = color;
            shape.SortingOrder = order;
        }
    }

    /// <summary>The square that follows the pointer over the board.</summary>
    public static MoveHint BuildHint(EngineHost host, PlayerController player)
    {
        var obj = host.CreateObject("Move Hint");
        var hint = obj.AddComponent<MoveHint>();
        hint.Player = player;
        hint.Marker = host.CreateObject("Marker", obj);
        hint.MarkerShape = hint.Marker.AddComponent<ShapeRenderer>();
        hint.MarkerShape.Kind = ShapeKind.RoundedBox;
        hint.MarkerShape.Size = new Vector2(V.TileSize);
        hint.MarkerShape.SortingOrder = HintOrder;
        hint.Allowed = V.HintAllowed;
        hint.Refused = V.HintRefused;
        hint.Marker.SetActive(false);
        return hint;
    }
}

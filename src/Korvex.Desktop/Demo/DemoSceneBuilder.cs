using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;

namespace Korvex.Desktop.Demo;

/// <summary>The scene the window shows until the game's own scenes are wired in: shapes, text and widgets.</summary>
internal sealed class DemoSceneBuilder : ISceneBuilder
{
    public const string Name = "Demo";

    private static readonly Color s_tile = Color.FromBytes(0xD9, 0xDE, 0xE8);
    private static readonly Color s_tileText = Color.FromBytes(0x22, 0x2A, 0x3C);

    public string SceneName => Name;

    public void Build(EngineHost host)
    {
        var camera = host.CreateObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.BackgroundColor = DemoLayout.Background;

        BuildBoard(host);
        BuildWidgets(host);
    }

    private static void BuildBoard(EngineHost host)
    {
        var board = host.CreateObject("Board");
        board.Transform.LocalPosition = new Vector3(2.2f, 0.4f, 0);
        for (var i = 0; i < 3; i++)
        {
            var tile = host.CreateObject($"Tile {i + 1}", board);
            tile.Transform.LocalPosition = new Vector3((i - 1) * 1.8f, 0, 0);
            var shape = tile.AddComponent<ShapeRenderer>();
            shape.Kind = ShapeKind.RoundedBox;
            shape.Size = new Vector2(1.5f, 1.5f);
            shape.Color = s_tile;
            var number = tile.AddComponent<WorldText>();
            number.Text = (i + 1).ToString();
            number.FontSize = 0.8f;
            number.Bold = true;
            number.Color = s_tileText;
            number.SortingOrder = 1;
        }

        var piece = host.CreateObject("Piece", board);
        piece.Transform.LocalPosition = new Vector3(0, -2.1f, 0);
        var disc = piece.AddComponent<ShapeRenderer>();
        disc.Kind = ShapeKind.Circle;
        disc.Size = new Vector2(1.1f, 1.1f);
        disc.Color = Color.FromBytes(0xE0, 0x4F, 0x5F);

        var spinner = host.CreateObject("Spinner", board);
        spinner.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        var box = spinner.AddComponent<ShapeRenderer>();
        box.Size = new Vector2(0.9f, 0.9f);
        box.Color = Color.FromBytes(0x5B, 0x8D, 0xEF);
        spinner.AddComponent<DemoSpin>();
    }

    private static void BuildWidgets(EngineHost host)
    {
        var canvas = host.CreateObject("Canvas");
        Box(host, canvas, "Title", DemoLayout.Title, Color.Clear, "Korvex", 64, bold: true);
        var panel = Box(host, canvas, "Panel", DemoLayout.Panel, DemoLayout.PanelColor, "", 0).SceneObject;
        var play = Box(host, panel, "Play", DemoLayout.PlayButton, DemoLayout.PlayColor, "Play", 34, bold: true);
        play.SceneObject.AddComponent<DemoPulse>();
        play.SceneObject.AddComponent<DemoClickTone>();
        var options = Box(host, panel, "Options", DemoLayout.OptionsButton, DemoLayout.OptionsColor, "Options", 34);
        options.SceneObject.AddComponent<DemoClickTone>().Frequency = 440f;
        var counter = Box(host, panel, "Counter", DemoLayout.Counter, Color.Clear, "", 28);
        counter.SceneObject.AddComponent<DemoCounter>();
    }

    private static DemoBox Box(EngineHost host, SceneObject parent, string name, RectF rect, Color color, string label,
        float fontSize, bool bold = false)
    {
        var box = host.CreateObject(name, parent).AddComponent<DemoBox>();
        box.Rect = rect;
        box.Color = color;
        box.Label = label;
        box.FontSize = fontSize;
        box.Bold = bold;
        return box;
    }
}

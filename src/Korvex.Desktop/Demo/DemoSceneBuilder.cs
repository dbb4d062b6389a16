using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;
using Korvex.Engine.Tweens;
using Korvex.Engine.UI;

namespace Korvex.Desktop.Demo;

/// <summary>The scene the window shows until the game's own scenes are wired in: shapes, text and widgets.</summary>
internal sealed class DemoSceneBuilder : ISceneBuilder
{
    public const string Name = "Demo";

    private const string NameSetting = "demo.name";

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
        Tween.RotateBy(spinner.Transform, new Vector3(0, 0, 360), 8f).SetEase(Ease.Linear).SetLoops(-1);
    }

    private static void BuildWidgets(EngineHost host)
    {
        var title = Widget<Text>(host, "Title", DemoLayout.Title, null);
        Label(title, "Korvex", 64, bold: true);

        var panel = Widget<Panel>(host, "Panel", DemoLayout.Panel, null);
        panel.Color = DemoLayout.PanelColor;

        var play = MakeButton(host, "Play", DemoLayout.PlayButton, DemoLayout.PlayColor, panel.SceneObject, bold: true);
        // Breathes in and out: sin(pi t) runs 0 -> 1 -> 0, so each loop starts where the last one ended.
        Tween.Value(play, 0, 1, 1.2f, t =>
        {
            var s = 1 + 0.06f * MathF.Sin(MathF.PI * t);
            play.Transform.LocalScale = new Vector3(s, s, 1);
        }).SetEase(Ease.Linear).SetLoops(-1);
        play.SceneObject.AddComponent<DemoClickTone>();
        var options = MakeButton(host, "Options", DemoLayout.OptionsButton, DemoLayout.OptionsColor, panel.SceneObject);
        options.SceneObject.AddComponent<DemoClickTone>();

        var counter = Widget<Text>(host, "Counter", DemoLayout.Counter, panel.SceneObject);
        Label(counter, "", 28);
        counter.SceneObject.AddComponent<DemoCounter>();

        var name = Widget<InputField>(host, "Name", DemoLayout.NameField, panel.SceneObject);
        name.Placeholder = "Your name";
        name.FontSize = 26;
        // Kept in the settings, so it is there again after a restart.
        name.Value = host.Settings.GetString(NameSetting);
        name.ValueChanged += value => host.Settings.SetString(NameSetting, value);
    }

    /// <summary>A button with a centred label that fills it.</summary>
    private static Button MakeButton(EngineHost host, string name, RectF rect, Color color, SceneObject parent, bool bold = false)
    {
        var button = Widget<Button>(host, name, rect, parent);
        button.Color = color;
        Label(Widget<Text>(host, name + " Label", rect, button.SceneObject), name, 34, bold);
        return button;
    }

    private static void Label(Text text, string value, float fontSize, bool bold = false)
    {
        text.Value = value;
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Alignment = TextAlignment.Center;
        text.Color = DemoLayout.TextColor;
    }

    /// <summary>A widget covering a canvas rectangle, placed by its centre from the parent's bottom-left corner.</summary>
    private static T Widget<T>(EngineHost host, string name, RectF rect, SceneObject? parent) where T : Widget, new()
    {
        var obj = host.CreateObject(name, parent);
        var origin = parent?.GetComponent<RectTransform>()?.LayoutRect ?? new RectF(0, 0, host.Screen.CanvasSize.X, host.Screen.CanvasSize.Y);
        obj.AddComponent(new RectTransform
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            AnchoredPosition = new Vector2(rect.Center.X - origin.X, origin.Bottom - rect.Center.Y),
            SizeDelta = rect.Size,
        });
        return obj.AddComponent<T>();
    }
}

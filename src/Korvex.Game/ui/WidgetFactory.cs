using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;

namespace Korvex.Ui;

/// <summary>Builds the game's widgets: a rectangle of a size, centred at an offset from an anchor point of its parent, y up.</summary>
internal static class WidgetFactory
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);

    public static SceneObject Place(EngineHost host, string name, SceneObject? parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new RectTransform { AnchorMin = anchor, AnchorMax = anchor, AnchoredPosition = offset, SizeDelta = size });
        return obj;
    }

    /// <summary>An object that covers its parent's rectangle (or the canvas).</summary>
    public static SceneObject Fill(EngineHost host, string name, SceneObject? parent)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        return obj;
    }

    public static Text Label(EngineHost host, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size,
        string value, float fontSize, TextAlignment alignment = TextAlignment.Center)
    {
        var text = Place(host, name, parent, anchor, offset, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A bare button; the caller adds its caption.</summary>
    public static Button Button(EngineHost host, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size,
        Color color, Action onClick)
    {
        var button = Place(host, name, parent, anchor, offset, size).AddComponent(new Button { Color = color });
        button.Clicked += onClick;
        return button;
    }

    public static Panel Panel(SceneObject obj, Color color) => obj.AddComponent(new Panel { Color = color });
}

using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;

namespace Korvex.Scenes;

/// <summary>Small layout steps for the match screen's widgets; positions are offsets from an anchor point, y up.</summary>
internal static class GameScreenLayout
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);

    /// <summary>An object whose rectangle of this size is centred at an offset from an anchor point of its parent.</summary>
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

    public static Button Button(EngineHost host, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size,
        string caption, Color color, Action onClick)
    {
        var obj = Place(host, name, parent, anchor, offset, size);
        var button = obj.AddComponent<Button>();
        button.Color = color;
        button.Clicked += onClick;
        var label = Fill(host, name + " Label", obj).AddComponent<Text>();
        label.Value = caption;
        label.FontSize = 24;
        label.Bold = true;
        label.Alignment = TextAlignment.Center;
        label.Color = Color.White;
        return button;
    }

    public static Panel Panel(EngineHost host, SceneObject obj, Color color)
    {
        var panel = obj.AddComponent<Panel>();
        panel.Color = color;
        return panel;
    }
}

using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;

namespace Korvex.Platform.Ads;

/// <summary>The few widget shapes the house ads are drawn with.</summary>
internal static class AdWidgets
{
    public static readonly Color Accent = Color.FromBytes(0xF2, 0xB6, 0x32);
    public static readonly Color Ink = Color.FromBytes(0x1B, 0x1E, 0x26);

    /// <summary>An object with a rectangle at an anchor point of its parent (or the canvas).</summary>
    public static SceneObject Rect(EngineHost host, string name, SceneObject? parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new RectTransform { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, AnchoredPosition = position, SizeDelta = size });
        return obj;
    }

    public static Text Label(SceneObject parent, string name, string value, float fontSize, Vector2 position, Vector2 size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var obj = Rect(parent.Host, name, parent, new Vector2(0.5f, 0.5f), position, size);
        return obj.AddComponent(new Text { Value = value, FontSize = fontSize, Color = color, Alignment = alignment });
    }

    public static Button Button(SceneObject parent, string name, string label, Vector2 position, Vector2 size, Action onClick)
    {
        var obj = Rect(parent.Host, name, parent, new Vector2(0.5f, 0.5f), position, size);
        var button = obj.AddComponent(new Button { Color = Accent });
        button.Clicked += onClick;
        Label(obj, "Label", label, 22, Vector2.Zero, size, Ink);
        return button;
    }
}

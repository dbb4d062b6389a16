using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;

namespace Korvex.Ui;

/// <summary>
/// Builds the game's widgets: a rectangle of a size, centred at an offset from an anchor point of its parent,
/// y up; inside a stack (<see cref="Column"/>, <see cref="Row"/>) the stack places it and the offset is moot.
/// </summary>
internal static class WidgetFactory
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static SceneObject Place(EngineHost host, string name, SceneObject? parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new RectTransform { AnchorMin = anchor, AnchorMax = anchor, AnchoredPosition = offset, SizeDelta = size });
        return obj;
    }

    /// <summary>A rectangle of a size, centred in its parent unless the stack it is in places it.</summary>
    public static SceneObject Item(EngineHost host, string name, SceneObject parent, Vector2 size) =>
        Place(host, name, parent, Centre, Vector2.Zero, size);

    /// <summary>A stack of rows over the whole of its parent, from the top or from the bottom.</summary>
    public static SceneObject Column(EngineHost host, string name, SceneObject parent, StackAlignment from, float spacing, Padding padding)
    {
        var column = Fill(host, name, parent);
        column.AddComponent(new VerticalStack { Alignment = from, Spacing = spacing, Padding = padding });
        return column;
    }

    /// <summary>A row of a size, itself placed by the stack it is in, whose children stand side by side.</summary>
    public static SceneObject Row(EngineHost host, string name, SceneObject parent, Vector2 size, float spacing,
        StackAlignment along = StackAlignment.Start)
    {
        var row = Item(host, name, parent, size);
        row.AddComponent(new HorizontalStack { Alignment = along, Spacing = spacing });
        return row;
    }

    /// <summary>An object that covers its parent's rectangle (or the canvas).</summary>
    public static SceneObject Fill(EngineHost host, string name, SceneObject? parent)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        return obj;
    }

    /// <summary>A text of a size, centred in its parent unless a stack places it.</summary>
    public static Text Label(EngineHost host, string name, SceneObject parent, Vector2 size, string value, float fontSize,
        TextAlignment alignment = TextAlignment.Center)
    {
        var text = Item(host, name, parent, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A bare button of a size, centred in its parent unless a stack places it; the caller adds its caption.</summary>
    public static Button Button(EngineHost host, string name, SceneObject parent, Vector2 size, Color color, Action onClick)
    {
        var button = Item(host, name, parent, size).AddComponent(new Button { Color = color });
        button.Clicked += onClick;
        return button;
    }

    public static Panel Panel(SceneObject obj, Color color) => obj.AddComponent(new Panel { Color = color });
}

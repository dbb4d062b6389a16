using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;

namespace Korvex.Testing;

/// <summary>Places widgets by canvas rectangles (y down), for tests that care where a widget is, not how it is anchored.</summary>
public static class UiBuilder
{
    /// <summary>A new object with a rect transform covering the canvas rectangle, relative to the parent's rectangle.</summary>
    public static SceneObject AddWidgetObject(this EngineHost host, string name, RectF rect, SceneObject? parent = null)
    {
        var obj = host.CreateObject(name, parent);
        // Anchored at the parent's top-left corner, pivot at the widget's top-left; y grows upwards in layout.
        var origin = parent?.GetComponent<RectTransform>()?.LayoutRect ?? new RectF(0, 0, host.Screen.CanvasSize.X, host.Screen.CanvasSize.Y);
        obj.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(0, 1),
            AnchorMax = new Vector2(0, 1),
            Pivot = new Vector2(0, 1),
            AnchoredPosition = new Vector2(rect.X - origin.X, origin.Y - rect.Y),
            SizeDelta = rect.Size,
        });
        return obj;
    }

    /// <summary>A widget of type T on a new object covering the canvas rectangle.</summary>
    public static T AddWidget<T>(this EngineHost host, string name, RectF rect, SceneObject? parent = null) where T : Widget, new() =>
        host.AddWidgetObject(name, rect, parent).AddComponent<T>();
}

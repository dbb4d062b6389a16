using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.UI;

/// <summary>
/// Places a widget inside its parent's rectangle (or the whole canvas). Layout values measure from the
/// bottom-left, y up, as UI layouts usually do: anchors and pivot are 0..1 of the parent and of the widget,
/// the anchored position is the pivot's offset from its anchor point, the size delta is what the widget is
/// larger than its anchors. <see cref="WorldRect"/> is the result on the canvas (y down) as drawn: the
/// object's scale, and a turn about y or x as foreshortening, shrink it about its pivot, and a parent's
/// scale shrinks its children with it.
/// </summary>
public sealed class RectTransform : Component, IAnchored
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    private Written<Vector2> _size;

    /// <summary>The size delta as built, before the text scale grew it.</summary>
    internal Vector2 WrittenSize => _size.Of(SizeDelta);

    internal void Grow(Vector2 size) => SizeDelta = _size.Make(size);

    /// <summary>The rectangle on the canvas before any scale is applied.</summary>
    public RectF LayoutRect
    {
        get
        {
            var p = ParentRect?.LayoutRect ?? CanvasRect(Host);
            var min = AnchorMin * p.Size;
            var max = AnchorMax * p.Size;
            var size = max - min + SizeDelta;
            var pivot = min + (max - min) * Pivot + AnchoredPosition;
            var bottomLeft = pivot - Pivot * size;
            return new RectF(p.X + bottomLeft.X, p.Bottom - bottomLeft.Y - size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on the canvas as drawn and hit, after the scales of this widget and its parents.</summary>
    public RectF WorldRect
    {
        get
        {
            var rect = LayoutRect;
            for (var rt = this; rt is not null; rt = rt.ParentRect)
            {
                rect = rt.ScaleAboutPivot(rect);
            }
            return rect;
        }
    }

    /// <summary>How much larger than laid out the widget is drawn, on each axis.</summary>
    public Vector2 DisplayScale => OwnScale * (ParentRect?.DisplayScale ?? Vector2.One);

    private RectTransform? ParentRect => SceneObject.Parent?.GetComponentInParent<RectTransform>();

    private Vector2 OwnScale
    {
        get
        {
            var s = Transform.LocalScale;
            var turn = Transform.LocalEulerAngles * (MathF.PI / 180f);
            return Vector2.Abs(new Vector2(s.X * MathF.Cos(turn.Y), s.Y * MathF.Cos(turn.X)));
        }
    }

    private RectF ScaleAboutPivot(RectF rect)
    {
        var own = LayoutRect;
        var pivot = new Vector2(own.X + Pivot.X * own.Width, own.Bottom - Pivot.Y * own.Height);
        var scale = OwnScale;
        var topLeft = pivot + (new Vector2(rect.X, rect.Y) - pivot) * scale;
        return new RectF(topLeft.X, topLeft.Y, rect.Width * scale.X, rect.Height * scale.Y);
    }

    /// <summary>Where a widget on this object is drawn: its own rectangle, else its parent's, else the canvas.</summary>
    internal static RectF WorldRectOf(SceneObject obj) =>
        obj.GetComponentInParent<RectTransform>()?.WorldRect ?? CanvasRect(obj.Host);

    internal static RectF LayoutRectOf(SceneObject obj) =>
        obj.GetComponentInParent<RectTransform>()?.LayoutRect ?? CanvasRect(obj.Host);

    internal static Vector2 DisplayScaleOf(SceneObject obj) =>
        obj.GetComponentInParent<RectTransform>()?.DisplayScale ?? Vector2.One;

    private static RectF CanvasRect(EngineHost host) => new(0, 0, host.Screen.CanvasSize.X, host.Screen.CanvasSize.Y);
}

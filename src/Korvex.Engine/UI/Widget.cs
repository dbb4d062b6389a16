using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.UI;

/// <summary>
/// Something drawn on the canvas inside its object's <see cref="UI.RectTransform"/> (without one it fills
/// its parent's rectangle). A raycast target takes the pointer-downs that land on it, so the game never
/// sees them.
/// </summary>
public abstract class Widget : Renderer
{
    public sealed override bool DrawsOnCanvas => true;

    /// <summary>Whether pointer-downs on this widget stop here.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The rectangle on the canvas as drawn, scales applied.</summary>
    public RectF WorldRect => UI.RectTransform.WorldRectOf(SceneObject);

    /// <summary>Whether a pointer-down at this canvas point would stop at this widget.</summary>
    internal virtual bool TakesPointerAt(Vector2 point)
    {
        if (!RaycastTarget || !IsActiveAndEnabled)
        {
            return false;
        }
        var rect = WorldRect;
        return rect.Width > 0 && rect.Height > 0 && rect.Contains(point);
    }

    protected internal virtual void OnPointerDown(Vector2 point) { }

    protected internal virtual void OnPointerDrag(Vector2 point) { }

    /// <summary>The press that began on this widget ended; <paramref name="over"/> when it ended on it.</summary>
    protected internal virtual void OnPointerUp(Vector2 point, bool over) { }

    /// <summary>Fills the rectangle with a sprite (tinted) or a plain colour, only the left <paramref name="fill"/> fraction.</summary>
    protected static void DrawSurface(IDrawContext context, RectF rect, Sprite? sprite, Color color, float fill = 1f, float rotation = 0f)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0 || color.A <= 0)
        {
            return;
        }
        var dest = rect with { Width = rect.Width * fill };
        if (sprite is not null)
        {
            context.DrawSprite(sprite, new RectF(0, 0, fill, 1), dest, rotation, color);
        }
        else if (rotation != 0)
        {
            context.FillQuad(dest.Center, dest.Size, rotation, color);
        }
        else
        {
            context.FillRect(dest, color);
        }
    }
}

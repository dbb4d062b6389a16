using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.UI;

/// <summary>A widget the player works (button, toggle, slider, input field): interactable flag and hover/pressed look.</summary>
public abstract class Selectable : Widget, IColored
{
    private static readonly Color HoverTint = new(0.92f, 0.92f, 0.92f);
    private static readonly Color PressedTint = new(0.75f, 0.75f, 0.75f);
    private static readonly Color DisabledTint = new(0.7f, 0.7f, 0.7f, 0.5f);
    private static readonly Color FocusRingColor = new(1f, 0.85f, 0.1f);
    private static readonly Color FocusRingShade = new(0f, 0f, 0f, 0.8f);

    /// <summary>The base colour; the look darkens it while hovered or pressed and greys it when not interactable.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A widget that is not interactable ignores the pointer: a press falls through to what lies below.</summary>
    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Tab brought the keyboard here: the control draws a ring and Enter works it.</summary>
    public bool HasKeyboardFocus { get; internal set; }

    /// <summary>Does what Enter on the focused control does: a click, a flip, editing.</summary>
    protected internal virtual void Activate() { }

    /// <summary>The focus ring around the rectangle, dark under light so it shows on any background.</summary>
    protected void DrawFocusRing(IDrawContext context, RectF rect)
    {
        if (!HasKeyboardFocus)
        {
            return;
        }
        context.DrawRectLines(new RectF(rect.X - 6, rect.Y - 6, rect.Width + 12, rect.Height + 12), 5, FocusRingShade);
        context.DrawRectLines(new RectF(rect.X - 5, rect.Y - 5, rect.Width + 10, rect.Height + 10), 3, FocusRingColor);
    }

    /// <summary>The base colour with the look of the current state.</summary>
    protected Color StateColor => Color * (!Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : Color.White);

    internal override bool TakesPointerAt(Vector2 point) => Interactable && base.TakesPointerAt(point);
}

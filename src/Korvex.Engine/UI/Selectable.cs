using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.UI;

/// <summary>A widget the player works (button, toggle, slider, input field): interactable flag and hover/pressed look.</summary>
public abstract class Selectable : Widget, IColored
{
    private static readonly Color HoverTint = new(0.92f, 0.92f, 0.92f);
    private static readonly Color PressedTint = new(0.75f, 0.75f, 0.75f);
    private static readonly Color DisabledTint = new(0.7f, 0.7f, 0.7f, 0.5f);

    /// <summary>The base colour; the look darkens it while hovered or pressed and greys it when not interactable.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A widget that is not interactable ignores the pointer: a press falls through to what lies below.</summary>
    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The base colour with the look of the current state.</summary>
    protected Color StateColor => Color * (!Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : Color.White);

    internal override bool TakesPointerAt(Vector2 point) => Interactable && base.TakesPointerAt(point);
}

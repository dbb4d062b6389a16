using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// Places the rectangles of its object's direct children one after another along an axis, each
/// <see cref="Spacing"/> apart, inside <see cref="Padding"/>. A child keeps its own size along the axis
/// (its size delta); across it the child is aligned, or stretched to the stack's width with
/// <see cref="StretchChildren"/>. The stack owns its children's anchors, pivot and position, so moving,
/// adding or removing one row moves the rows after it. An inactive child gives up its slot; a child
/// scaled to nothing keeps it, since scale is how panels are hidden and popped in here and a row that
/// springs open must not shove its neighbours about. Placement uses only anchors, so it holds however
/// large the stack is drawn; it is redone every frame, cheaply, so a child switched on or off moves the others.
/// </summary>
public abstract class StackLayout : Component
{
    public float Spacing { get; set; }

    private Written<float> _spacing;

    /// <summary>The spacing as built, before a panel too small for its grown rows drew them closer.</summary>
    internal float WrittenSpacing => _spacing.Of(Spacing);

    internal void Close(float spacing) => Spacing = _spacing.Make(spacing);

    internal bool IsVertical => Vertical;

    public Padding Padding { get; set; }

    /// <summary>Where the block of rows sits along the axis when it is shorter than the stack.</summary>
    public StackAlignment Alignment { get; set; }

    /// <summary>Where each row sits across the axis.</summary>
    public StackAlignment ChildAlignment { get; set; } = StackAlignment.Center;

    /// <summary>Rows as wide as the stack (less its padding) across the axis.</summary>
    public bool StretchChildren { get; set; }

    private protected abstract bool Vertical { get; }

    /// <summary>Places the children now; also done at the start and on every frame.</summary>
    public void Arrange()
    {
        var children = SceneObject.Children;
        var total = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (Slot(children[i]) is { } rect)
            {
                total += Length(rect);
                count++;
            }
        }
        if (count > 1)
        {
            total += Spacing * (count - 1);
        }

        // Distances run from the start edge (top or left) towards the end; a is the anchor along the axis.
        var (padStart, padEnd) = Vertical ? (Padding.Top, Padding.Bottom) : (Padding.Left, Padding.Right);
        var a = Fraction(Alignment);
        var lead = -a * total + padStart * (1 - a) - padEnd * a;
        for (var i = 0; i < children.Count; i++)
        {
            if (Slot(children[i]) is { } rect)
            {
                Place(rect, a, lead);
                lead += Length(rect) + Spacing;
            }
        }
    }

    protected internal override void OnEnabled() => Arrange();

    protected internal override void OnUpdate() => Arrange();

    private static RectTransform? Slot(SceneObject child) => child.ActiveSelf ? child.GetComponent<RectTransform>() : null;

    private float Length(RectTransform rect) => Vertical ? rect.SizeDelta.Y : rect.SizeDelta.X;

    private static float Fraction(StackAlignment alignment) => alignment switch
    {
        StackAlignment.Start => 0f,
        StackAlignment.Center => 0.5f,
        _ => 1f,
    };

    // Layout values are y up, so a vertical stack's start (its top) is anchor 1 and its distances go down.
    private void Place(RectTransform rect, float a, float lead)
    {
        var (crossStart, crossEnd) = Vertical ? (Padding.Left, Padding.Right) : (Padding.Top, Padding.Bottom);
        var c = Fraction(ChildAlignment);
        float anchorMin, anchorMax, pivot, offset;
        if (StretchChildren)
        {
            (anchorMin, anchorMax, pivot, offset) = (0f, 1f, 0.5f, (crossStart - crossEnd) / 2);
        }
        else
        {
            (anchorMin, anchorMax, pivot, offset) = (c, c, c, crossStart * (1 - c) - crossEnd * c);
        }
        var size = rect.SizeDelta;
        if (Vertical)
        {
            rect.AnchorMin = new Vector2(anchorMin, 1 - a);
            rect.AnchorMax = new Vector2(anchorMax, 1 - a);
            rect.Pivot = new Vector2(pivot, 1);
            rect.AnchoredPosition = new Vector2(offset, -lead);
            rect.SizeDelta = StretchChildren ? size with { X = -(crossStart + crossEnd) } : size;
        }
        else
        {
            // Across a horizontal stack the start is the top: flip the fractions into y up.
            rect.AnchorMin = new Vector2(a, 1 - anchorMax);
            rect.AnchorMax = new Vector2(a, 1 - anchorMin);
            rect.Pivot = new Vector2(0, 1 - pivot);
            rect.AnchoredPosition = new Vector2(lead, -offset);
            rect.SizeDelta = StretchChildren ? size with { Y = -(crossStart + crossEnd) } : size;
        }
    }
}

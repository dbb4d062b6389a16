using System.Numerics;
using Korvex.Engine.Pictures;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.UI;

/// <summary>
/// A pressable surface (its label is a child <see cref="Text"/>). A click is a press that begins and ends on
/// the button while it is interactable; the handlers run on the release, so a press dragged off cancels.
/// </summary>
public sealed class Button : Selectable
{
    public Sprite? Sprite { get; set; }

    /// <summary>Raised on every click, in the order the handlers were added.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button from code, as a finished press would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            Clicked?.Invoke();
        }
    }

    protected internal override void Activate() => Click();

    protected internal override void OnPointerUp(Vector2 point, bool over)
    {
        if (over)
        {
            Click();
        }
    }

    public override void Draw(IDrawContext context, Camera? camera)
    {
        var rect = WorldRect;
        if (rect.Width > 0 && rect.Height > 0)
        {
            DrawSurface(context, rect, Sprite, StateColor);
            DrawFocusRing(context, rect);
        }
    }
}

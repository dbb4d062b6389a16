using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.UI;

/// <summary>An on/off box; a click (press and release on it) flips it. Its label is a child <see cref="Text"/>.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public Color CheckColor { get; set; } = new(0.2f, 0.7f, 0.3f);

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new state whenever it changes, by the player or by code.</summary>
    public event Action<bool>? ValueChanged;

    protected internal override void Activate() => IsOn = !IsOn;

    protected internal override void OnPointerUp(Vector2 point, bool over)
    {
        if (over && Interactable)
        {
            IsOn = !IsOn;
        }
    }

    public override void Draw(IDrawContext context, Camera? camera)
    {
        var rect = WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        // The box is a square at the left of the rectangle.
        var box = rect with { Width = MathF.Min(rect.Width, rect.Height) };
        DrawSurface(context, box, null, StateColor);
        if (IsOn)
        {
            var inset = box.Width * 0.2f;
            var check = new RectF(box.X + inset, box.Y + inset, box.Width - 2 * inset, box.Height - 2 * inset);
            DrawSurface(context, check, null, CheckColor.WithAlpha(CheckColor.A * StateColor.A));
        }
        DrawFocusRing(context, box);
    }
}

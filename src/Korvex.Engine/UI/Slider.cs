/*
 * Maps the pointer's place along the widget's rectangle to a number and draws track, fill and
 * handle from it. Presses and drags both go through Follow into the Value setter, which alone
 * writes _value and raises ValueChanged. Draw reads the value afresh on each call.
 */
using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.UI;

/// <summary>A horizontal value from 0 to 1, set by pressing or dragging along it.</summary>
public sealed class Slider : Selectable
{
    private float _value;

    public Color FillColor { get; set; } = new(0.3f, 0.6f, 0.9f);

    public Color HandleColor { get; set; } = Color.White;

    public float Value
    {
        get => _value;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            // Compared after clamping, so dragging on past an end raises nothing more.
            if (_value == value)
            {
                return;
            }
            _value = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new value whenever it changes, by the player or by code.</summary>
    public event Action<float>? ValueChanged;

    protected internal override void OnPointerDown(Vector2 point) => Follow(point);

    protected internal override void OnPointerDrag(Vector2 point) => Follow(point);

    private void Follow(Vector2 point)
    {
        var rect = WorldRect;
        // Zero width would divide by zero. With X 100 and width 200, a press at 150 gives 0.25.
        if (Interactable && rect.Width > 0)
        {
            Value = (point.X - rect.X) / rect.Width;
        }
    }

    public override void Draw(IDrawContext context, Camera? camera)
    {
        var rect = WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        var color = StateColor;
        // A centred third of the height: at height 30 the track is 10 thick and the handle's
        // radius 15, so at value 0 the handle reaches 15 left of the rectangle.
        var track = new RectF(rect.X, rect.Center.Y - rect.Height / 6, rect.Width, rect.Height / 3);
        DrawSurface(context, track, null, color);
        DrawSurface(context, track, null, FillColor * color, Value);
        context.FillCircle(new Vector2(rect.X + rect.Width * Value, rect.Center.Y), rect.Height / 2, HandleColor * color);
        DrawFocusRing(context, rect);
    }
}

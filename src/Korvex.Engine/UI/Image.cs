using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.UI;

/// <summary>A sprite tinted by a colour, or the plain colour without one; drawn filled from the left by <see cref="FillAmount"/>.</summary>
public sealed class Image : Widget, IColored
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>0..1: how much of the image shows, from its left edge.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public override void Draw(IDrawContext context, Camera? camera)
    {
        var rect = WorldRect;
        if (rect.Width > 0 && rect.Height > 0)
        {
            // The world turns anticlockwise; the canvas (y down) turns clockwise.
            DrawSurface(context, rect, Sprite, Color, FillAmount, -Transform.WorldRotationZ);
        }
    }
}

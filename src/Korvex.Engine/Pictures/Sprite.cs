using System.Numerics;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.Pictures;

/// <summary>A rectangle of a picture, with a pivot and a size in world units.</summary>
public sealed class Sprite
{
    /// <param name="rect">Pixel rectangle inside the picture, rows counted from the top.</param>
    /// <param name="pivot">0..1 inside the rectangle; (0.5, 0.5) is the centre.</param>
    /// <param name="pixelsPerUnit">How many picture pixels make one world unit.</param>
    /// <exception cref="ArgumentException">The rectangle leaves the picture or is empty, or pixels per unit is not positive.</exception>
    public Sprite(Picture picture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0
            || rect.X + rect.Width > picture.Width || rect.Y + rect.Height > picture.Height)
        {
            throw new ArgumentException($"Rectangle {rect} is not inside the {picture.Width}x{picture.Height} picture.", nameof(rect));
        }
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
        {
            throw new ArgumentException("Pixels per unit must be positive.", nameof(pixelsPerUnit));
        }
        Picture = picture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Picture Picture { get; }

    /// <summary>Pixel rectangle inside the picture.</summary>
    public RectF Rect { get; }

    /// <summary>0..1 inside the rectangle; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The whole picture, pivot in the centre.</summary>
    public static Sprite Whole(Picture picture, float pixelsPerUnit = 100f) =>
        new(picture, new RectF(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}

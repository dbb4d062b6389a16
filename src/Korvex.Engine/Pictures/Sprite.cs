using System.Numerics;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.Pictures;

/// <summary>A rectangle of a picture, with a pivot and a size in world units.</summary>
public sealed class Sprite(Picture picture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
{
    public Picture Picture { get; } = picture;

    /// <summary>Pixel rectangle inside the picture.</summary>
    public RectF Rect { get; } = rect;

    /// <summary>0..1 inside the rectangle; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; } = pivot;

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The whole picture, pivot in the centre.</summary>
    public static Sprite Whole(Picture picture, float pixelsPerUnit = 100f) =>
        new(picture, new RectF(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}

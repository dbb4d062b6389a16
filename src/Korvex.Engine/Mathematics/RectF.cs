/*
 * Stores the top-left corner and size, and works out the other edges and centre on each read.
 */
using System.Numerics;

namespace Korvex.Engine.Mathematics;

/// <summary>An axis-aligned rectangle; in canvas space Y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Edges count as inside, so a point on a border shared by two rectangles is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    public static RectF FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
}

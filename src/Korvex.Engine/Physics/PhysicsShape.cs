using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>A collider placed in the world: a circle, or a box turned by an angle (radians, anticlockwise).</summary>
internal readonly record struct PhysicsShape(Vector2 Center, Vector2 HalfSize, float Angle, float Radius, bool IsCircle)
{
    public static PhysicsShape Circle(Vector2 center, float radius) => new(center, Vector2.Zero, 0, radius, true);

    public static PhysicsShape Box(Vector2 center, Vector2 halfSize, float angle) => new(center, halfSize, angle, 0, false);

    private Vector2 AxisX => new(MathF.Cos(Angle), MathF.Sin(Angle));

    private Vector2 AxisY => new(-MathF.Sin(Angle), MathF.Cos(Angle));

    /// <summary>Whether the point lies in the shape, edges included; a shape of no extent holds nothing.</summary>
    public bool Contains(Vector2 point)
    {
        var d = point - Center;
        if (IsCircle)
        {
            return Radius > 0 && d.LengthSquared() <= Radius * Radius;
        }
        return HalfSize.X > 0 && HalfSize.Y > 0
            && MathF.Abs(Vector2.Dot(d, AxisX)) <= HalfSize.X
            && MathF.Abs(Vector2.Dot(d, AxisY)) <= HalfSize.Y;
    }

    /// <summary>Whether the shapes truly overlap; shapes that only touch do not.</summary>
    public bool Overlaps(PhysicsShape other) => (IsCircle, other.IsCircle) switch
    {
        (true, true) => (other.Center - Center).LengthSquared() < (Radius + other.Radius) * (Radius + other.Radius),
        (false, true) => BoxOverlapsCircle(this, other),
        (true, false) => BoxOverlapsCircle(other, this),
        _ => BoxesOverlap(this, other),
    };

    private static bool BoxOverlapsCircle(PhysicsShape box, PhysicsShape circle)
    {
        var d = circle.Center - box.Center;
        var local = new Vector2(Vector2.Dot(d, box.AxisX), Vector2.Dot(d, box.AxisY));
        var nearest = Vector2.Clamp(local, -box.HalfSize, box.HalfSize);
        var gap = local - nearest;
        // A circle of no extent whose centre is inside the box still lies in it.
        return gap == Vector2.Zero
            ? MathF.Abs(local.X) < box.HalfSize.X + circle.Radius && MathF.Abs(local.Y) < box.HalfSize.Y + circle.Radius
            : gap.LengthSquared() < circle.Radius * circle.Radius;
    }

    // Separating axes: two boxes overlap unless one of their four edge directions separates them.
    private static bool BoxesOverlap(PhysicsShape a, PhysicsShape b)
    {
        var d = b.Center - a.Center;
        return !Separates(a.AxisX, a, b, d) && !Separates(a.AxisY, a, b, d)
            && !Separates(b.AxisX, a, b, d) && !Separates(b.AxisY, a, b, d);
    }

    private static bool Separates(Vector2 axis, PhysicsShape a, PhysicsShape b, Vector2 d) =>
        MathF.Abs(Vector2.Dot(d, axis)) >= a.Extent(axis) + b.Extent(axis);

    private float Extent(Vector2 axis) =>
        MathF.Abs(HalfSize.X * Vector2.Dot(AxisX, axis)) + MathF.Abs(HalfSize.Y * Vector2.Dot(AxisY, axis));
}

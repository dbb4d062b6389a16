using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>A circle; a non-uniform scale stretches it to the larger of the two axes.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    private protected override PhysicsShape Place(Vector2 center, float angle, Vector2 scale) =>
        PhysicsShape.Circle(center, Radius * MathF.Max(scale.X, scale.Y));
}

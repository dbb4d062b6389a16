using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>A rectangle, turned with its object's rotation about the z axis.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full width and height in the object's local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    private protected override PhysicsShape Place(Vector2 center, float angle, Vector2 scale) =>
        PhysicsShape.Box(center, Size * scale / 2, angle);
}

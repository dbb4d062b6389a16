using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

/// <summary>
/// A 2D collision shape on its object's <see cref="SceneObject.Layer"/>, in the physics world while enabled.
/// A trigger collider is an area: it takes no point queries and reports the shapes that come to lie in it
/// to the <see cref="ITriggerListener"/> components on its object.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape relative to the object, in its local units.</summary>
    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Layers whose shapes a trigger reports.</summary>
    public int TriggerMask { get; set; } = PhysicsWorld.AllLayers;

    internal bool IsRegistered { get; set; }

    /// <summary>Shapes this trigger has reported and that have not left it since.</summary>
    internal HashSet<Collider> Inside { get; } = [];

    internal bool IsInWorld => IsRegistered && IsAlive && SceneObject.IsAlive;

    /// <summary>
    /// Where the shape lies. Scaled: sized by the transform's lossy scale (point queries, trigger areas).
    /// Unscaled: the shape's own size at its position, which is what a trigger tests visitors with, so a
    /// shape counts the same whatever its scale animation is doing, including at scale 0.
    /// </summary>
    internal PhysicsShape Place(bool scaled)
    {
        var position = Transform.Position;
        var angle = Transform.WorldRotationZ * (MathF.PI / 180f);
        var scale = scaled ? Vector2.Abs(new Vector2(Transform.LossyScale.X, Transform.LossyScale.Y)) : Vector2.One;
        var (sin, cos) = MathF.SinCos(angle);
        var offset = Offset * scale;
        var center = new Vector2(position.X, position.Y) + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        return Place(center, angle, scale);
    }

    private protected abstract PhysicsShape Place(Vector2 center, float angle, Vector2 scale);

    protected internal override void OnEnabled() => Host.Physics.Register(this);

    protected internal override void OnDisabled() => Host.Physics.Unregister(this);
}

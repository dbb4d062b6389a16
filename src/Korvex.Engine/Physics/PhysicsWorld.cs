namespace Korvex.Engine.Physics;

/// <summary>2D shapes on layers: point queries and trigger areas.</summary>
public sealed class PhysicsWorld
{
    internal void Step()
    {
    }
}

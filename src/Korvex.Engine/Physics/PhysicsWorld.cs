using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

/// <summary>2D shapes on layers: point queries and trigger areas.</summary>
public sealed class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = ~0;

    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _stepColliders = [];
    private readonly List<PhysicsShape> _stepShapes = [];
    private readonly List<ITriggerListener> _listeners = [];

    /// <summary>The mask of one layer.</summary>
    public static int LayerMask(int layer) => 1 << layer;

    /// <summary>
    /// The solid (non-trigger) shape under a world point on the given layers; where several overlap, the
    /// one that entered the world last (the one placed on top). Null when there is none.
    /// </summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (!c.IsTrigger && c.IsInWorld && OnLayers(c, layerMask) && c.Place(scaled: true).Contains(point))
            {
                return c;
            }
        }
        return null;
    }

    internal void Register(Collider collider)
    {
        collider.IsRegistered = true;
        _colliders.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        collider.IsRegistered = false;
        _colliders.Remove(collider);
        // Switching an area off forgets what it held, and a shape that leaves the world has left every area.
        collider.Inside.Clear();
        foreach (var c in _colliders)
        {
            c.Inside.Remove(collider);
        }
    }

    /// <summary>Reports to trigger areas the shapes that have come to lie in them since the last step.</summary>
    internal void Step()
    {
        _stepColliders.Clear();
        _stepShapes.Clear();
        foreach (var c in _colliders)
        {
            if (c.IsInWorld)
            {
                _stepColliders.Add(c);
                _stepShapes.Add(c.Place(scaled: false));
            }
        }
        foreach (var area in _stepColliders)
        {
            if (area.IsTrigger)
            {
                StepArea(area);
            }
            else
            {
                area.Inside.Clear();
            }
        }
        _stepColliders.Clear();
    }

    private void StepArea(Collider area)
    {
        var shape = area.Place(scaled: true);
        for (var i = 0; i < _stepColliders.Count && area.IsInWorld; i++)
        {
            var other = _stepColliders[i];
            if (other.SceneObject == area.SceneObject)
            {
                continue;
            }
            var inside = other.IsInWorld && OnLayers(other, area.TriggerMask) && shape.Overlaps(_stepShapes[i]);
            if (!inside)
            {
                area.Inside.Remove(other);
            }
            else if (area.Inside.Add(other))
            {
                Report(area, other);
            }
        }
    }

    private void Report(Collider area, Collider other)
    {
        _listeners.Clear();
        foreach (var c in area.SceneObject.Components)
        {
            if (c is ITriggerListener listener && c.IsActiveAndEnabled)
            {
                _listeners.Add(listener);
            }
        }
        // A listener may switch the area off; the rest then hear nothing more from it.
        foreach (var listener in _listeners)
        {
            if (!area.IsInWorld)
            {
                break;
            }
            listener.OnTriggerEnter(other);
        }
        _listeners.Clear();
    }

    private static bool OnLayers(Collider c, int mask) => (mask & LayerMask(c.SceneObject.Layer)) != 0;
}

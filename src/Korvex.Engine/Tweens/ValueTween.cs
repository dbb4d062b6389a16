/*
 * Blends between two numbers fixed at construction and hands each result to a callback, leaving
 * timing to the base tween.
 */
using Korvex.Engine.Core;

namespace Korvex.Engine.Tweens;

/// <summary>Runs a plain number and hands each frame's value to a callback.</summary>
internal sealed class ValueTween : Tween
{
    private readonly float _from;
    private readonly float _to;
    private readonly Action<float> _onUpdate;

    public ValueTween(EngineHost host, Component? owner, float from, float to, float duration, Action<float> onUpdate)
        : base(host, owner?.SceneObject, owner, duration)
    {
        _from = from;
        _to = to;
        _onUpdate = onUpdate;
    }

    /// <summary>
    /// Nothing to read at the start, since the constructor already set both ends.
    /// </summary>
    private protected override void Begin()
    {
    }

    /// <summary>
    /// From 10 to 20, a t of 0.25 passes 12.5.
    /// </summary>
    private protected override void Apply(float t) => _onUpdate(Interpolate.Lerp(_from, _to, t));
}

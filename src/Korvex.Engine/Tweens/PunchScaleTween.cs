using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Tweens;

/// <summary>
/// Shakes the scale about its start: a sine of <c>vibrato</c> full swings whose size falls linearly to
/// nothing, the swings below the start shrunk by the elasticity. Ends exactly on the start scale.
/// </summary>
internal sealed class PunchScaleTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _from;

    public PunchScaleTween(Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(transform.SceneObject.Host, transform.SceneObject, null, duration)
    {
        _transform = transform;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    private protected override void Begin() => _from = _transform.LocalScale;

    private protected override void Apply(float t)
    {
        if (t >= 1f)
        {
            _transform.LocalScale = _from;
            return;
        }
        var swing = MathF.Sin(2f * MathF.PI * _vibrato * t);
        if (swing < 0f)
        {
            swing *= _elasticity;
        }
        _transform.LocalScale = _from + _punch * (swing * (1f - t));
    }
}

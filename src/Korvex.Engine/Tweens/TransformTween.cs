/*
 * Blends one Vector3 property of a transform, chosen by the channel, between two values. Begin
 * fixes both ends once, after the delay; each Apply then blends them and goes through Read and
 * Write, which must map a channel to the same property.
 */
using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Tweens;

/// <summary>Drives a transform's scale, local position or Euler angles, on all axes or some.</summary>
internal sealed class TransformTween : Tween
{
    private readonly Transform _transform;
    private readonly TransformChannel _channel;
    private readonly Vector3 _end;
    private readonly Axes _axes;
    private readonly bool _relative;
    private Vector3 _from;
    private Vector3 _to;

    public TransformTween(Transform transform, TransformChannel channel, Vector3 end, Axes axes, float duration, bool relative = false)
        : base(transform.SceneObject.Host, transform.SceneObject, null, duration)
    {
        _transform = transform;
        _channel = channel;
        _end = end;
        _axes = axes;
        _relative = relative;
    }

    private protected override void Begin()
    {
        _from = Read();
        // A relative end can only be computed here, once the start is known: from 30 degrees,
        // turning by 90 gives 120. Loops replay that range and do not add up.
        _to = _relative ? _from + _end : _end;
    }

    private protected override void Apply(float t)
    {
        var value = Interpolate.Lerp(_from, _to, t);
        // Reading again on each call lets another tween drive the remaining axes at the same time.
        Write(_axes == Axes.All ? value : Interpolate.Pick(_axes, value, Read()));
    }

    private Vector3 Read() => _channel switch
    {
        TransformChannel.Scale => _transform.LocalScale,
        TransformChannel.LocalPosition => _transform.LocalPosition,
        _ => _transform.LocalEulerAngles,
    };

    private void Write(Vector3 value)
    {
        switch (_channel)
        {
            case TransformChannel.Scale:
                _transform.LocalScale = value;
                break;
            case TransformChannel.LocalPosition:
                _transform.LocalPosition = value;
                break;
            default:
                _transform.LocalEulerAngles = value;
                break;
        }
    }
}

/*
 * Blends a colour towards a target: Tween calls Begin once after the delay to capture the start,
 * then Apply with eased progress, which later loops reuse from that same start.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.Tweens;

/// <summary>Drives a colour from the current one, all four channels or the alpha alone.</summary>
internal sealed class ColorTween : Tween
{
    private readonly IColored _target;
    private readonly Color _to;
    private readonly bool _alphaOnly;
    private Color _from;

    public ColorTween(IColored target, Color to, bool alphaOnly, float duration)
        : base(target, nameof(target), duration)
    {
        _target = target;
        _to = to;
        _alphaOnly = alphaOnly;
    }

    private protected override void Begin() => _from = _target.Color;

    private protected override void Apply(float t)
    {
        var alpha = Interpolate.Lerp(_from.A, _to.A, t);
        // Alpha-only tweens get a black _to as filler, so red, green and blue come from the
        // target's present colour instead.
        _target.Color = _alphaOnly
            ? _target.Color.WithAlpha(alpha)
            : new Color(
                Interpolate.Lerp(_from.R, _to.R, t),
                Interpolate.Lerp(_from.G, _to.G, t),
                Interpolate.Lerp(_from.B, _to.B, t),
                alpha);
    }
}

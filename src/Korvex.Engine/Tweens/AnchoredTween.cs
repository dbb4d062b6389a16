/*
 * Moves an anchored position in a straight line from where it stands when the delay has passed:
 * Tween calls Begin once, then Apply with eased progress.
 */
using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Tweens;

/// <summary>Drives a widget's anchored position, both axes or one.</summary>
internal sealed class AnchoredTween : Tween
{
    private readonly IAnchored _rect;
    private readonly Vector2 _to;
    private readonly Axes _axes;
    private Vector2 _from;

    public AnchoredTween(IAnchored rect, Vector2 to, Axes axes, float duration)
        : base(rect, nameof(rect), duration)
    {
        _rect = rect;
        _to = to;
        _axes = axes;
    }

    private protected override void Begin() => _from = _rect.AnchoredPosition;

    private protected override void Apply(float t)
    {
        var value = Interpolate.Lerp(_from, _to, t);
        // AnchoredX passes 0 as y; picking the current y keeps that filler from being written.
        _rect.AnchoredPosition = _axes == Axes.All ? value : Interpolate.Pick(_axes, value, _rect.AnchoredPosition);
    }
}

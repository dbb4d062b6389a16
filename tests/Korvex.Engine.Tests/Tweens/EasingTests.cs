/*
 * Checks the easing function directly, with no game running: chosen curves against reference
 * values to five decimals, and each Ease member at both ends and beyond them.
 */
using Korvex.Engine.Tweens;

namespace Korvex.Engine.Tests.Tweens;

/// <summary>The curves are the standard ones: reference points, exact ends, and where they overshoot.</summary>
public sealed class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.OutElastic, 0.3f, 0.875f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.8f, 1.0039063f)]
    public void A_curve_passes_through_its_reference_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Built from the enum, so a newly added curve is tested without an edit here; TweenTimingTests
    /// takes its rows from this list too.
    /// </summary>
    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_curve_starts_exactly_at_0_and_ends_exactly_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside 0 to 1 is clamped, even for curves that overshoot in between.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }
}

/*
 * Runs scale punches in a headless game and judges them by the width left after each frame. The
 * constructor makes one transform at the start scale, and Run plays a punch on it and returns the
 * extremes and the number of completions. The transform keeps its scale between runs, so a test
 * that plays several resets it before the next.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweens;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Tweens;

/// <summary>A scale punch shakes about the start scale and comes back to it.</summary>
public sealed class PunchScaleTests
{
    /// <summary>
    /// Z is 0 here and in the punch, so Run can check in each frame that an unpunched axis stays
    /// still.
    /// </summary>
    private static readonly Vector3 Start = new(1f, 1f, 0f);
    private static readonly Vector3 Punch = new(0.25f, 0.25f, 0f);

    private readonly HeadlessGame _game = new();
    private readonly Transform _transform;

    public PunchScaleTests()
    {
        _transform = _game.Host.CreateObject("chip").Transform;
        _transform.LocalScale = Start;
    }

    private (float Max, float Min, int Completions) Run(float elasticity, int vibrato = 6)
    {
        var completions = 0;
        var widths = new List<float>();
        Tween.PunchScale(_transform, Punch, 0.7f, vibrato, elasticity).OnComplete(() => completions++);
        // The frames must outlast the 0.7 s punch, or the final scale and completion count would
        // be read too early.
        for (var i = 0; i < 60; i++)
        {
            _game.Frame();
            widths.Add(_transform.LocalScale.X);
            Assert.Equal(0f, _transform.LocalScale.Z);
        }
        return (widths.Max(), widths.Min(), completions);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    public void A_punch_swings_out_by_up_to_its_size_and_ends_exactly_on_the_start_scale(float elasticity, bool swingsBelowStart)
    {
        var (max, min, completions) = Run(elasticity);

        // The ceiling is start plus punch, 1 + 0.25; the lower bound allows for a sampled peak
        // short of the full size.
        Assert.InRange(max, 1.15f, 1.25f);
        Assert.Equal(swingsBelowStart, min < 1f - 1e-4f);
        // Elasticity scales the backward swing: at 0.5 the floor is 1 - 0.125 = 0.875, less a
        // small tolerance.
        Assert.True(min >= 1f - 0.25f * elasticity - 1e-4f);
        Assert.Equal(Start, _transform.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void An_elasticity_above_one_swings_back_no_further_than_one()
    {
        var capped = Run(elasticity: 25f);
        _transform.LocalScale = Start;
        var full = Run(elasticity: 1f);

        Assert.Equal(full.Min, capped.Min);
        Assert.Equal(full.Max, capped.Max);
    }

    [Fact]
    public void More_vibrato_means_more_swings()
    {
        // Counts samples above the start scale that rise from the left and do not rise to the
        // right, so a flat top of two equal samples counts once. The end samples lack a neighbour
        // and are skipped.
        static int Peaks(IReadOnlyList<float> xs) =>
            Enumerable.Range(1, xs.Count - 2).Count(i => xs[i] > xs[i - 1] && xs[i] >= xs[i + 1] && xs[i] > 1f);

        int CountPeaks(int vibrato)
        {
            _transform.LocalScale = Start;
            var xs = new List<float>();
            Tween.PunchScale(_transform, Punch, 1f, vibrato);
            for (var i = 0; i < 60; i++)
            {
                _game.Frame();
                xs.Add(_transform.LocalScale.X);
            }
            return Peaks(xs);
        }

        Assert.Equal(2, CountPeaks(2));
        Assert.Equal(6, CountPeaks(6));
    }

    [Fact]
    public void A_chip_grows_in_and_then_punches_back_to_its_full_size()
    {
        var completions = 0;
        _transform.LocalScale = Vector3.Zero;
        Tween.Scale(_transform, Start, 0.1f).OnComplete(() =>
            Tween.PunchScale(_transform, Punch, 0.7f, vibrato: 6, elasticity: 25f).OnComplete(() => completions++));

        // Growing takes 0.1 s and the punch 0.7 s, so 0.5 s falls inside the punch and 0.3 s more
        // reaches the end at 0.8 s.
        _game.Seconds(0.5f);
        Assert.NotEqual(Start, _transform.LocalScale);
        _game.Seconds(0.3f);

        Assert.Equal(Start, _transform.LocalScale);
        Assert.Equal(1, completions);
        Assert.Equal(0, _game.Host.Tweens.Count);
    }
}

/*
 * Maps a tween's linear progress to eased progress, which Tween.Advance passes to Apply as the
 * blend factor. Evaluate handles both ends itself and picks a formula for what lies between.
 */
namespace Korvex.Engine.Tweens;

/// <summary>The standard easing curves: progress 0..1 in, eased progress out (back and elastic overshoot).</summary>
public static class Easing
{
    private const float Back = 1.70158f;
    private const float InOutBackOvershoot = Back * 1.525f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float InOutElasticPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>Eased progress; exactly 0 at the start and exactly 1 at the end for every curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }
        // Without this, OutElastic would end near 1.0005 instead of 1.
        if (t >= 1f)
        {
            return 1f;
        }
        return ease switch
        {
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.OutBack => OutBack(t),
            Ease.InOutBack => InOutBack(t),
            Ease.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f,
            Ease.InOutElastic => InOutElastic(t),
            _ => t,
        };
    }

    /// <summary>
    /// Passes the end and returns: t = 0.5 gives about 1.088.
    /// </summary>
    private static float OutBack(float t)
    {
        var u = t - 1f;
        return 1f + (Back + 1f) * u * u * u + Back * u * u;
    }

    /// <summary>
    /// Dips below 0, then overshoots 1: t = 0.25 gives about -0.1 and t = 0.75 about 1.1.
    /// </summary>
    private static float InOutBack(float t)
    {
        const float c = InOutBackOvershoot;
        var u = 2f * t;
        if (u < 1f)
        {
            return u * u * ((c + 1f) * u - c) / 2f;
        }
        u -= 2f;
        return (u * u * ((c + 1f) * u + c) + 2f) / 2f;
    }

    /// <summary>
    /// At t = 0.5 the wave is -1, so both halves meet at 0.5.
    /// </summary>
    private static float InOutElastic(float t)
    {
        var wave = MathF.Sin((20f * t - 11.125f) * InOutElasticPeriod);
        return t < 0.5f
            ? -(MathF.Pow(2f, 20f * t - 10f) * wave) / 2f
            : MathF.Pow(2f, -20f * t + 10f) * wave / 2f + 1f;
    }
}

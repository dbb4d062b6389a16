namespace Korvex.Hosted;

/// <summary>A banner's size in canvas units.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static AdSize Banner => new(320, 50);
}

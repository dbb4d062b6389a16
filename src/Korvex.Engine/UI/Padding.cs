namespace Korvex.Engine.UI;

/// <summary>Space kept free inside a stack's edges, in canvas units.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The same space on every side.</summary>
    public static Padding All(float space) => new(space, space, space, space);
}

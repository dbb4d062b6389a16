using System.Numerics;

namespace Korvex.Engine.Tweens;

/// <summary>Linear blends written so that t = 0 gives exactly a and t = 1 exactly b.</summary>
internal static class Interpolate
{
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    /// <summary>The animated components where the mask says so, the current ones elsewhere.</summary>
    public static Vector3 Pick(Axes axes, Vector3 animated, Vector3 current) => new(
        (axes & Axes.X) != 0 ? animated.X : current.X,
        (axes & Axes.Y) != 0 ? animated.Y : current.Y,
        (axes & Axes.Z) != 0 ? animated.Z : current.Z);

    public static Vector2 Pick(Axes axes, Vector2 animated, Vector2 current) => new(
        (axes & Axes.X) != 0 ? animated.X : current.X,
        (axes & Axes.Y) != 0 ? animated.Y : current.Y);
}

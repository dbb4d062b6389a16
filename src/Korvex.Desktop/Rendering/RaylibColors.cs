using Korvex.Engine.Mathematics;

namespace Korvex.Desktop.Rendering;

/// <summary>Engine colours (floats 0..1) to raylib's bytes.</summary>
internal static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

using Korvex.Engine.Mathematics;

namespace Korvex.Game.Tests.Palette;

/// <summary>
/// The simulation of <see cref="ColourVision"/>: the matrices of Machado, Oliveira and Fernandes (2009, "A
/// Physiologically-based Model for Simulation of Color Vision Deficiency") at severity 1.0, applied to
/// linear sRGB; the result in CIE L*a*b*.
/// </summary>
public static class ColourVisionSimulation
{
    private static readonly Dictionary<ColourVision, float[,]> s_matrices = new()
    {
        [ColourVision.Normal] = new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        [ColourVision.Protanopia] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        [ColourVision.Deuteranopia] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        [ColourVision.Tritanopia] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>The colour as seen with the deficiency, in CIE L*a*b* (D65).</summary>
    public static (double L, double A, double B) SeenAsLab(Color colour, ColourVision vision)
    {
        var m = s_matrices[vision];
        double[] linear = [Linear(colour.R), Linear(colour.G), Linear(colour.B)];
        var seen = new double[3];
        for (var i = 0; i < 3; i++)
        {
            seen[i] = Math.Clamp(m[i, 0] * linear[0] + m[i, 1] * linear[1] + m[i, 2] * linear[2], 0, 1);
        }
        var x = 0.4124564 * seen[0] + 0.3575761 * seen[1] + 0.1804375 * seen[2];
        var y = 0.2126729 * seen[0] + 0.7151522 * seen[1] + 0.0721750 * seen[2];
        var z = 0.0193339 * seen[0] + 0.1191920 * seen[1] + 0.9503041 * seen[2];
        var (fx, fy, fz) = (F(x / 0.95047), F(y), F(z / 1.08883));
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
}

namespace Korvex.Game.Tests.Palette;

/// <summary>
/// The CIEDE2000 colour difference (Sharma, Wu and Dalal 2005) between two CIE L*a*b* colours:
/// about 1 is just noticeable, 20 and more reads as a different colour at a glance.
/// </summary>
public static class Ciede2000
{
    public static double Difference((double L, double A, double B) one, (double L, double A, double B) two)
    {
        var c1 = Math.Sqrt(one.A * one.A + one.B * one.B);
        var c2 = Math.Sqrt(two.A * two.A + two.B * two.B);
        var c7 = Math.Pow((c1 + c2) / 2, 7);
        var g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        var (a1, a2) = ((1 + g) * one.A, (1 + g) * two.A);
        var (cp1, cp2) = (Math.Sqrt(a1 * a1 + one.B * one.B), Math.Sqrt(a2 * a2 + two.B * two.B));
        var h1 = Hue(one.B, a1);
        var h2 = Hue(two.B, a2);
        var dL = two.L - one.L;
        var dC = cp2 - cp1;
        var dh = cp1 * cp2 == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        var dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Radians(dh / 2));
        var lMean = (one.L + two.L) / 2;
        var cMean = (cp1 + cp2) / 2;
        var hMean = cp1 * cp2 == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        var t = 1 - 0.17 * Math.Cos(Radians(hMean - 30)) + 0.24 * Math.Cos(Radians(2 * hMean))
            + 0.32 * Math.Cos(Radians(3 * hMean + 6)) - 0.20 * Math.Cos(Radians(4 * hMean - 63));
        var dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        var cMean7 = Math.Pow(cMean, 7);
        var rc = 2 * Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7)));
        var sl = 1 + 0.015 * (lMean - 50) * (lMean - 50) / Math.Sqrt(20 + (lMean - 50) * (lMean - 50));
        var sc = 1 + 0.045 * cMean;
        var sh = 1 + 0.015 * cMean * t;
        var rt = -Math.Sin(Radians(2 * dTheta)) * rc;
        var (l, c, h) = (dL / sl, dC / sc, dH / sh);
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);
    }

    private static double Hue(double b, double a) => (Math.Atan2(b, a) * 180 / Math.PI + 360) % 360;

    private static double Radians(double degrees) => degrees * Math.PI / 180;
}

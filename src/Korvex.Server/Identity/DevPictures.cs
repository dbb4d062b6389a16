using StbImageWriteSharp;

namespace Korvex.Server.Identity;

/// <summary>Profile pictures of the test users: a square of their colour with a lighter disc, drawn at the size asked for.</summary>
public static class DevPictures
{
    public const int DefaultSide = 50;
    public const int MaxSide = 1024;

    /// <summary>A side from the query's width and height (the larger one), within 1 to <see cref="MaxSide"/>.</summary>
    public static int Side(int? width, int? height) => Math.Clamp(Math.Max(width ?? 0, height ?? 0) is > 0 and var side ? side : DefaultSide, 1, MaxSide);

    public static byte[] Png(DevUser user, int side)
    {
        var (r, g, b) = ((byte)(user.Colour >> 16), (byte)(user.Colour >> 8), (byte)user.Colour);
        var pixels = new byte[side * side * 3];
        var centre = (side - 1) / 2.0;
        var radius = side * 0.3;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var inside = (x - centre) * (x - centre) + (y - centre) * (y - centre) <= radius * radius;
                var i = (y * side + x) * 3;
                pixels[i] = inside ? (byte)((r + 255) / 2) : r;
                pixels[i + 1] = inside ? (byte)((g + 255) / 2) : g;
                pixels[i + 2] = inside ? (byte)((b + 255) / 2) : b;
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, side, side, ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }
}

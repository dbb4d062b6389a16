using Korvex.Engine.Pictures;

namespace Korvex.Scenes;

/// <summary>The pictures the scenes draw that are made in code: the loading arc, the photo placeholder and the menu's backdrop.</summary>
internal static class GamePictures
{
    private const float TileCorner = 6f;

    /// <summary>A white ring, open at the top, that fades out along its tail; tinted and turned by its widget.</summary>
    public static Sprite LoadingArc(int size = 64)
    {
        var rgba = new byte[size * size * 4];
        var centre = size / 2f;
        var (outer, inner) = (size * 0.46f, size * 0.30f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (dx, dy) = (x + 0.5f - centre, y + 0.5f - centre);
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                // Soft inner and outer edges, about a pixel wide.
                var ring = Math.Clamp(MathF.Min(outer - distance, distance - inner) + 0.5f, 0f, 1f);
                // Angle from the top, clockwise, 0 to 1: the head is bright, the last fifth is open.
                var turn = (MathF.Atan2(dx, -dy) / (2 * MathF.PI) + 1f) % 1f;
                var tail = turn < 0.8f ? turn / 0.8f : 0f;
                var i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0xFF;
                rgba[i + 3] = (byte)MathF.Round(255 * ring * tail);
            }
        }
        return Sprite.Whole(new Picture(size, size, rgba));
    }

    /// <summary>Shown in a photo's place while the photo loads: the loading ring on the default picture's grey.</summary>
    public static Sprite PhotoPlaceholder(int size = 64)
    {
        var ring = LoadingArc(size).Picture.Rgba;
        var rgba = new byte[ring.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = ring[i + 3] / 255f;
            rgba[i] = (byte)MathF.Round(0x9A + (0xEC - 0x9A) * a);
            rgba[i + 1] = (byte)MathF.Round(0xA3 + (0xEF - 0xA3) * a);
            rgba[i + 2] = (byte)MathF.Round(0xAE + (0xF2 - 0xAE) * a);
            rgba[i + 3] = 0xFF;
        }
        return Sprite.Whole(new Picture(size, size, rgba));
    }

    /// <summary>
    /// The menu's backdrop, 16:9: a dark blue that lightens towards the middle, over a faint board of
    /// rounded tiles.
    /// </summary>
    public static Sprite MenuBackdrop(int width = 640, int height = 360, int cell = 40)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (u, v) = ((x + 0.5f) / width - 0.5f, (y + 0.5f) / height - 0.5f);
                var glow = 1f - MathF.Min(1f, MathF.Sqrt(u * u + v * v) * 1.6f);
                var (cx, cy) = (x % cell - cell / 2f + 0.5f, y % cell - cell / 2f + 0.5f);
                // A tile: a square with rounded corners, three pixels short of its cell on each side.
                var square = cell / 2f - 3f - TileCorner;
                var (qx, qy) = (MathF.Max(0, MathF.Abs(cx) - square), MathF.Max(0, MathF.Abs(cy) - square));
                var tile = qx * qx + qy * qy <= TileCorner * TileCorner ? 0.045f : 0f;
                var light = 0.35f * glow + tile;
                var i = (y * width + x) * 4;
                rgba[i] = Shade(0x14, light);
                rgba[i + 1] = Shade(0x17, light);
                rgba[i + 2] = Shade(0x1F, light * 1.4f);
                rgba[i + 3] = 0xFF;
            }
        }
        return Sprite.Whole(new Picture(width, height, rgba), pixelsPerUnit: 64);
    }

    // The base shade lifted towards white by a share.
    private static byte Shade(byte dark, float share) => (byte)MathF.Round(dark + (255 - dark) * Math.Clamp(share * 0.25f, 0f, 1f));
}

namespace Korvex.Engine.Pictures;

/// <summary>The picture shown for a player without a photo: a pale head-and-shoulders silhouette on grey.</summary>
public static class DefaultAvatar
{
    public static Picture Create(int size = 128)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        var s = (float)size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (px, py) = ((x + 0.5f) / s, (y + 0.5f) / s);
                var head = Coverage(Distance(px, py, 0.5f, 0.38f), 0.19f, s);
                // Shoulders: the top half of an ellipse standing on the bottom edge.
                var shoulders = py > 0.62f ? Coverage(Distance((px - 0.5f) / 0.36f, (py - 1.02f) / 0.4f, 0, 0), 1f, s * 0.38f) : 0f;
                var figure = MathF.Max(head, shoulders);
                var i = (y * size + x) * 4;
                rgba[i] = Blend(0x9A, 0xEC, figure);
                rgba[i + 1] = Blend(0xA3, 0xEF, figure);
                rgba[i + 2] = Blend(0xAE, 0xF2, figure);
                rgba[i + 3] = 0xFF;
            }
        }
        return new Picture(size, size, rgba);
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    // Soft edge about one pixel wide.
    private static float Coverage(float distance, float radius, float pixels) => Math.Clamp((radius - distance) * pixels + 0.5f, 0f, 1f);

    private static byte Blend(byte background, byte figure, float t) => (byte)MathF.Round(background + (figure - background) * t);
}

using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Rendering;

/// <summary>
/// White rounded boxes with smooth edges, one texture per size in whole target pixels (radius in quarter
/// pixels), so that a rounded box is drawn as one tinted quad rather than a fan of triangles per corner. Sizes
/// come and go with animations; the least recently drawn make room first.
/// </summary>
internal sealed class RoundedBoxTextures : IDisposable
{
    private const int Capacity = 64;

    private readonly Dictionary<(int Width, int Height, int QuarterRadius), (Texture2D Texture, long LastUse)> _textures = [];
    private long _uses;

    public unsafe Texture2D Get(int width, int height, float radius)
    {
        var key = (width, height, (int)MathF.Round(Math.Clamp(radius, 0, Math.Min(width, height) / 2f) * 4));
        if (_textures.TryGetValue(key, out var entry))
        {
            _textures[key] = (entry.Texture, ++_uses);
            return entry.Texture;
        }
        if (_textures.Count >= Capacity)
        {
            var oldest = _textures.MinBy(e => e.Value.LastUse);
            UnloadTexture(oldest.Value.Texture);
            _textures.Remove(oldest.Key);
        }
        var pixels = Coverage(width, height, key.Item3 / 4f);
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = LoadTextureFromImage(image);
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[key] = (texture, ++_uses);
        return texture;
    }

    // White pixels whose alpha is the share of the pixel inside the box, taken from the distance to the edge.
    private static byte[] Coverage(int width, int height, float radius)
    {
        var pixels = new byte[width * height * 4];
        var half = new Vector2(width / 2f, height / 2f);
        var corner = half - new Vector2(radius);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Signed distance from the pixel's centre to the outline: negative inside.
                var p = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - half) - corner;
                var outside = Vector2.Max(p, Vector2.Zero).Length() + MathF.Min(MathF.Max(p.X, p.Y), 0) - radius;
                var i = (y * width + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(0.5f - outside, 0, 1) * 255);
            }
        }
        return pixels;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values)
        {
            UnloadTexture(texture);
        }
        _textures.Clear();
    }
}

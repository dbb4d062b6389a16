namespace Korvex.Engine.Pictures;

/// <summary>Decoded pixels, RGBA 8 bits per channel, rows top to bottom.</summary>
public sealed class Picture
{
    private static int s_nextId;

    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the picture's size.", nameof(rgba));
        }
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per picture, so a renderer can cache its upload.</summary>
    public int Id { get; }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

using Korvex.Engine.Pictures;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Rendering;

/// <summary>GPU textures for pictures, uploaded the first time a picture is drawn and kept by its id.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, Texture2D> _textures = [];

    public unsafe Texture2D Get(Picture picture)
    {
        if (_textures.TryGetValue(picture.Id, out var texture))
        {
            return texture;
        }
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image); // copies the pixels to the GPU
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[picture.Id] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            UnloadTexture(texture);
        }
        _textures.Clear();
    }
}

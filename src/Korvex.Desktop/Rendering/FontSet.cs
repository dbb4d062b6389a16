using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Rendering;

/// <summary>
/// The fonts text is drawn with: a regular and a bold face, each rasterised at a few sizes so that text
/// is drawn from the nearest larger atlas and stays crisp. Falls back to raylib's built-in font.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] s_sizes = [24, 48, 96];

    private readonly Font[] _regular;
    private readonly Font[] _bold;

    private FontSet(Font[] regular, Font[] bold, bool builtIn)
    {
        _regular = regular;
        _bold = bold;
        IsBuiltIn = builtIn;
    }

    /// <summary>True when no TTF could be loaded and raylib's pixel font is used.</summary>
    public bool IsBuiltIn { get; }

    public static FontSet Load(FontOptions options, ILogger log)
    {
        var regularPath = FontLocator.Find(options.Regular, bold: false);
        var regular = regularPath is null ? null : LoadSizes(regularPath);
        if (regular is null)
        {
            log.LogWarning("No usable TTF font found; text uses the built-in font.");
            var builtIn = new[] { GetFontDefault() };
            return new FontSet(builtIn, builtIn, builtIn: true);
        }
        var boldPath = FontLocator.Find(options.Bold, bold: true);
        var bold = (boldPath is null ? null : LoadSizes(boldPath)) ?? regular;
        log.LogInformation("Fonts: {Regular}, {Bold}", regularPath, boldPath ?? regularPath);
        return new FontSet(regular, bold, builtIn: false);
    }

    /// <summary>The atlas to draw text of this size with.</summary>
    public Font Pick(float fontSize, bool bold)
    {
        var fonts = bold ? _bold : _regular;
        foreach (var font in fonts)
        {
            if (font.BaseSize >= fontSize)
            {
                return font;
            }
        }
        return fonts[^1];
    }

    /// <summary>Gap between letters: TTF glyphs carry their own advance, the built-in font needs one.</summary>
    public float Spacing(float fontSize) => IsBuiltIn ? fontSize / 10f : 0f;

    private static Font[]? LoadSizes(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = TextCodepoints.All;
        var extension = Path.GetExtension(path).ToLowerInvariant();
        var fonts = new Font[s_sizes.Length];
        for (var i = 0; i < s_sizes.Length; i++)
        {
            var font = LoadFontFromMemory(extension, bytes, s_sizes[i], codepoints, codepoints.Length);
            if (!IsFontValid(font))
            {
                for (var j = 0; j < i; j++)
                {
                    UnloadFont(fonts[j]);
                }
                return null;
            }
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[i] = font;
        }
        return fonts;
    }

    public void Dispose()
    {
        if (IsBuiltIn)
        {
            return; // raylib owns its default font
        }
        foreach (var font in _bold == _regular ? _regular : [.. _regular, .. _bold])
        {
            UnloadFont(font);
        }
    }
}

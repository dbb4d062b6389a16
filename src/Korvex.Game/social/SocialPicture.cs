using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;

namespace Korvex.Social;

/// <summary>The sprite of a social picture: its lower-left square of up to 128 pixels, so a smaller picture still makes one.</summary>
public static class SocialPicture
{
    public const int Side = 128;
    public const int MaxSide = 2048;

    /// <summary>Null when the bytes are not a picture that can be shown.</summary>
    public static Sprite? From(byte[] bytes)
    {
        if (PictureDecoder.TryDecode(bytes, out _, MaxSide) is not { } picture) return null;
        var side = Math.Min(Side, Math.Min(picture.Width, picture.Height));
        // Rows count from the top, so the lower-left square starts below the rest.
        return new Sprite(picture, new RectF(0, picture.Height - side, side, side), Vector2.Zero, 100f);
    }
}

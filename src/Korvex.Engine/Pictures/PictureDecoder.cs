using StbImageSharp;

namespace Korvex.Engine.Pictures;

/// <summary>Decodes PNG and JPEG bytes into RGBA pictures.</summary>
public static class PictureDecoder
{
    /// <summary>Largest width or height accepted, so a hostile file cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    /// <summary>Decodes the bytes of a PNG or JPEG file of at most <paramref name="maxSide"/> pixels a side.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG or JPEG picture this decoder can read, or it is too large.</exception>
    public static Picture Decode(byte[] bytes, int maxSide = MaxSide)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (PictureStructure.Problem(bytes) is { } problem)
        {
            throw new InvalidDataException($"The picture is unreadable: {problem}.");
        }
        ImageResult image;
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header)
                    ?? throw new InvalidDataException("The picture's header is damaged.");
                var limit = Math.Min(maxSide, MaxSide);
                if (info.Width <= 0 || info.Width > limit || info.Height <= 0 || info.Height > limit)
                {
                    throw new InvalidDataException($"The picture is {info.Width}x{info.Height}; at most {limit} a side is accepted.");
                }
            }
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage with plain exceptions (and index errors on truncated data).
            throw new InvalidDataException($"The picture is damaged: {e.Message}", e);
        }
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>Decodes, or returns null with the reason when the bytes are not a readable picture.</summary>
    public static Picture? TryDecode(byte[] bytes, out string error, int maxSide = MaxSide)
    {
        try
        {
            error = "";
            return Decode(bytes, maxSide);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }
}

using Korvex.Protocol.Auth;
using StbImageSharp;
using StbImageWriteSharp;

namespace Korvex.Server.Auth;

/// <summary>
/// Turns an uploaded picture into the PNG we serve: decoded to pixels, cropped to its middle square,
/// scaled down and encoded anew, so nothing of the uploaded file (metadata included) is kept.
/// </summary>
public sealed class PhotoEncoder(AuthOptions options)
{
    private const int Channels = 4;
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    public byte[] ToSquarePng(byte[] upload)
    {
        if (!upload.AsSpan().StartsWith(PngSignature) && !upload.AsSpan().StartsWith(JpegSignature))
            throw Refused("The photo must be a PNG or JPEG picture");
        ImageResult image;
        try
        {
            // The header first, so a small file that claims a huge picture is refused before it is unpacked.
            var info = ImageInfo.FromStream(new MemoryStream(upload, writable: false));
            if (info is not { Width: > 0, Height: > 0 } size || size.Width > options.MaxPhotoSide || size.Height > options.MaxPhotoSide)
                throw Refused($"The photo must be at most {options.MaxPhotoSide} x {options.MaxPhotoSide} pixels");
            image = ImageResult.FromMemory(upload, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not AuthRefusal)
        {
            // The decoder reports damaged data with plain exceptions.
            throw Refused("The photo cannot be read");
        }
        var side = Math.Min(image.Width, image.Height);
        var target = Math.Min(side, options.PhotoSide);
        var pixels = Shrink(image.Data, image.Width, (image.Width - side) / 2, (image.Height - side) / 2, side, target);
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, target, target, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>The square at (left, top) of the given side, averaged down to target × target; colour weighted by alpha.</summary>
    private static byte[] Shrink(byte[] source, int width, int left, int top, int side, int target)
    {
        var result = new byte[target * target * Channels];
        for (var y = 0; y < target; y++)
        {
            int y0 = top + y * side / target, y1 = top + (y + 1) * side / target;
            for (var x = 0; x < target; x++)
            {
                int x0 = left + x * side / target, x1 = left + (x + 1) * side / target;
                long r = 0, g = 0, b = 0, a = 0, count = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = (sy * width + sx) * Channels;
                        var alpha = source[i + 3];
                        r += source[i] * alpha;
                        g += source[i + 1] * alpha;
                        b += source[i + 2] * alpha;
                        a += alpha;
                        count++;
                    }
                }
                var o = (y * target + x) * Channels;
                if (a > 0)
                {
                    result[o] = (byte)(r / a);
                    result[o + 1] = (byte)(g / a);
                    result[o + 2] = (byte)(b / a);
                }
                result[o + 3] = (byte)(a / count);
            }
        }
        return result;
    }

    private static AuthRefusal Refused(string message) => AuthRefusal.Input(AuthErrorCode.InvalidPhoto, message);
}

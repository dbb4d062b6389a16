using System.Buffers.Binary;

namespace Korvex.Engine.Pictures;

/// <summary>
/// Checks that PNG and JPEG bytes are whole before the decoder sees them: every chunk or segment lies
/// inside the data and the end marker is there. The decoder can spin forever on a cut-off JPEG, so
/// damage has to be caught here.
/// </summary>
internal static class PictureStructure
{
    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the bytes are a whole PNG or JPEG, else what is wrong.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(s_pngSignature))
        {
            return PngProblem(data);
        }
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            return JpegProblem(data);
        }
        return "not a PNG or JPEG picture";
    }

    private static string? PngProblem(ReadOnlySpan<byte> data)
    {
        var pos = s_pngSignature.Length;
        var first = true;
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length)
            {
                return "a PNG chunk runs past the end of the data";
            }
            if (first && !type.SequenceEqual("IHDR"u8))
            {
                return "the PNG does not start with its header";
            }
            if (type.SequenceEqual("IEND"u8))
            {
                return null;
            }
            first = false;
            pos += 12 + (int)length;
        }
        return "the PNG is cut off before its end";
    }

    private static string? JpegProblem(ReadOnlySpan<byte> data)
    {
        var pos = 2;
        var sawFrame = false;
        while (true)
        {
            // A marker: one or more 0xFF, then its code.
            if (pos >= data.Length || data[pos] != 0xFF)
            {
                return "the JPEG is cut off or damaged";
            }
            while (pos < data.Length && data[pos] == 0xFF)
            {
                pos++;
            }
            if (pos >= data.Length)
            {
                return "the JPEG is cut off";
            }
            var marker = data[pos++];
            if (marker == 0xD9)
            {
                return sawFrame ? null : "the JPEG ends before its picture";
            }
            if (marker is >= 0xD0 and <= 0xD7 or 0x01)
            {
                continue;
            }
            if (pos + 2 > data.Length)
            {
                return "the JPEG is cut off";
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || pos + length > data.Length)
            {
                return "a JPEG segment runs past the end of the data";
            }
            sawFrame |= marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            pos += length;
            if (marker == 0xDA)
            {
                if (!sawFrame)
                {
                    return "the JPEG has no frame header";
                }
                pos = SkipEntropyData(data, pos);
            }
        }
    }

    // Scan data runs until a marker that is neither a stuffed 0xFF00 nor a restart marker.
    private static int SkipEntropyData(ReadOnlySpan<byte> data, int pos)
    {
        for (; pos + 1 < data.Length; pos++)
        {
            if (data[pos] == 0xFF && data[pos + 1] is not (0x00 or 0xFF) and not (>= 0xD0 and <= 0xD7))
            {
                return pos;
            }
        }
        return data.Length;
    }
}

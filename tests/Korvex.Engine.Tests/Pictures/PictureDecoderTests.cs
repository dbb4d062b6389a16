/*
 * Checks that PNG and JPEG bytes decode to RGBA rows and that broken input ends in one kind of
 * error. The valid bytes come from TestPng and TestJpeg, and the broken ones are mostly cut or
 * patched copies of them. Because of that, the slice positions in BadBytes depend on the exact
 * layout those two helpers produce.
 */
using Korvex.Engine.Pictures;

namespace Korvex.Engine.Tests.Pictures;

public class PictureDecoderTests
{
    // 3x2: red, green, blue / half-transparent white, black, clear.
    private static readonly byte[] s_pixels =
    [
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        255, 255, 255, 128, 0, 0, 0, 255, 0, 0, 0, 0,
    ];

    [Fact]
    public void Decodes_a_png_into_rgba_rows_top_to_bottom()
    {
        var picture = PictureDecoder.Decode(TestPng.Encode(3, 2, s_pixels));

        Assert.Equal((3, 2), (picture.Width, picture.Height));
        // The white pixel with alpha 128 must keep its 255s, so colours are not multiplied by
        // alpha.
        Assert.Equal(s_pixels, picture.Rgba);
    }

    [Fact]
    public void Decodes_a_baseline_jpeg()
    {
        var picture = PictureDecoder.Decode(TestJpeg.Grey8x8());

        Assert.Equal((8, 8), (picture.Width, picture.Height));
        for (var i = 0; i < picture.Rgba.Length; i += 4)
        {
            // One level either way leaves room for rounding in the transform and colour
            // conversion.
            Assert.InRange(picture.Rgba[i], TestJpeg.Level - 1, TestJpeg.Level + 1);
            Assert.Equal(picture.Rgba[i], picture.Rgba[i + 2]);
            Assert.Equal(255, picture.Rgba[i + 3]);
        }
    }

    public static TheoryData<string, byte[]> BadBytes()
    {
        var png = TestPng.Encode(3, 2, s_pixels);
        var jpeg = TestJpeg.Grey8x8();
        // Cloned because the entries below still slice the undamaged png.
        var huge = (byte[])png.Clone();
        // The width starts at byte 16, after the 8-byte signature and the chunk's 4-byte length
        // and 4-byte type.
        huge[16] = 0x7F; // width of about two billion, with a header CRC nobody checks
        // The PNG's signature and header chunk fill 33 bytes (8 + 4 + 4 + 13 + 4). In the JPEG the
        // start marker and quantisation table take 71 bytes and the frame segment 13 more, so
        // skipping from 71 to 84 removes just the frame. Changing either helper moves these
        // positions.
        return new()
        {
            { "empty", [] },
            { "text", "hello, picture"u8.ToArray() },
            { "a gif", "GIF89a\u0001\0\u0001\0"u8.ToArray() },
            { "png signature only", png[..8] },
            { "truncated png", png[..(png.Length / 2)] },
            { "png with garbage after the header", [.. png[..33], .. Enumerable.Repeat((byte)0xAB, 64)] },
            { "jpeg cut off inside a segment", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x02] },
            { "jpeg cut off in its scan", jpeg[..^3] },
            { "jpeg without a frame", [.. jpeg[..71], .. jpeg[84..]] },
            { "jpeg with garbage between segments", [.. jpeg[..71], 0x12, 0x34, .. jpeg[71..]] },
            { "too large", huge },
        };
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_give_a_clear_error_not_a_crash(string what, byte[] bytes)
    {
        // Assert.Throws accepts this exact type only, so an index or overflow error escaping the
        // decoder fails the test.
        var error = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(bytes));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), what);

        Assert.Null(PictureDecoder.TryDecode(bytes, out var reason));
        Assert.Equal(error.Message, reason);
    }
}

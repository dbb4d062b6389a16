namespace Korvex.Engine.Tests.Pictures;

/// <summary>
/// A hand-made baseline JPEG: one 8x8 grey block of level 64 (one component, a DC difference of -64
/// with quantiser 8, no AC terms), with one-symbol Huffman tables.
/// </summary>
internal static class TestJpeg
{
    public const byte Level = 64;

    public static byte[] Grey8x8() =>
    [
        0xFF, 0xD8,
        // Quantisation table 0: all 8.
        0xFF, 0xDB, 0x00, 0x43, 0x00, .. Enumerable.Repeat((byte)8, 64),
        // Frame: 8 bits, 8x8, one component (id 1, 1x1 sampling, table 0).
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, 0x00, 0x08, 0x01, 0x01, 0x11, 0x00,
        // DC table 0: one code of length 1 for category 7. AC table 0: one code of length 1 for end-of-block.
        0xFF, 0xC4, 0x00, 0x14, 0x00, 0x01, .. new byte[15], 0x07,
        0xFF, 0xC4, 0x00, 0x14, 0x10, 0x01, .. new byte[15], 0x00,
        // Scan of the one component.
        0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        // DC code 0, bits 0111111 (-64), EOB code 0, padded with ones.
        0x3F, 0x7F,
        0xFF, 0xD9,
    ];
}

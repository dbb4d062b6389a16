/*
 * Builds a PNG in memory from the signature and three chunks: header, compressed pixels and end
 * mark. Encode prepares the data of each chunk, and Chunk frames it with its length and the
 * checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Korvex.Engine.Tests.Pictures;

/// <summary>Encodes RGBA pixels as a minimal PNG (8-bit RGBA, no filtering) for decoder tests.</summary>
internal static class TestPng
{
    /// <summary>
    /// Expects rgba to hold width * height * 4 bytes, rows from top to bottom; a shorter array
    /// makes the row write throw.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero, which in PNG means the standard compression and filter methods
        // and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // The zlib stream has to be disposed before raw is read, as that writes its last block and
        // checksum.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // filter: none
                // For a picture 3 wide, row 1 starts at offset 12 and takes 12 bytes, 13 with its
                // filter byte.
                zlib.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        // The checksum covers type and data together, while the length above counts the data
        // alone.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Standard CRC-32, lowest bit first, starting from all ones and inverted at the
                // end, as PNG requires.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}

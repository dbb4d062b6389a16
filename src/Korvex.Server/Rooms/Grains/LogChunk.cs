using MessagePack;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// Packed room updates back to back in one array, each behind a flag byte that says whether it is in
/// the room's event cache. A full chunk is sealed: compressed, as updates repeat the same keys.
/// </summary>
internal static class LogChunk
{
    private const byte Plain = 0;
    private const byte Cached = 1;
    private static readonly MessagePackSerializerOptions Sealing =
        MessagePackSerializerOptions.Standard.WithCompression(MessagePackCompression.Lz4Block);

    /// <summary>The chunk compressed.</summary>
    public static byte[] Seal(ReadOnlyMemory<byte> chunk) => MessagePackSerializer.Serialize(chunk, Sealing);

    /// <summary>A sealed chunk as it was before <see cref="Seal"/>.</summary>
    public static byte[] Open(byte[] @sealed) => MessagePackSerializer.Deserialize<byte[]>(@sealed, Sealing);

    /// <summary>Writes the update into <paramref name="chunk"/> at <paramref name="length"/>, which it must have room for; returns the new length.</summary>
    public static int Write(byte[] chunk, int length, ReadOnlySpan<byte> packed, bool cached)
    {
        chunk[length] = cached ? Cached : Plain;
        packed.CopyTo(chunk.AsSpan(length + 1));
        return length + 1 + packed.Length;
    }

    /// <summary>The chunk's updates in order.</summary>
    public static IEnumerable<LogEntry> Entries(ReadOnlyMemory<byte> chunk)
    {
        for (var offset = 0; offset < chunk.Length;)
        {
            var entry = At(chunk, offset);
            yield return entry;
            offset += 1 + entry.Packed.Length;
        }
    }

    /// <summary>Takes every update of the chunk out of the event cache; the chunk is changed in place.</summary>
    public static void Uncache(Memory<byte> chunk)
    {
        foreach (var entry in Entries(chunk)) chunk.Span[entry.Offset] = Plain;
    }

    /// <summary>The sequence number a packed update starts with (an update is packed as an array, its sequence first).</summary>
    public static long SequenceOf(ReadOnlyMemory<byte> packed)
    {
        var reader = new MessagePackReader(packed);
        reader.ReadArrayHeader();
        return reader.ReadInt64();
    }

    private static LogEntry At(ReadOnlyMemory<byte> chunk, int offset)
    {
        var rest = chunk[(offset + 1)..];
        var reader = new MessagePackReader(rest);
        reader.Skip();
        var packed = rest[..(int)reader.Consumed];
        return new LogEntry(offset, SequenceOf(packed), chunk.Span[offset] == Cached, packed);
    }
}

namespace Korvex.Server.Rooms.Grains;

/// <summary>One packed update of a <see cref="LogChunk"/>: where its flag byte is, its sequence number, whether it is cached.</summary>
internal readonly record struct LogEntry(int Offset, long Sequence, bool Cached, ReadOnlyMemory<byte> Packed);

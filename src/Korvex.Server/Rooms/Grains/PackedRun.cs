namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// Packed updates in sequence order, several to a <see cref="LogChunk"/>: the last chunk takes the next
/// update, the others are sealed. Sealed chunks are opened only to be read.
/// </summary>
internal sealed class PackedRun
{
    // A chunk takes updates until it holds this many or this many bytes; every append copies it, so it stays small.
    private const int ChunkUpdates = 16;
    private const int ChunkBytes = 1024;
    private readonly List<byte[]> _chunks = [];
    private readonly List<long> _firsts = [];
    private int _inLast;

    public int Chunks => _chunks.Count;

    /// <summary>The sequence number of the first update in chunk <paramref name="index"/>.</summary>
    public long FirstSequence(int index) => _firsts[index];

    public void Add(long sequence, ReadOnlySpan<byte> packed, bool cached)
    {
        if (_chunks.Count > 0 && _inLast < ChunkUpdates && _chunks[^1].Length < ChunkBytes)
        {
            _chunks[^1] = LogChunk.Append(_chunks[^1], packed, cached);
            _inLast++;
            return;
        }
        if (_chunks.Count > 0) _chunks[^1] = LogChunk.Seal(_chunks[^1]);
        _chunks.Add(LogChunk.Append(null, packed, cached));
        _firsts.Add(sequence);
        _inLast = 1;
    }

    /// <summary>The updates numbered above <paramref name="after"/>, oldest first; chunks wholly before it are not opened.</summary>
    public IEnumerable<LogEntry> EntriesAfter(long after)
    {
        var first = _firsts.BinarySearch(after + 1);
        first = first >= 0 ? first : Math.Max(0, ~first - 1);
        return Enumerable.Range(first, _chunks.Count - first).SelectMany(i => LogChunk.Entries(Opened(i))).Where(e => e.Sequence > after);
    }

    /// <summary>Takes the oldest chunk out and returns its updates.</summary>
    public IEnumerable<LogEntry> RemoveFirst()
    {
        var first = Opened(0);
        _chunks.RemoveAt(0);
        _firsts.RemoveAt(0);
        return LogChunk.Entries(first);
    }

    /// <summary>Takes every update out of the event cache.</summary>
    public void Uncache()
    {
        for (var i = 0; i < _chunks.Count; i++)
        {
            var chunk = Opened(i);
            LogChunk.Uncache(chunk);
            _chunks[i] = i == _chunks.Count - 1 ? chunk : LogChunk.Seal(chunk);
        }
    }

    public void Clear()
    {
        _chunks.Clear();
        _firsts.Clear();
        _inLast = 0;
    }

    private byte[] Opened(int index) => index == _chunks.Count - 1 ? _chunks[index] : LogChunk.Open(_chunks[index]);
}

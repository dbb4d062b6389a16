namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// Packed updates in sequence order, several to a <see cref="LogChunk"/>: the open chunk takes the next
/// update, the others are sealed. Sealed chunks are opened only to be read.
/// </summary>
internal sealed class PackedRun
{
    // A chunk takes updates until it holds this many or this many bytes.
    private const int ChunkUpdates = 16;
    private const int ChunkBytes = 1024;
    private const int FirstCapacity = 256;
    // An open buffer grown past this by a large update is let go once sealed rather than kept for the next chunk.
    private const int KeptCapacity = 4 * ChunkBytes;
    private readonly List<byte[]> _sealed = [];
    private readonly List<long> _firsts = [];
    // The open chunk is written in place: an array copied for every update left the collector one dead
    // array per move to promote, and the room keeps its open chunk for seconds between moves.
    private byte[] _open = [];
    private int _openLength;
    private int _inOpen;

    public int Chunks => _firsts.Count;

    /// <summary>The sequence number of the first update in chunk <paramref name="index"/>.</summary>
    public long FirstSequence(int index) => _firsts[index];

    public void Add(long sequence, ReadOnlySpan<byte> packed, bool cached)
    {
        if (_inOpen > 0 && (_inOpen >= ChunkUpdates || _openLength >= ChunkBytes)) SealOpen();
        if (_inOpen == 0) _firsts.Add(sequence);
        var needed = _openLength + 1 + packed.Length;
        if (needed > _open.Length) Array.Resize(ref _open, Math.Max(needed, Math.Max(FirstCapacity, 2 * _open.Length)));
        _openLength = LogChunk.Write(_open, _openLength, packed, cached);
        _inOpen++;
    }

    /// <summary>The updates numbered above <paramref name="after"/>, oldest first; chunks wholly before it are not opened.</summary>
    public IEnumerable<LogEntry> EntriesAfter(long after)
    {
        var first = _firsts.BinarySearch(after + 1);
        first = first >= 0 ? first : Math.Max(0, ~first - 1);
        return Enumerable.Range(first, Chunks - first).SelectMany(i => LogChunk.Entries(Opened(i))).Where(e => e.Sequence > after);
    }

    /// <summary>Takes the oldest chunk out and returns its updates.</summary>
    public IEnumerable<LogEntry> RemoveFirst()
    {
        ReadOnlyMemory<byte> first;
        if (_sealed.Count > 0)
        {
            first = LogChunk.Open(_sealed[0]);
            _sealed.RemoveAt(0);
        }
        else
        {
            first = _open.AsMemory(0, _openLength).ToArray();
            ResetOpen();
        }
        _firsts.RemoveAt(0);
        return LogChunk.Entries(first);
    }

    /// <summary>Takes every update out of the event cache.</summary>
    public void Uncache()
    {
        for (var i = 0; i < _sealed.Count; i++)
        {
            var chunk = LogChunk.Open(_sealed[i]);
            LogChunk.Uncache(chunk);
            _sealed[i] = LogChunk.Seal(chunk);
        }
        LogChunk.Uncache(_open.AsMemory(0, _openLength));
    }

    public void Clear()
    {
        _sealed.Clear();
        _firsts.Clear();
        ResetOpen();
    }

    private void SealOpen()
    {
        _sealed.Add(LogChunk.Seal(_open.AsMemory(0, _openLength)));
        ResetOpen();
    }

    private void ResetOpen()
    {
        if (_open.Length > KeptCapacity) _open = [];
        _openLength = 0;
        _inOpen = 0;
    }

    private ReadOnlyMemory<byte> Opened(int index) => index < _sealed.Count ? LogChunk.Open(_sealed[index]) : _open.AsMemory(0, _openLength);
}

using System.Buffers;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// Packed updates in sequence order, several to a <see cref="LogChunk"/>: the open chunk takes the next
/// update, the others are sealed. Sealed chunks are opened only to be read, and a few small ones in a
/// row once more, to be sealed again as one.
/// </summary>
internal sealed class PackedRun
{
    // The open chunk takes updates while it holds fewer than this many and they fit in this many bytes,
    // so its buffer stays at that size instead of doubling for the update that would overflow it.
    private const int ChunkUpdates = 16;
    private const int ChunkBytes = 1024;
    // This many sealed chunks in a row are sealed again as one: a few small updates compress poorly on
    // their own (repeated keys are found only within a chunk), and every sealed array costs a header.
    private const int Merged = 4;
    private const int FirstCapacity = 256;
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_merging;
    private readonly List<byte[]> _sealed = [];
    private readonly List<long> _firsts = [];
    // The open chunk is written in place: an array copied for every update left the collector one dead
    // array per move to promote, and the room keeps its open chunk for seconds between moves.
    private byte[] _open = [];
    private int _openLength;
    private int _inOpen;
    // The sealed chunks from this one on have not been merged yet.
    private int _unmerged;

    public int Chunks => _firsts.Count;

    /// <summary>The sequence number of the first update in chunk <paramref name="index"/>.</summary>
    public long FirstSequence(int index) => _firsts[index];

    public void Add(long sequence, ReadOnlySpan<byte> packed, bool cached)
    {
        if (_inOpen > 0 && (_inOpen >= ChunkUpdates || _openLength + 1 + packed.Length > ChunkBytes)) SealOpen();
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
            _unmerged = Math.Max(0, _unmerged - 1);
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
        _unmerged = 0;
        ResetOpen();
    }

    private void SealOpen()
    {
        _sealed.Add(LogChunk.Seal(_open.AsMemory(0, _openLength)));
        ResetOpen();
        if (_sealed.Count - _unmerged == Merged) MergeUnmerged();
    }

    private void MergeUnmerged()
    {
        var merging = t_merging ??= new ArrayBufferWriter<byte>(Merged * ChunkBytes);
        merging.ResetWrittenCount();
        for (var i = _unmerged; i < _sealed.Count; i++) merging.Write(LogChunk.Open(_sealed[i]));
        _sealed[_unmerged] = LogChunk.Seal(merging.WrittenMemory);
        _sealed.RemoveRange(_unmerged + 1, Merged - 1);
        _firsts.RemoveRange(_unmerged + 1, Merged - 1);
        _unmerged++;
    }

    private void ResetOpen()
    {
        // One update larger than a chunk grew the buffer: let it go rather than hold it for small ones.
        if (_open.Length > ChunkBytes) _open = [];
        _openLength = 0;
        _inOpen = 0;
    }

    private ReadOnlyMemory<byte> Opened(int index) => index < _sealed.Count ? LogChunk.Open(_sealed[index]) : _open.AsMemory(0, _openLength);
}

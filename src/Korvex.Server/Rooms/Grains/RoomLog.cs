using System.Buffers;
using Korvex.Protocol;
using MessagePack;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// A room's numbered history: every update gets the next sequence number; the most recent ones
/// are kept for gap fetches, cached events for as long as the room lives, up to a count and a byte
/// bound. Updates are kept packed, several to a compressed array (<see cref="PackedRun"/>): thousands
/// of rooms hold them for minutes, and an object graph or even an array per update left the collector a
/// great many small objects to promote and copy. A cached event is kept once: among the recent updates
/// while it is one, then with the older cached events. Reads come a page at a time. A journaled log
/// also keeps what was appended since the journal last took it, so a change is written as its own bytes.
/// </summary>
internal sealed class RoomLog(int historySize, int maxCached, long maxCachedBytes, bool journaled = false)
{
    private static readonly MessagePackSerializerOptions Packing = MessagePackSerializerOptions.Standard;
    private static readonly LogPage Empty = new([], false, 0);
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_packing;
    // Consecutive updates, the history and what is left of its first chunk.
    private readonly PackedRun _recent = new();
    // The cached events older than the recent updates.
    private readonly PackedRun _older = new();
    private readonly List<byte[]>? _newHistory = journaled ? [] : null;
    private readonly List<byte[]>? _newCached = journaled ? [] : null;
    private int _kept;
    private int _cachedCount;
    private long _cachedBytes;
    private bool _cacheCleared;

    public long Sequence { get; private set; }

    // The oldest update that gap fetches may still be answered from.
    private long Oldest => Sequence - _kept + 1;

    /// <summary>A log as a journal kept it: its sequence, its newest updates (oldest first) and its cached events.</summary>
    public static RoomLog Restore(int historySize, int maxCached, long maxCachedBytes, long sequence, IReadOnlyList<byte[]> history, IReadOnlyList<byte[]> cached)
    {
        var log = new RoomLog(historySize, maxCached, maxCachedBytes, journaled: true) { Sequence = sequence };
        var kept = history.Skip(Math.Max(0, history.Count - historySize)).ToArray();
        var recent = kept.Select(packed => LogChunk.SequenceOf(packed)).ToHashSet();
        var cachedRecent = new HashSet<long>();
        foreach (var packed in cached)
        {
            var sequenceOf = LogChunk.SequenceOf(packed);
            if (recent.Contains(sequenceOf)) cachedRecent.Add(sequenceOf);
            else log._older.Add(sequenceOf, packed, cached: true);
            log._cachedCount++;
            log._cachedBytes += packed.Length;
        }
        foreach (var packed in kept)
        {
            var sequenceOf = LogChunk.SequenceOf(packed);
            log._recent.Add(sequenceOf, packed, cachedRecent.Contains(sequenceOf));
        }
        log._kept = kept.Length;
        return log;
    }

    /// <summary>The updates and cached events appended since the last call, and whether the cache was cleared first, for the journal.</summary>
    public (byte[][] History, byte[][] Cached, bool CacheCleared) TakeAppended()
    {
        var taken = (_newHistory?.ToArray() ?? [], _newCached?.ToArray() ?? [], _cacheCleared);
        _newHistory?.Clear();
        _newCached?.Clear();
        _cacheCleared = false;
        return taken;
    }

    /// <summary>The <paramref name="count"/> updates from <paramref name="first"/> on, or null when they are no longer all kept.</summary>
    public RoomUpdate[]? Range(long first, int count)
    {
        if (count == 0) return [];
        if (first < Oldest || first + count - 1 > Sequence) return null;
        return [.. _recent.EntriesAfter(first - 1).Take(count).Select(e => Unpack(e.Packed))];
    }

    public RoomUpdate Append(RoomUpdateKind kind, int actor, PlayerInfo? player = null,
        Dictionary<string, EntryValue?>? entries = null, byte eventCode = 0, string? text = null)
    {
        var update = new RoomUpdate(Sequence + 1, kind, actor, player, entries, eventCode, text);
        Keep(update, Pack(update), cached: false);
        return update;
    }

    /// <summary>Appends an event that is also kept in the event cache, or returns null (and numbers nothing) when the cache cannot take it.</summary>
    public RoomUpdate? AppendCached(int actor, byte eventCode, Dictionary<string, EntryValue?> content)
    {
        var update = new RoomUpdate(Sequence + 1, RoomUpdateKind.Event, actor, Entries: content, EventCode: eventCode);
        var packed = Pack(update);
        if (_cachedCount >= maxCached || _cachedBytes + packed.Length > maxCachedBytes) return null;
        _cachedCount++;
        _cachedBytes += packed.Length;
        Keep(update, packed, cached: true);
        return update;
    }

    /// <summary>Forgets the cached events: a new match in the room must not replay the last one's moves.</summary>
    public void ClearCache()
    {
        _older.Clear();
        _recent.Uncache();
        _cachedCount = 0;
        _cachedBytes = 0;
        _newCached?.Clear();
        _cacheCleared = journaled;
    }

    /// <summary>Cached events numbered above <paramref name="after"/> and up to <paramref name="upTo"/>, one page.</summary>
    public LogPage Cached(long after, long upTo, PageBounds bounds) =>
        Page(_older.EntriesAfter(after).Concat(_recent.EntriesAfter(after)).Where(e => e.Cached).TakeWhile(e => e.Sequence <= upTo), bounds);

    /// <summary>One page of the updates after <paramref name="sequence"/>, or null when some of them are no longer kept.</summary>
    public LogPage? After(long sequence, PageBounds bounds)
    {
        if (sequence < 0 || sequence > Sequence) return null;
        if (sequence == Sequence) return Empty;
        if (_kept == 0 || Oldest > sequence + 1) return null;
        return Page(_recent.EntriesAfter(sequence), bounds);
    }

    private void Keep(RoomUpdate update, ReadOnlySpan<byte> packed, bool cached)
    {
        Sequence = update.Sequence;
        _recent.Add(update.Sequence, packed, cached);
        _kept = Math.Min(historySize, _kept + 1);
        while (_recent.Chunks > 1 && _recent.FirstSequence(1) <= Oldest) Retire();
        if (_newHistory is null) return;
        var copy = packed.ToArray();
        _newHistory.Add(copy);
        if (cached) _newCached!.Add(copy);
    }

    /// <summary>The first recent chunk has left the history: its cached events go on with the older ones.</summary>
    private void Retire()
    {
        foreach (var entry in _recent.RemoveFirst())
        {
            if (entry.Cached) _older.Add(entry.Sequence, entry.Packed.Span, cached: true);
        }
    }

    /// <summary>The update packed into this thread's buffer, valid until the thread packs the next one.</summary>
    private static ReadOnlySpan<byte> Pack(RoomUpdate update)
    {
        var buffer = t_packing ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        MessagePackSerializer.Serialize(buffer, update, Packing);
        return buffer.WrittenSpan;
    }

    private static RoomUpdate Unpack(ReadOnlyMemory<byte> packed) => MessagePackSerializer.Deserialize<RoomUpdate>(packed, Packing);

    private static LogPage Page(IEnumerable<LogEntry> entries, PageBounds bounds)
    {
        var updates = new List<RoomUpdate>();
        long bytes = 0;
        foreach (var entry in entries)
        {
            if (updates.Count > 0 && (updates.Count >= bounds.Updates || bytes + entry.Packed.Length > bounds.Bytes))
                return new LogPage([.. updates], true, bytes);
            updates.Add(Unpack(entry.Packed));
            bytes += entry.Packed.Length;
        }
        return new LogPage([.. updates], false, bytes);
    }
}

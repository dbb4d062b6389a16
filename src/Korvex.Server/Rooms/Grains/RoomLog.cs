using Korvex.Protocol;
using MessagePack;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// A room's numbered history: every update gets the next sequence number; the most recent ones
/// are kept for gap fetches, cached events for as long as the room lives, up to a count and a byte
/// bound. Kept updates are packed into one byte array each: thousands of rooms hold them for
/// minutes, and as object graphs they made every collection promote and copy a great many small
/// objects. Reads come a page at a time. A journaled log also keeps what was appended since the
/// journal last took it, so a change is written as its own bytes.
/// </summary>
internal sealed class RoomLog(int historySize, int maxCached, long maxCachedBytes, bool journaled = false)
{
    private static readonly MessagePackSerializerOptions Packing = MessagePackSerializerOptions.Standard;
    private static readonly LogPage Empty = new([], false, 0);
    private readonly Queue<byte[]> _history = new();
    private readonly List<(long Sequence, byte[] Packed)> _cache = [];
    private readonly List<byte[]> _newHistory = [];
    private readonly List<byte[]> _newCached = [];
    private long _cachedBytes;
    private bool _cacheCleared;

    public long Sequence { get; private set; }

    /// <summary>A log as a journal kept it: its sequence, its newest updates (oldest first) and its cached events.</summary>
    public static RoomLog Restore(int historySize, int maxCached, long maxCachedBytes, long sequence, IReadOnlyList<byte[]> history, IReadOnlyList<byte[]> cached)
    {
        var log = new RoomLog(historySize, maxCached, maxCachedBytes, journaled: true) { Sequence = sequence };
        foreach (var packed in history.Skip(Math.Max(0, history.Count - historySize))) log._history.Enqueue(packed);
        foreach (var packed in cached)
        {
            log._cache.Add((Unpack(packed).Sequence, packed));
            log._cachedBytes += packed.Length;
        }
        return log;
    }

    /// <summary>The updates and cached events appended since the last call, and whether the cache was cleared first, for the journal.</summary>
    public (byte[][] History, byte[][] Cached, bool CacheCleared) TakeAppended()
    {
        var taken = (_newHistory.ToArray(), _newCached.ToArray(), _cacheCleared);
        _newHistory.Clear();
        _newCached.Clear();
        _cacheCleared = false;
        return taken;
    }

    /// <summary>The <paramref name="count"/> updates from <paramref name="first"/> on, or null when they are no longer all kept.</summary>
    public RoomUpdate[]? Range(long first, int count)
    {
        if (count == 0) return [];
        var oldest = Sequence - _history.Count + 1;
        if (first < oldest || first + count - 1 > Sequence) return null;
        return [.. _history.Skip((int)(first - oldest)).Take(count).Select(Unpack)];
    }

    public RoomUpdate Append(RoomUpdateKind kind, int actor, PlayerInfo? player = null,
        Dictionary<string, EntryValue?>? entries = null, byte eventCode = 0, string? text = null)
    {
        var update = new RoomUpdate(Sequence + 1, kind, actor, player, entries, eventCode, text);
        Keep(update, MessagePackSerializer.Serialize(update, Packing));
        return update;
    }

    /// <summary>Appends an event that is also kept in the event cache, or returns null (and numbers nothing) when the cache cannot take it.</summary>
    public RoomUpdate? AppendCached(int actor, byte eventCode, Dictionary<string, EntryValue?> content)
    {
        var update = new RoomUpdate(Sequence + 1, RoomUpdateKind.Event, actor, Entries: content, EventCode: eventCode);
        var packed = MessagePackSerializer.Serialize(update, Packing);
        if (_cache.Count >= maxCached || _cachedBytes + packed.Length > maxCachedBytes) return null;
        Keep(update, packed);
        _cache.Add((update.Sequence, packed));
        _cachedBytes += packed.Length;
        if (journaled) _newCached.Add(packed);
        return update;
    }

    /// <summary>Forgets the cached events: a new match in the room must not replay the last one's moves.</summary>
    public void ClearCache()
    {
        _cache.Clear();
        _cachedBytes = 0;
        _newCached.Clear();
        _cacheCleared = journaled;
    }

    /// <summary>Cached events numbered above <paramref name="after"/> and up to <paramref name="upTo"/>, one page.</summary>
    public LogPage Cached(long after, long upTo, PageBounds bounds)
    {
        var first = _cache.FindIndex(e => e.Sequence > after);
        return first < 0 ? Empty : Page(_cache.Skip(first).TakeWhile(e => e.Sequence <= upTo).Select(e => e.Packed), bounds);
    }

    /// <summary>One page of the updates after <paramref name="sequence"/>, or null when some of them are no longer kept.</summary>
    public LogPage? After(long sequence, PageBounds bounds)
    {
        if (sequence < 0 || sequence > Sequence) return null;
        if (sequence == Sequence) return Empty;
        var oldest = Sequence - _history.Count + 1;
        if (_history.Count == 0 || oldest > sequence + 1) return null;
        return Page(_history.Skip((int)(sequence + 1 - oldest)), bounds);
    }

    private void Keep(RoomUpdate update, byte[] packed)
    {
        Sequence = update.Sequence;
        _history.Enqueue(packed);
        if (_history.Count > historySize) _history.Dequeue();
        if (journaled) _newHistory.Add(packed);
    }

    private static RoomUpdate Unpack(byte[] packed) => MessagePackSerializer.Deserialize<RoomUpdate>(packed, Packing);

    private static LogPage Page(IEnumerable<byte[]> entries, PageBounds bounds)
    {
        var updates = new List<RoomUpdate>();
        long bytes = 0;
        foreach (var packed in entries)
        {
            if (updates.Count > 0 && (updates.Count >= bounds.Updates || bytes + packed.Length > bounds.Bytes))
                return new LogPage([.. updates], true, bytes);
            updates.Add(Unpack(packed));
            bytes += packed.Length;
        }
        return new LogPage([.. updates], false, bytes);
    }
}

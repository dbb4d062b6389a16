using Korvex.Protocol;
using MessagePack;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// A room's numbered history: every update gets the next sequence number; the most recent ones
/// are kept for gap fetches, cached events for as long as the room lives. Kept updates are packed
/// into one byte array each: thousands of rooms hold them for minutes, and as object graphs they
/// made every collection promote and copy a great many small objects.
/// </summary>
internal sealed class RoomLog(int historySize)
{
    private static readonly MessagePackSerializerOptions Packing = MessagePackSerializerOptions.Standard;
    private readonly Queue<byte[]> _history = new();
    private readonly List<byte[]> _cache = [];

    public long Sequence { get; private set; }

    public int CachedCount => _cache.Count;

    public RoomUpdate Append(RoomUpdateKind kind, int actor, PlayerInfo? player = null,
        Dictionary<string, EntryValue?>? entries = null, byte eventCode = 0, string? text = null, bool cache = false)
    {
        var update = new RoomUpdate(++Sequence, kind, actor, player, entries, eventCode, text);
        var packed = MessagePackSerializer.Serialize(update, Packing);
        _history.Enqueue(packed);
        if (_history.Count > historySize) _history.Dequeue();
        if (cache) _cache.Add(packed);
        return update;
    }

    public RoomUpdate[] Cached() => _cache.Select(Unpack).ToArray();

    /// <summary>Every update after <paramref name="sequence"/>, or null when some of them are no longer kept.</summary>
    public RoomUpdate[]? After(long sequence)
    {
        if (sequence < 0 || sequence > Sequence) return null;
        if (sequence == Sequence) return [];
        var oldest = Sequence - _history.Count + 1;
        if (_history.Count == 0 || oldest > sequence + 1) return null;
        return _history.Skip((int)(sequence + 1 - oldest)).Select(Unpack).ToArray();
    }

    private static RoomUpdate Unpack(byte[] packed) => MessagePackSerializer.Deserialize<RoomUpdate>(packed, Packing);
}

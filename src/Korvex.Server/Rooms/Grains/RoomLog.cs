using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// A room's numbered history: every update gets the next sequence number; the most recent ones
/// are kept for gap fetches, cached events for as long as the room lives.
/// </summary>
internal sealed class RoomLog(int historySize)
{
    private readonly Queue<RoomUpdate> _history = new();
    private readonly List<RoomUpdate> _cache = [];

    public long Sequence { get; private set; }

    public int CachedCount => _cache.Count;

    public RoomUpdate Append(RoomUpdateKind kind, int actor, PlayerInfo? player = null,
        Dictionary<string, EntryValue?>? entries = null, byte eventCode = 0, string? text = null, bool cache = false)
    {
        var update = new RoomUpdate(++Sequence, kind, actor, player, entries, eventCode, text);
        _history.Enqueue(update);
        if (_history.Count > historySize) _history.Dequeue();
        if (cache) _cache.Add(update);
        return update;
    }

    public RoomUpdate[] Cached() => _cache.ToArray();

    /// <summary>Every update after <paramref name="sequence"/>, or null when some of them are no longer kept.</summary>
    public RoomUpdate[]? After(long sequence)
    {
        if (sequence < 0 || sequence > Sequence) return null;
        if (sequence == Sequence) return [];
        if (_history.Count == 0 || _history.Peek().Sequence > sequence + 1) return null;
        return _history.Where(u => u.Sequence > sequence).ToArray();
    }
}

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// The replies to a client session's recent message ids, so that a call sent again after a
/// reconnect is answered without being applied twice. Ids older than the window are refused.
/// A ring of (id, reply) pairs that grows to its capacity as replies come: there is one per
/// player and per room member, and most hold a few replies.
/// </summary>
internal sealed class ReplyCache<TReply>(int capacity)
{
    private const int FirstSize = 8;
    private (long Id, TReply Reply)[] _ring = [];
    private int _next;
    private int _count;
    private long _forgottenUpTo;
    private long _highest;

    public bool TryGet(long messageId, out TReply reply)
    {
        // A client's ids increase, so a new call is above every kept one; a repeat is nearly always among the newest.
        for (var i = 1; i <= _count && messageId <= _highest; i++)
        {
            var (id, kept) = _ring[(_next - i + _ring.Length) % _ring.Length];
            if (id != messageId) continue;
            reply = kept;
            return true;
        }
        reply = default!;
        return false;
    }

    /// <summary>True for an id that may have been applied but whose reply is no longer kept.</summary>
    public bool IsForgotten(long messageId) => messageId <= _forgottenUpTo;

    public void Add(long messageId, TReply reply)
    {
        if (_count == _ring.Length && _ring.Length < capacity) Grow();
        if (_count == _ring.Length) _forgottenUpTo = Math.Max(_forgottenUpTo, _ring[_next].Id);
        else _count++;
        _ring[_next] = (messageId, reply);
        _highest = Math.Max(_highest, messageId);
        _next = (_next + 1) % _ring.Length;
    }

    /// <summary>
    /// The newest <paramref name="count"/> replies, oldest first, and the highest id forgotten once the
    /// others are left out: what a copy of this cache kept elsewhere needs.
    /// </summary>
    public ((long Id, TReply Reply)[] Newest, long ForgottenUpTo) Export(int count)
    {
        var kept = Math.Min(count, _count);
        var newest = new (long, TReply)[kept];
        var forgotten = _forgottenUpTo;
        for (var i = 0; i < _count; i++)
        {
            var entry = _ring[(_next - _count + i + _ring.Length) % _ring.Length];
            if (i >= _count - kept) newest[i - (_count - kept)] = entry;
            else forgotten = Math.Max(forgotten, entry.Id);
        }
        return (newest, forgotten);
    }

    /// <summary>Takes back what <see cref="Export"/> gave, into an empty cache.</summary>
    public void Import(IEnumerable<(long Id, TReply Reply)> newest, long forgottenUpTo)
    {
        foreach (var (id, reply) in newest) Add(id, reply);
        _forgottenUpTo = Math.Max(_forgottenUpTo, forgottenUpTo);
    }

    public void Clear()
    {
        _ring = [];
        _next = 0;
        _count = 0;
        _forgottenUpTo = 0;
        _highest = 0;
    }

    /// <summary>Doubles the ring (up to the capacity), oldest first from the start.</summary>
    private void Grow()
    {
        var grown = new (long, TReply)[Math.Min(capacity, Math.Max(FirstSize, 2 * _ring.Length))];
        for (var i = 0; i < _count; i++) grown[i] = _ring[(_next - _count + i + _ring.Length) % _ring.Length];
        _ring = grown;
        _next = _count % grown.Length;
    }
}

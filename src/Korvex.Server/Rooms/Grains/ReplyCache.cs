namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// The replies to a client session's recent message ids, so that a call sent again after a
/// reconnect is answered without being applied twice. Ids older than the window are refused.
/// </summary>
internal sealed class ReplyCache<TReply>(int capacity)
{
    private readonly Dictionary<long, TReply> _replies = [];
    private readonly Queue<long> _order = new();
    private long _forgottenUpTo;

    public bool TryGet(long messageId, out TReply reply) => _replies.TryGetValue(messageId, out reply!);

    /// <summary>True for an id that may have been applied but whose reply is no longer kept.</summary>
    public bool IsForgotten(long messageId) => messageId <= _forgottenUpTo;

    public void Add(long messageId, TReply reply)
    {
        _replies[messageId] = reply;
        _order.Enqueue(messageId);
        if (_order.Count <= capacity) return;
        var old = _order.Dequeue();
        _replies.Remove(old);
        _forgottenUpTo = Math.Max(_forgottenUpTo, old);
    }

    public void Clear()
    {
        _replies.Clear();
        _order.Clear();
        _forgottenUpTo = 0;
    }
}

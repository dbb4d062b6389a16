using Korvex.Protocol;
using Microsoft.AspNetCore.Connections;

namespace Korvex.Server.Rooms;

/// <summary>
/// One hub connection of this node, everything the room server keeps of it in one place: what the
/// watchdog looks at (when it opened and last sent anything, on the watchdog's clock; whether its
/// <c>Connect</c> came and succeeded; whether it is done with; whether its address had room for it),
/// its call budget, its outbox and, once connected, its player. The hub finds it among the
/// connection's features, the notifier and the watchdog through <see cref="RoomConnections"/>.
/// </summary>
public sealed class RoomConnection
{
    private const long NotRetired = long.MinValue;
    private readonly ConnectionContext _connection;
    private readonly TimeProvider _watchClock;
    private long _lastReceived;
    private volatile bool _connected;
    private volatile bool _connecting;
    private long _retiredAt = NotRetired;
    private int _closed;

    internal RoomConnection(ConnectionContext connection, TimeProvider watchClock, bool admitted, ConnectionBudget budget,
        IRoomClient client, int outboxCapacity)
    {
        _connection = connection;
        _watchClock = watchClock;
        OpenedAt = _lastReceived = watchClock.GetTimestamp();
        Admitted = admitted;
        Budget = budget;
        Outbox = new ConnectionOutbox(client, this, outboxCapacity);
    }

    public string Id => _connection.ConnectionId;

    /// <summary>False when the connection's address already held as many connections as it may.</summary>
    public bool Admitted { get; }

    public long OpenedAt { get; }

    public long LastReceived => Volatile.Read(ref _lastReceived);

    public bool IsConnected => _connected;

    /// <summary>
    /// Its <c>Connect</c> has come and is being answered: the handshake time bounds the client, not the
    /// server's answer, which may wait out a node that just died.
    /// </summary>
    public bool IsConnecting => _connecting;

    /// <summary>
    /// Done with (its <c>Connect</c> was refused, or another connection took its player over): the
    /// watchdog closes it once a look period has passed since, which leaves the last answer time to
    /// reach the client; a refusal is retired before its reply is written.
    /// </summary>
    public bool IsRetired => RetiredAt != NotRetired;

    /// <summary>When it was retired, on the watchdog's clock.</summary>
    public long RetiredAt => Volatile.Read(ref _retiredAt);

    public ConnectionBudget Budget { get; }

    internal ConnectionOutbox Outbox { get; }

    /// <summary>The connection's player from its successful <c>Connect</c> on; null before.</summary>
    internal PlayerLink? Player { get; set; }

    /// <summary>Some bytes came in: a sign of life, stamped on the watchdog's clock.</summary>
    public void Received() => Volatile.Write(ref _lastReceived, _watchClock.GetTimestamp());

    public void Connecting(bool answering) => _connecting = answering;

    public void Connected() => _connected = true;

    public void Retire() => Interlocked.CompareExchange(ref _retiredAt, _watchClock.GetTimestamp(), NotRetired);

    /// <summary>Closes the connection from the server's side, once; its hub sees it disconnect.</summary>
    public void Close(string why)
    {
        // The watchdog looks again before a closed connection has left the open ones, and by then its
        // context may be disposed: aborting that throws, on the watchdog's timer.
        if (Interlocked.Exchange(ref _closed, 1) == 1) return;
        try
        {
            _connection.Abort(new ConnectionAbortedException(why));
        }
        catch (ObjectDisposedException)
        {
            // Gone already: nothing to close.
        }
    }
}

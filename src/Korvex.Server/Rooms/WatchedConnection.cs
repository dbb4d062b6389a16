using Microsoft.AspNetCore.Connections;

namespace Korvex.Server.Rooms;

/// <summary>
/// One hub connection as the watchdog sees it: when it opened and last sent anything (timestamps of
/// the watchdog's clock), whether its <c>Connect</c> came and succeeded, whether it is done with, and whether
/// its address had room for it. The hub finds it among the connection's features.
/// </summary>
public sealed class WatchedConnection(ConnectionContext connection, long openedAt, bool admitted)
{
    private long _lastReceived = openedAt;
    private volatile bool _connected;
    private volatile bool _connecting;
    private volatile bool _retired;

    /// <summary>False when the connection's address already held as many connections as it may.</summary>
    public bool Admitted { get; } = admitted;

    public long OpenedAt { get; } = openedAt;

    public long LastReceived => Volatile.Read(ref _lastReceived);

    public bool IsConnected => _connected;

    /// <summary>
    /// Its <c>Connect</c> has come and is being answered: the handshake time bounds the client, not the
    /// server's answer, which may wait out a node that just died.
    /// </summary>
    public bool IsConnecting => _connecting;

    /// <summary>
    /// Done with (its <c>Connect</c> was refused, or another connection took its player over): the
    /// watchdog closes it at its next look, which leaves the last answer time to reach the client.
    /// </summary>
    public bool IsRetired => _retired;

    public void Received(long timestamp) => Volatile.Write(ref _lastReceived, timestamp);

    public void Connecting(bool answering) => _connecting = answering;

    public void Connected() => _connected = true;

    public void Retire() => _retired = true;

    public void Close() => connection.Abort(new ConnectionAbortedException("closed by the room server's watchdog"));
}

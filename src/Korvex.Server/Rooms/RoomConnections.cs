using System.Collections.Concurrent;
using Korvex.Protocol;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.Server.Rooms;

/// <summary>
/// The hub connections open on this node, by connection id: one entry each, from the connection's
/// first byte until it has closed. The watchdog looks through them, the notifier finds outboxes in them.
/// </summary>
public sealed class RoomConnections(
    IHubContext<RoomHub, IRoomClient> hub, RoomsOptions options, TimeProvider time,
    [FromKeyedServices(ConnectionWatchdog.ClockKey)] TimeProvider watchClock)
{
    private readonly ConcurrentDictionary<string, RoomConnection> _open = new(StringComparer.Ordinal);

    /// <summary>Keeps a connection that just opened; its incoming bytes count as signs of life from now on.</summary>
    public RoomConnection Open(ConnectionContext connection, bool admitted)
    {
        var opened = new RoomConnection(connection, watchClock, admitted, new ConnectionBudget(options, time),
            hub.Clients.Client(connection.ConnectionId), options.OutboxCapacity);
        connection.Transport = new WatchedPipe(connection.Transport, new StampingPipeReader(connection.Transport.Input, opened));
        connection.Features.Set(opened);
        _open[connection.ConnectionId] = opened;
        return opened;
    }

    public void Forget(ConnectionContext connection) => _open.TryRemove(connection.ConnectionId, out _);

    public bool TryGet(string connectionId, out RoomConnection connection) => _open.TryGetValue(connectionId, out connection!);

    /// <summary>Every open connection, looked through in place: a copy of thousands each second would be garbage.</summary>
    public IEnumerable<RoomConnection> All
    {
        get
        {
            foreach (var (_, connection) in _open) yield return connection;
        }
    }
}

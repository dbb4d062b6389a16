using System.Collections.Concurrent;
using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms;

/// <summary>
/// Delivers grain notifications through one outbox per connection of this node, so a grain never
/// waits for a client. Each connection is addressed on its own: SignalR's send to a list of
/// connections looks at every connection of the node.
/// </summary>
public sealed class HubRoomNotifier(IHubContext<RoomHub, IRoomClient> hub, ConnectionWatchdog watchdog, IOptions<RoomsOptions> options) : IRoomNotifier
{
    private readonly ConcurrentDictionary<string, ConnectionOutbox> _outboxes = new(StringComparer.Ordinal);

    /// <summary>A connection opened; <paramref name="abort"/> closes it when it stops reading.</summary>
    public void Opened(string connectionId, Action abort) =>
        _outboxes[connectionId] = new ConnectionOutbox(hub.Clients.Client(connectionId), abort, options.Value.OutboxCapacity);

    public void Closed(string connectionId)
    {
        if (_outboxes.TryRemove(connectionId, out var outbox)) outbox.Close();
    }

    /// <summary>Completes once what was posted to the connection so far has been written to it.</summary>
    public Task Drained(string connectionId) =>
        _outboxes.TryGetValue(connectionId, out var outbox) ? outbox.Drained() : Task.CompletedTask;

    public Task JoinedRoom(string connectionId, RoomSnapshot snapshot) =>
        ToEach([connectionId], snapshot, (client, m) => client.JoinedRoom(m));

    public Task RoomUpdated(IReadOnlyList<string> connectionIds, RoomUpdate update) =>
        ToEach(connectionIds, update, (client, m) => client.RoomUpdated(m));

    public Task RoomListUpdated(IReadOnlyList<string> connectionIds, RoomList list) =>
        ToEach(connectionIds, list, (client, m) => client.RoomListUpdated(m));

    public Task TakenOver(string connectionId)
    {
        if (!_outboxes.TryGetValue(connectionId, out var outbox)) return hub.Clients.Client(connectionId).TakenOver();
        // Closed by the watchdog once the notice is out, not at once, so the notice is not cut off.
        outbox.Post(new TakeOverNotice(() => watchdog.Retire(connectionId)));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Posts to the outboxes of this node's connections; a connection without one is closed or on
    /// another node, and gets a direct send that the hub's backplane carries (or drops).
    /// </summary>
    private Task ToEach<T>(IReadOnlyList<string> connectionIds, T message, Func<IRoomClient, T, Task> send) where T : class
    {
        List<Task>? elsewhere = null;
        foreach (var id in connectionIds)
        {
            if (_outboxes.TryGetValue(id, out var outbox)) outbox.Post(message);
            else (elsewhere ??= []).Add(send(hub.Clients.Client(id), message));
        }
        return elsewhere is null ? Task.CompletedTask : Task.WhenAll(elsewhere);
    }
}

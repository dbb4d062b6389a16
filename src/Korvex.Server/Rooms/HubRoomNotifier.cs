using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.Server.Rooms;

/// <summary>
/// Delivers grain notifications through the outbox of each connection of this node, so a grain never
/// waits for a client. Each connection is addressed on its own: SignalR's send to a list of
/// connections looks at every connection of the node.
/// </summary>
public sealed class HubRoomNotifier(IHubContext<RoomHub, IRoomClient> hub, RoomConnections connections) : IRoomNotifier
{
    public Task JoinedRoom(string connectionId, RoomSnapshot snapshot) =>
        ToEach([connectionId], snapshot, (client, m) => client.JoinedRoom(m));

    public Task RoomUpdated(IReadOnlyList<string> connectionIds, RoomUpdate update) =>
        ToEach(connectionIds, update, (client, m) => client.RoomUpdated(m));

    public Task RoomListUpdated(IReadOnlyList<string> connectionIds, RoomList list) =>
        ToEach(connectionIds, list, (client, m) => client.RoomListUpdated(m));

    public Task TakenOver(string connectionId)
    {
        if (!connections.TryGet(connectionId, out var connection)) return hub.Clients.Client(connectionId).TakenOver();
        // Closed by the watchdog once the notice is out, not at once, so the notice is not cut off.
        connection.Outbox.Post(new TakeOverNotice(connection.Retire));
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
            if (connections.TryGet(id, out var connection)) connection.Outbox.Post(message);
            else (elsewhere ??= []).Add(send(hub.Clients.Client(id), message));
        }
        return elsewhere is null ? Task.CompletedTask : Task.WhenAll(elsewhere);
    }
}

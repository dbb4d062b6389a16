using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.Server.Rooms;

/// <summary>Delivers grain notifications through the room hub's context.</summary>
public sealed class HubRoomNotifier(IHubContext<RoomHub, IRoomClient> hub) : IRoomNotifier
{
    public Task JoinedRoom(string connectionId, RoomSnapshot snapshot) =>
        hub.Clients.Client(connectionId).JoinedRoom(snapshot);

    public Task RoomUpdated(IReadOnlyList<string> connectionIds, RoomUpdate update) =>
        connectionIds.Count == 0 ? Task.CompletedTask : hub.Clients.Clients(connectionIds).RoomUpdated(update);

    public Task RoomListUpdated(IReadOnlyList<string> connectionIds, RoomList list) =>
        connectionIds.Count == 0 ? Task.CompletedTask : hub.Clients.Clients(connectionIds).RoomListUpdated(list);
}

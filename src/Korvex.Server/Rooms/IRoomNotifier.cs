using Korvex.Protocol;

namespace Korvex.Server.Rooms;

/// <summary>
/// How grains reach connected clients. Grains only know connection ids, so on several nodes
/// this keeps working once SignalR has a backplane.
/// </summary>
public interface IRoomNotifier
{
    Task JoinedRoom(string connectionId, RoomSnapshot snapshot);

    Task RoomUpdated(IReadOnlyList<string> connectionIds, RoomUpdate update);

    Task RoomListUpdated(IReadOnlyList<string> connectionIds, RoomList list);

    /// <summary>Another connection proved the same identity: this one is told, after what was sent to it before, and closed.</summary>
    Task TakenOver(string connectionId);
}

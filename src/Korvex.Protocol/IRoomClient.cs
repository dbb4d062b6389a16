namespace Korvex.Protocol;

/// <summary>
/// Callbacks the room hub sends to a client. All of one room's callbacks reach a client in
/// sequence order; a client that sees a gap asks <c>FetchSince</c> for what it missed.
/// </summary>
public interface IRoomClient
{
    /// <summary>This client entered (or re-entered) a room.</summary>
    Task JoinedRoom(RoomSnapshot snapshot);

    /// <summary>A change of the client's current room.</summary>
    Task RoomUpdated(RoomUpdate update);

    /// <summary>The room list of the lobby the client joined changed.</summary>
    Task RoomListUpdated(RoomList list);

    /// <summary>Another connection proved this identity: this one no longer speaks for the player and is closed next.</summary>
    Task TakenOver();
}

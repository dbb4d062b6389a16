namespace Korvex.Hosted;

/// <summary>
/// Notifications of the room service, delivered on the main thread between frames. Implement only the ones
/// needed; register with <see cref="IRoomService.AddCallbackTarget"/>.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>Connected and ready for matchmaking (also after leaving a room).</summary>
    void OnConnectedToMaster() { }

    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    /// <summary>The visible rooms of the lobby the client is in.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomSummary> rooms) { }

    /// <summary>This client created the room it is joining; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom() { }

    void OnCreateRoomFailed(int code, string message) { }

    void OnJoinedRoom() { }

    void OnJoinRoomFailed(int code, string message) { }

    /// <summary>No visible room with a free place in the client's lobby.</summary>
    void OnJoinRandomFailed(int code, string message) { }

    void OnLeftRoom() { }

    void OnPlayerEnteredRoom(IRoomPlayer player) { }

    /// <summary>A player left the room, or became inactive (<see cref="IRoomPlayer.IsInactive"/>) and may come back.</summary>
    void OnPlayerLeftRoom(IRoomPlayer player) { }

    void OnMasterClientSwitched(IRoomPlayer newMaster) { }

    /// <summary>Room entries changed; the table holds the changed keys and their new values (null: removed).</summary>
    void OnRoomEntriesUpdate(IReadOnlyDictionary<string, object?> changed) { }

    void OnPlayerEntriesUpdate(IRoomPlayer player, IReadOnlyDictionary<string, object?> changed) { }

    /// <summary>A room event raised by another member (or replayed from the room's cache).</summary>
    void OnEvent(byte code, object? content, int senderActor) { }

    void OnDisconnected(DisconnectCause cause) { }

    /// <summary>The room service refused one of this client's writes to the room (see <see cref="RoomRefusals"/>); it changed nothing.</summary>
    void OnRoomCallRefused(int code, string message) { }
}

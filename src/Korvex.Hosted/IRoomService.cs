namespace Korvex.Hosted;

/// <summary>
/// The realtime room service: connection, lobbies, matchmaking, shared entry tables and room events.
/// Offline mode gives a one-player room on the device behind the same members. Requests return at once;
/// their outcome arrives as a notification (<see cref="IRoomCallbacks"/>) on the main thread. Entry values
/// are int, float, string, byte, bool or <see cref="System.Numerics.Vector3"/> and arrive unchanged.
/// </summary>
public interface IRoomService
{
    ClientState State { get; }

    /// <summary>Connected to the service (offline mode: always, until disconnected).</summary>
    bool IsConnected { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>Name of the lobby the client is in; empty for the default lobby.</summary>
    string CurrentLobbyName { get; }

    /// <summary>Switched on, the client counts as connected and every join makes a one-player room on the device.</summary>
    bool OfflineMode { get; set; }

    /// <summary>Sent on connecting; the server refuses a version it does not serve.</summary>
    string GameVersion { get; set; }

    /// <summary>The local player's nick name, kept across rooms.</summary>
    string NickName { get; set; }

    /// <summary>Members follow the scene the master client loads with <see cref="LoadLevel"/>.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>The room service's clock in milliseconds; wraps around, so subtract with unchecked 32-bit arithmetic.</summary>
    int ServerTimestamp { get; }

    /// <summary>The current room, or null outside one.</summary>
    IRoom? CurrentRoom { get; }

    /// <summary>The local player, also outside a room (entries set then are carried into the next room).</summary>
    IRoomPlayer LocalPlayer { get; }

    bool IsMasterClient { get; }

    /// <summary>The other active players of the room, in actor order.</summary>
    IReadOnlyList<IRoomPlayer> OtherPlayers { get; }

    /// <summary>A member of the current room by actor number, inactive ones included; null when unknown.</summary>
    IRoomPlayer? GetPlayer(int actorNumber);

    void AddCallbackTarget(IRoomCallbacks target);

    void RemoveCallbackTarget(IRoomCallbacks target);

    /// <summary>Connects with the configured settings; <see cref="IRoomCallbacks.OnConnectedToMaster"/> or OnDisconnected follows.</summary>
    bool ConnectUsingSettings();

    /// <summary>Reconnects and rejoins the room last left or lost; OnJoinedRoom or OnJoinRoomFailed follows.</summary>
    bool ReconnectAndRejoin();

    void Disconnect();

    /// <summary>Joins a lobby by name; null or empty is the default lobby.</summary>
    bool JoinLobby(string? lobbyName = null);

    bool LeaveLobby();

    /// <summary>Joins a visible room with a free place in the client's lobby.</summary>
    bool JoinRandomRoom();

    bool JoinRoom(string roomName);

    bool RejoinRoom(string roomName);

    /// <summary>Creates a room; a null lobby means the lobby the client is in.</summary>
    bool CreateRoom(string roomName, RoomOptions options, string? lobbyName = null);

    /// <summary>Joins the named room, creating it with the options when it does not exist.</summary>
    bool JoinOrCreateRoom(string roomName, RoomOptions options, string? lobbyName = null);

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the place is kept for a rejoin.</summary>
    bool LeaveRoom(bool becomeInactive = true);

    /// <summary>Merges entries into the room's table (null removes a key); every member is told, the writer included.</summary>
    bool SetRoomEntries(IReadOnlyDictionary<string, object?> entries);

    /// <summary>Merges entries into the local player's table; outside a room they wait for the next join.</summary>
    bool SetLocalPlayerEntries(IReadOnlyDictionary<string, object?> entries);

    /// <summary>Sends a room event to the other members; content is an entry value or a table of them.</summary>
    bool RaiseEvent(byte code, object? content, EventCaching caching, bool reliable);

    /// <summary>Loads a scene here; with <see cref="AutomaticallySyncScene"/> on the master's choice is followed by the others.</summary>
    void LoadLevel(string sceneName);
}

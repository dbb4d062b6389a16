namespace Korvex.Protocol;

/// <summary>
/// Methods of the <c>/rooms</c> hub (call them by these names). Each call that changes state
/// carries a client message id, unique and increasing within the client's session; a repeated id
/// is applied once and answered with the first reply.
/// </summary>
/// <remarks>
/// After a lost connection a client reconnects, calls <c>Connect</c> with its identity and the
/// same session, <c>RejoinRoom</c> with the last sequence number it applied, then sends again
/// every call not yet acknowledged. Room state reaches the client only through
/// <see cref="IRoomClient"/>, in sequence order: <c>JoinedRoom</c> first, then updates numbered
/// above its snapshot. Events and entry changes come back to their sender as well.
/// Clients ping every 5 s at most; the server drops a connection silent for 15 s.
/// </remarks>
public interface IRoomHub
{
    /// <summary>Must come first on every connection; refuses another game version.</summary>
    Task<ConnectReply> Connect(ConnectRequest request);

    /// <summary>Server time in milliseconds, a 32-bit value that wraps.</summary>
    Task<int> GetServerTime();

    Task<CallReply> SetNickName(long messageId, string nickName);

    /// <summary>Enters a lobby: random joins and rooms created without a lobby then use it, and its room list is pushed.</summary>
    Task<CallReply> JoinLobby(long messageId, string lobby);

    Task<CallReply> LeaveLobby(long messageId);

    /// <summary>Joins the oldest visible room with a free place in the client's lobby, or fails with NoRandomRoom.</summary>
    Task<CallReply> JoinRandomRoom(long messageId);

    Task<CallReply> JoinRoom(long messageId, string roomName);

    /// <summary>Creates a room; a null lobby means the client's current lobby.</summary>
    Task<CallReply> CreateRoom(long messageId, string roomName, RoomOptions options, string? lobby);

    Task<CallReply> JoinOrCreateRoom(long messageId, string roomName, RoomOptions options, string? lobby);

    /// <summary>
    /// Takes back the place this identity holds in a room, with the same actor number. With
    /// <paramref name="afterSequence"/> ≥ 0 the replay continues after that number when the server
    /// still has it; with -1 it is the full replay.
    /// </summary>
    Task<CallReply> RejoinRoom(long messageId, string roomName, long afterSequence);

    /// <summary>Leaves the room; with <paramref name="keepPlace"/> the player stays inactive for the time-to-live.</summary>
    Task<CallReply> LeaveRoom(long messageId, bool keepPlace);

    /// <summary>Merges entries into the room's table (a null value removes the key).</summary>
    Task<CallReply> SetRoomEntries(long messageId, Dictionary<string, EntryValue?> entries);

    /// <summary>Merges entries into the caller's own table; actor 0 means the caller, also outside a room (carried into the next room).</summary>
    Task<CallReply> SetPlayerEntries(long messageId, int actorNumber, Dictionary<string, EntryValue?> entries);

    /// <summary>Sets the room's scene, for members to follow; master client only.</summary>
    Task<CallReply> SetScene(long messageId, string scene);

    /// <summary>Sends a room event to every member, the sender included, optionally kept in the room's event cache.</summary>
    Task<CallReply> RaiseEvent(long messageId, byte eventCode, Dictionary<string, EntryValue?> content, bool addToCache);

    /// <summary>Everything of the current room after the given sequence number.</summary>
    Task<FetchReply> FetchSince(long afterSequence);

    Task<RoomList> GetRoomList(string lobby);
}

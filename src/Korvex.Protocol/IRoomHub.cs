namespace Korvex.Protocol;

/// <summary>
/// Methods of the <c>/rooms</c> hub; <see cref="RoomHubClient"/> calls them by these names. Each call
/// that changes state carries a client message id, unique and increasing within the client's
/// session; a repeated id is applied once and answered with the first reply.
/// </summary>
/// <remarks>
/// After a lost connection a client reconnects, calls <c>Connect</c> with its identity and the
/// same session, <c>RejoinRoom</c> with the last sequence number it applied, then sends again
/// every call not yet acknowledged, under its first message id. Room state reaches the client
/// through <see cref="IRoomClient"/> in sequence order (<c>JoinedRoom</c> first, then updates
/// numbered above its snapshot) and through the updates of its own <see cref="SendRoomCalls"/>
/// replies, which are not sent to it again: the client merges both by sequence number.
/// Timings are <see cref="RoomTiming"/>'s.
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

    /// <summary>
    /// Joins the oldest visible room of the client's lobby that is still gathering players, or fails
    /// with NoRandomRoom. A room whose places have all been taken once has a match under way: it is
    /// never offered here again, even when a place frees up, but a join by name still reaches it.
    /// </summary>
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

    /// <summary>
    /// Merges entries into the table the player carries into the next room (actor 0 only); outside a
    /// room only: in a room the player's entries are a <see cref="RoomCallKind.PlayerEntries"/> call.
    /// </summary>
    Task<CallReply> SetPlayerEntries(long messageId, int actorNumber, Dictionary<string, EntryValue?> entries);

    /// <summary>
    /// The writes one client made to its room in one frame, applied by the room in order in one step
    /// and deduplicated by <paramref name="messageId"/> as one call.
    /// </summary>
    Task<RoomCallsReply> SendRoomCalls(long messageId, RoomCall[] calls);

    /// <summary>Updates of the current room after the given sequence number, a page at a time.</summary>
    Task<FetchReply> FetchSince(long afterSequence);

    /// <summary>The room's cached events numbered above <paramref name="afterSequence"/> and up to <paramref name="upToSequence"/>, a page at a time.</summary>
    Task<FetchReply> FetchCachedEvents(long afterSequence, long upToSequence);

    Task<RoomList> GetRoomList(string lobby);
}

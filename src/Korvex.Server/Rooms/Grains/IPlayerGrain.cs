using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// One player, keyed by its identity hash: its current connection, lobby and room, the table it
/// carries between rooms, and the replies to its recent message ids. Every state-changing call
/// passes here, so each is applied once and in order, except the room calls the hub makes straight
/// to the room the connection holds a place in (the room then keeps their replies).
/// </summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>A connection took over this player; returns the room where it may hold a place.</summary>
    Task<string?> Attach(string connectionId, long session);

    Task Detach(string connectionId);

    Task<CallReply> SetNickName(string connectionId, long messageId, string nickName);

    Task<CallReply> JoinLobby(string connectionId, long messageId, string lobby);

    Task<CallReply> LeaveLobby(string connectionId, long messageId);

    Task<CallReply> JoinRandom(string connectionId, long messageId);

    Task<CallReply> Enter(string connectionId, long messageId, EnterMode mode, string roomName, RoomOptions? options, string? lobby);

    Task<CallReply> Rejoin(string connectionId, long messageId, string roomName, long afterSequence);

    Task<CallReply> Leave(string connectionId, long messageId, bool keepPlace);

    Task<CallReply> SetRoomEntries(string connectionId, long messageId, [Immutable] Dictionary<string, EntryValue?> entries);

    Task<CallReply> SetPlayerEntries(string connectionId, long messageId, int actorNumber, [Immutable] Dictionary<string, EntryValue?> entries);

    Task<CallReply> SetScene(string connectionId, long messageId, string scene);

    Task<CallReply> RaiseEvent(string connectionId, long messageId, byte eventCode, [Immutable] Dictionary<string, EntryValue?> content, bool addToCache);

    Task<FetchReply> FetchSince(string connectionId, long afterSequence);
}

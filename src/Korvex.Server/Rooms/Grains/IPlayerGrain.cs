using Korvex.Protocol;
using Orleans.Concurrency;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// One player, keyed by its identity hash: its current connection, lobby and room, the table it
/// carries between rooms, and the replies to its recent message ids. Every state-changing call but
/// the room calls passes here, so each is applied once and in order; room calls go from the hub
/// straight to the room the connection is in, which keeps their replies.
/// </summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>A connection took over this player (the one it took over from is told, then closed); returns the room where it may hold a place.</summary>
    /// <param name="accountName">A signed-in player's display name, which becomes its nick name and stays it; null otherwise.</param>
    Task<string?> Attach(string connectionId, long session, string? accountName);

    Task Detach(string connectionId);

    Task<CallReply> SetNickName(string connectionId, long messageId, string nickName);

    Task<CallReply> JoinLobby(string connectionId, long messageId, string lobby);

    Task<CallReply> LeaveLobby(string connectionId, long messageId);

    Task<Costed<CallReply>> JoinRandom(string connectionId, long messageId);

    Task<Costed<CallReply>> Enter(string connectionId, long messageId, EnterMode mode, string roomName, RoomOptions? options, string? lobby);

    Task<Costed<CallReply>> Rejoin(string connectionId, long messageId, string roomName, long afterSequence);

    Task<CallReply> Leave(string connectionId, long messageId, bool keepPlace);

    /// <summary>Writes the carried table; refused while in a room, where player entries are a room call.</summary>
    Task<CallReply> SetPlayerEntries(string connectionId, long messageId, int actorNumber, [Immutable] Dictionary<string, EntryValue?> entries);

    /// <summary>The room applied a change of the player's entries: the carried table follows.</summary>
    [OneWay]
    Task Carry([Immutable] Dictionary<string, EntryValue?> entries);
}

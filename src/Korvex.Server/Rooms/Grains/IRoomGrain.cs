using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// One room, keyed by its name: members, entries, sequence and event log. Players are named by
/// their key (the identity hash); calls that act for a connection also carry its id, and the room
/// refuses them unless that connection holds the player's active place.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<Costed<CallReply>> Enter(EnterRequest request);

    /// <summary>Takes back a held place; the replay continues after <paramref name="afterSequence"/> when it can (-1: full).</summary>
    Task<Costed<CallReply>> Rejoin(string player, string connectionId, long afterSequence, long session, long messageId);

    Task<CallReply> Leave(string player, bool keepPlace);

    /// <summary>The player's connection closed without leaving: the place is kept for the time-to-live.</summary>
    Task Drop(string player, string connectionId);

    /// <summary>
    /// Applies a connection's batch of room calls in order in one turn, once per message id of the
    /// member's session. The resulting updates go to the other members and back in the reply.
    /// </summary>
    Task<RoomCallsReply> Apply(string player, string connectionId, long messageId, [Immutable] RoomCall[] calls);

    Task<CallReply> SetNickName(string player, string nickName);

    /// <summary>A page of updates after <paramref name="afterSequence"/>, or the room's snapshot when they are no longer all kept.</summary>
    Task<Costed<FetchReply>> FetchSince(string player, string connectionId, long afterSequence);

    /// <summary>A page of the cached events numbered above <paramref name="afterSequence"/> and up to <paramref name="upToSequence"/>.</summary>
    Task<Costed<FetchReply>> FetchCachedEvents(string player, string connectionId, long afterSequence, long upToSequence);
}

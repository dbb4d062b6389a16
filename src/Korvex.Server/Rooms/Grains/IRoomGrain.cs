using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// One room, keyed by its name: members, entries, sequence and event log. Players are named by
/// their key (the identity hash), never by a connection id.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<CallReply> Enter(EnterRequest request);

    /// <summary>Takes back a held place; the replay continues after <paramref name="afterSequence"/> when it can (-1: full).</summary>
    Task<CallReply> Rejoin(string player, string connectionId, long afterSequence, long session, long messageId);

    Task<CallReply> Leave(string player, bool keepPlace);

    /// <summary>The player's connection closed without leaving: the place is kept for the time-to-live.</summary>
    Task Drop(string player, string connectionId);

    /// <summary>
    /// A call made straight from the hub carries the connection and message id, and is applied once
    /// per message id; it gets null when that connection holds no active place here, and then goes
    /// through the player's grain. The player's grain passes no connection, having checked the id itself.
    /// </summary>
    Task<CallReply?> SetRoomEntries(string player, string? connectionId, long messageId, [Immutable] Dictionary<string, EntryValue?> entries);

    Task<CallReply> SetPlayerEntries(string player, int actorNumber, [Immutable] Dictionary<string, EntryValue?> entries);

    Task<CallReply> SetNickName(string player, string nickName);

    /// <summary>As <see cref="SetRoomEntries"/>.</summary>
    Task<CallReply?> SetScene(string player, string? connectionId, long messageId, string scene);

    /// <summary>As <see cref="SetRoomEntries"/>.</summary>
    Task<CallReply?> RaiseEvent(string player, string? connectionId, long messageId, byte eventCode, [Immutable] Dictionary<string, EntryValue?> content, bool addToCache);

    Task<FetchReply> FetchSince(string player, long afterSequence);
}

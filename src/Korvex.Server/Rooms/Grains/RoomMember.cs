using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>A player holding a place in a room.</summary>
internal sealed class RoomMember(string player, int actor, string nickName, Dictionary<string, EntryValue> entries, int rememberedReplies)
{
    public string Player { get; } = player;
    public int Actor { get; } = actor;
    public string NickName { get; set; } = nickName;
    public Dictionary<string, EntryValue> Entries { get; } = entries;
    public string? ConnectionId { get; set; }
    public bool IsInactive => ConnectionId is null;

    /// <summary>The client session whose message ids <see cref="Replies"/> holds.</summary>
    public long Session { get; private set; }

    /// <summary>The id of the call that brought the session in: lower ids were answered elsewhere or in an earlier stay.</summary>
    public long FirstMessageId { get; private set; }

    /// <summary>Replies to this session's room calls: the one place they are deduplicated.</summary>
    public ReplyCache<AppliedBatch> Replies { get; } = new(rememberedReplies);

    /// <summary>The connections of the other active members, kept until membership or a connection changes.</summary>
    public string[]? Peers { get; set; }

    /// <summary>The time-to-live timer while inactive.</summary>
    public IDisposable? Expiry { get; set; }

    /// <summary>A call of <paramref name="session"/> took the place; a new session starts its ids anew.</summary>
    public void TakenBy(long session, long messageId)
    {
        if (session == Session && FirstMessageId > 0) return;
        Replies.Clear();
        Session = session;
        FirstMessageId = messageId;
    }

    public PlayerInfo Info() => new(Actor, NickName, IsInactive, new Dictionary<string, EntryValue>(Entries));
}

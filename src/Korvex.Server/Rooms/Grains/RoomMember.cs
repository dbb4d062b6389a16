using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>A player holding a place in a room.</summary>
internal sealed class RoomMember(string player, int actor, string nickName, Dictionary<string, EntryValue> entries, int rememberedReplies)
{
    public string Player { get; } = player;
    public int Actor { get; } = actor;
    public string NickName { get; set; } = nickName;
    public Dictionary<string, EntryValue> Entries { get; } = entries;
    public string? ConnectionId { get; private set; }
    public bool IsInactive => ConnectionId is null;

    /// <summary>The node that holds <see cref="ConnectionId"/>, where known.</summary>
    public SiloAddress? Node { get; private set; }

    /// <summary>When an inactive member loses its place, in Unix milliseconds; 0 while active.</summary>
    public long ExpiresAt { get; set; }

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

    /// <summary>The member's place is held by this connection on this node from now on; null for none.</summary>
    public void HeldBy(string? connectionId, SiloAddress? node)
    {
        ConnectionId = connectionId;
        Node = connectionId is null ? null : node;
        if (connectionId is not null) ExpiresAt = 0;
    }

    public MemberHead Head(int replies)
    {
        var (newest, forgotten) = Replies.Export(replies);
        return new MemberHead(Player, Actor, NickName, Entries, ConnectionId, Node?.ToParsableString(), Session, FirstMessageId,
            [.. newest.Select(r => new KeptBatch(r.Id, r.Reply.Replies, r.Reply.FirstSequence, r.Reply.Updates))], forgotten, ExpiresAt);
    }

    public static RoomMember Restore(MemberHead head, int rememberedReplies)
    {
        var member = new RoomMember(head.Player, head.Actor, head.NickName, head.Entries, rememberedReplies)
        {
            Session = head.Session,
            FirstMessageId = head.FirstMessageId,
            ExpiresAt = head.ExpiresAt,
        };
        member.HeldBy(head.ConnectionId, head.Node is null ? null : SiloAddress.FromParsableString(head.Node));
        member.Replies.Import(head.Replies.Select(r => (r.MessageId, new AppliedBatch(r.Replies, r.FirstSequence, r.Updates))), head.ForgottenUpTo);
        return member;
    }

    public PlayerInfo Info() => new(Actor, NickName, IsInactive, new Dictionary<string, EntryValue>(Entries));
}

using Korvex.Protocol;
using MessagePack;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// A room member as the journal keeps it. <see cref="Node"/> is the node that held its connection;
/// <see cref="ExpiresAt"/> (Unix milliseconds, 0 while active) when an inactive member loses its place.
/// </summary>
[MessagePackObject]
public sealed record MemberHead(
    [property: Key(0)] string Player,
    [property: Key(1)] int Actor,
    [property: Key(2)] string NickName,
    [property: Key(3)] Dictionary<string, EntryValue> Entries,
    [property: Key(4)] string? ConnectionId,
    [property: Key(5)] string? Node,
    [property: Key(6)] long Session,
    [property: Key(7)] long FirstMessageId,
    [property: Key(8)] KeptBatch[] Replies,
    [property: Key(9)] long ForgottenUpTo,
    [property: Key(10)] long ExpiresAt);

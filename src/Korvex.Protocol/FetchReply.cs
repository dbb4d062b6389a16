using MessagePack;

namespace Korvex.Protocol;

/// <summary>
/// Reply to <c>FetchSince</c>: the updates after the asked sequence number in order, or, when the
/// server no longer holds them all, a fresh <see cref="Snapshot"/> to start over from.
/// </summary>
[MessagePackObject]
public sealed record FetchReply(
    [property: Key(0)] RoomErrorCode Code,
    [property: Key(1)] RoomUpdate[] Updates,
    [property: Key(2)] RoomSnapshot? Snapshot = null);

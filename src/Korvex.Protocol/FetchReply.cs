using MessagePack;

namespace Korvex.Protocol;

/// <summary>
/// Reply to <c>FetchSince</c> and <c>FetchCachedEvents</c>: updates in sequence order, or, when the
/// server no longer holds every update asked for, a fresh <see cref="Snapshot"/> to start over from.
/// An answer is bounded in bytes and count: <see cref="More"/> says it stopped short, and the rest
/// is asked for after the last sequence number it carried.
/// </summary>
[MessagePackObject]
public sealed record FetchReply(
    [property: Key(0)] RoomErrorCode Code,
    [property: Key(1)] RoomUpdate[] Updates,
    [property: Key(2)] RoomSnapshot? Snapshot = null,
    [property: Key(3)] bool More = false);

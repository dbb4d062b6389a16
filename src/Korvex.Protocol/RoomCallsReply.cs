using MessagePack;

namespace Korvex.Protocol;

/// <summary>
/// Reply to <c>SendRoomCalls</c>, also returned unchanged for a repeated message id. With
/// <see cref="Code"/> Ok every call was tried in order and <see cref="Replies"/> holds one reply per
/// call; <see cref="Updates"/> are the room updates the calls made, in sequence order, which the
/// server sends to the other members but not back to the writer. Any other code refused the whole
/// batch and nothing changed.
/// </summary>
[MessagePackObject]
public sealed record RoomCallsReply(
    [property: Key(0)] RoomErrorCode Code,
    [property: Key(1)] CallReply[] Replies,
    [property: Key(2)] RoomUpdate[] Updates,
    [property: Key(3)] string? Message = null)
{
    public static RoomCallsReply Fail(RoomErrorCode code, string message) => new(code, [], [], message);
}

using MessagePack;

namespace Korvex.Protocol;

/// <summary>
/// Acknowledgement of a state-changing call, also returned unchanged for a repeated message id.
/// <see cref="RoomName"/> is set by the join calls.
/// </summary>
[MessagePackObject]
public sealed record CallReply(
    [property: Key(0)] RoomErrorCode Code,
    [property: Key(1)] string? RoomName = null,
    [property: Key(2)] string? Message = null)
{
    public static readonly CallReply Ok = new(RoomErrorCode.Ok);

    public static CallReply Fail(RoomErrorCode code, string message) => new(code, Message: message);
}

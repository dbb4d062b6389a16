using MessagePack;

namespace Korvex.Protocol;

/// <summary>
/// Reply to <c>Connect</c>. <see cref="Identity"/> is the secret to keep and present on later
/// connects; <see cref="KeptRoom"/> names a room where this identity may still hold a place.
/// <see cref="NickName"/> is set for a signed-in player: its account's display name, which other
/// players see; the player's own nick name calls are refused while it is set.
/// </summary>
[MessagePackObject]
public sealed record ConnectReply(
    [property: Key(0)] RoomErrorCode Code,
    [property: Key(1)] string? Identity = null,
    [property: Key(2)] int ServerTime = 0,
    [property: Key(3)] string? KeptRoom = null,
    [property: Key(4)] string? NickName = null);

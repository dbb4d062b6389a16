using MessagePack;

namespace Korvex.Protocol;

/// <summary>The joinable rooms of one lobby, oldest first.</summary>
[MessagePackObject]
public sealed record RoomList(
    [property: Key(0)] RoomErrorCode Code,
    [property: Key(1)] string Lobby,
    [property: Key(2)] RoomInfo[] Rooms);

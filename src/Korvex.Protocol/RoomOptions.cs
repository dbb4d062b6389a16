using MessagePack;

namespace Korvex.Protocol;

/// <summary>Options of a room being created: visible rooms can be found by a random join.</summary>
[MessagePackObject]
public sealed record RoomOptions(
    [property: Key(0)] bool IsVisible = true,
    [property: Key(1)] byte MaxPlayers = 2);

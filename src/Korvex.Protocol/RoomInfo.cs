using MessagePack;

namespace Korvex.Protocol;

/// <summary>One entry of a lobby's room list: a visible room still gathering players.</summary>
[MessagePackObject]
public sealed record RoomInfo(
    [property: Key(0)] string Name,
    [property: Key(1)] int PlayerCount,
    [property: Key(2)] byte MaxPlayers);

using MessagePack;

namespace Korvex.Server.Rooms.Grains;

/// <summary>A player of the room's match as the journal keeps it.</summary>
[MessagePackObject]
public sealed record KeptSeat([property: Key(0)] int Actor, [property: Key(1)] string? UserId, [property: Key(2)] string NickName);

using MessagePack;

namespace Korvex.Protocol;

/// <summary>
/// One change of a room, numbered by the room's own sequence. Entry changes and events share
/// that sequence, so an entry written before an event is always applied before it. Which fields
/// are set depends on <see cref="Kind"/>; <see cref="Actor"/> is the player concerned or the sender.
/// </summary>
[MessagePackObject]
public sealed record RoomUpdate(
    [property: Key(0)] long Sequence,
    [property: Key(1)] RoomUpdateKind Kind,
    [property: Key(2)] int Actor,
    [property: Key(3)] PlayerInfo? Player = null,
    [property: Key(4)] Dictionary<string, EntryValue?>? Entries = null,
    [property: Key(5)] byte EventCode = 0,
    [property: Key(6)] string? Text = null);

using MessagePack;

namespace Korvex.Protocol;

/// <summary>
/// One write to the caller's room, sent with others of the same frame in one <c>SendRoomCalls</c>.
/// One flat shape for every kind: the fields a kind does not use stay at their defaults.
/// </summary>
[MessagePackObject]
public sealed record RoomCall(
    [property: Key(0)] RoomCallKind Kind,
    [property: Key(1)] Dictionary<string, EntryValue?>? Entries = null,
    [property: Key(2)] int ActorNumber = 0,
    [property: Key(3)] byte EventCode = 0,
    [property: Key(4)] bool AddToCache = false,
    [property: Key(5)] string? Text = null)
{
    public static RoomCall RoomEntries(Dictionary<string, EntryValue?> entries) => new(RoomCallKind.RoomEntries, entries);

    public static RoomCall PlayerEntries(int actorNumber, Dictionary<string, EntryValue?> entries) =>
        new(RoomCallKind.PlayerEntries, entries, actorNumber);

    public static RoomCall Scene(string scene) => new(RoomCallKind.Scene, Text: scene);

    public static RoomCall Event(byte eventCode, Dictionary<string, EntryValue?> content, bool addToCache) =>
        new(RoomCallKind.Event, content, EventCode: eventCode, AddToCache: addToCache);
}

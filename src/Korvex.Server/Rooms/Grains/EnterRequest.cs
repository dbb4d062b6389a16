using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>A player entering a room, with what it carries in: nick name and player entries.</summary>
[GenerateSerializer, Immutable]
public sealed record EnterRequest(
    [property: Id(0)] string Player,
    [property: Id(1)] string ConnectionId,
    [property: Id(2)] string NickName,
    [property: Id(3)] Dictionary<string, EntryValue> Entries,
    [property: Id(4)] EnterMode Mode,
    [property: Id(5)] RoomOptions? Options,
    [property: Id(6)] string Lobby,
    [property: Id(7)] long Session,
    [property: Id(8)] long MessageId);

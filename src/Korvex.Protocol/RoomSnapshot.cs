using MessagePack;

namespace Korvex.Protocol;

/// <summary>
/// The room as the joining player receives it: current state as of <see cref="Sequence"/>, then
/// <see cref="Replay"/> in order. The replay holds the cached events, or, for a rejoin that asked
/// to continue after a sequence number the server still had (<see cref="ReplayIsContinuation"/>),
/// every update after that number. Updates that follow have sequence numbers above <see cref="Sequence"/>.
/// The replay is bounded in bytes and count: with <see cref="More"/> it stopped short, and the client
/// asks for the rest after the last replayed sequence number, with <c>FetchSince</c> for a continuation
/// or <c>FetchCachedEvents</c> up to <see cref="Sequence"/> otherwise.
/// </summary>
[MessagePackObject]
public sealed record RoomSnapshot(
    [property: Key(0)] string Name,
    [property: Key(1)] string Lobby,
    [property: Key(2)] bool IsVisible,
    [property: Key(3)] byte MaxPlayers,
    [property: Key(4)] int LocalActor,
    [property: Key(5)] int MasterActor,
    [property: Key(6)] PlayerInfo[] Players,
    [property: Key(7)] Dictionary<string, EntryValue> Entries,
    [property: Key(8)] string? Scene,
    [property: Key(9)] long Sequence,
    [property: Key(10)] RoomUpdate[] Replay,
    [property: Key(11)] bool ReplayIsContinuation,
    [property: Key(12)] bool IsRejoin,
    [property: Key(13)] bool More = false);

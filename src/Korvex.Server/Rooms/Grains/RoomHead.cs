using Korvex.Protocol;
using Korvex.Server.Rooms.Referee;
using MessagePack;

namespace Korvex.Server.Rooms.Grains;

/// <summary>Everything of a room but its log (its match's referee too), as the journal keeps it; small, and rewritten with each change.</summary>
[MessagePackObject]
public sealed record RoomHead(
    [property: Key(0)] string Lobby,
    [property: Key(1)] bool Visible,
    [property: Key(2)] byte MaxPlayers,
    [property: Key(3)] int NextActor,
    [property: Key(4)] int Master,
    [property: Key(5)] string? Scene,
    [property: Key(6)] bool FilledOnce,
    [property: Key(7)] long Sequence,
    [property: Key(8)] Dictionary<string, EntryValue> Entries,
    [property: Key(9)] MemberHead[] Members,
    [property: Key(10)] RefereeState Referee,
    [property: Key(11)] KeptSeat[] Seats,
    [property: Key(12)] bool Staked);

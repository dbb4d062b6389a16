using MessagePack;

namespace Korvex.Protocol;

/// <summary>A room member: inactive players hold their place for the player time-to-live.</summary>
[MessagePackObject]
public sealed record PlayerInfo(
    [property: Key(0)] int ActorNumber,
    [property: Key(1)] string NickName,
    [property: Key(2)] bool IsInactive,
    [property: Key(3)] Dictionary<string, EntryValue> Entries);

using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>A player grain's state as its grain storage keeps it on several nodes.</summary>
[GenerateSerializer]
public sealed class PlayerState
{
    [Id(0)] public string? Connection { get; set; }
    [Id(1)] public SiloAddress? Node { get; set; }
    [Id(2)] public long Session { get; set; }
    [Id(3)] public string NickName { get; set; } = "";
    [Id(4)] public string? AccountName { get; set; }
    [Id(5)] public string? Lobby { get; set; }
    [Id(6)] public string? Room { get; set; }
    [Id(7)] public string? PlaceRoom { get; set; }
    [Id(8)] public Dictionary<string, EntryValue> Entries { get; set; } = [];
    [Id(9)] public List<KeptReply> Replies { get; set; } = [];
    [Id(10)] public long ForgottenUpTo { get; set; }
}

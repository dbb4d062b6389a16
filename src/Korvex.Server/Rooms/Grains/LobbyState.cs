using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>A lobby's list and watchers (connection id and its node, and whose player) as grain storage keeps them on several nodes.</summary>
[GenerateSerializer]
public sealed class LobbyState
{
    [Id(0)] public List<RoomInfo> Rooms { get; set; } = [];
    [Id(1)] public Dictionary<string, SiloAddress?> Watchers { get; set; } = [];
    [Id(2)] public Dictionary<string, string> Players { get; set; } = [];
}

using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>A player holding a place in a room.</summary>
internal sealed class RoomMember(string player, int actor, string nickName, Dictionary<string, EntryValue> entries)
{
    public string Player { get; } = player;
    public int Actor { get; } = actor;
    public string NickName { get; set; } = nickName;
    public Dictionary<string, EntryValue> Entries { get; } = entries;
    public string? ConnectionId { get; set; }
    public bool IsInactive => ConnectionId is null;

    /// <summary>The time-to-live timer while inactive.</summary>
    public IDisposable? Expiry { get; set; }

    public PlayerInfo Info() => new(Actor, NickName, IsInactive, new Dictionary<string, EntryValue>(Entries));
}

using Korvex.Server.Rooms.Grains;

namespace Korvex.Server.Rooms;

/// <summary>A connection's player: its grain, its key, and the room its room calls and fetches go to.</summary>
internal sealed class PlayerLink(IPlayerGrain player, string key)
{
    public IPlayerGrain Player { get; } = player;

    public string Key { get; } = key;

    /// <summary>The room of the connection's last successful entry; the room itself checks the place is still held.</summary>
    public IRoomGrain? Room { get; set; }
}

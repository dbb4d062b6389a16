using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>Updates read from a room's log, bounded in count and bytes; <see cref="More"/> when it stopped short.</summary>
internal sealed record LogPage(RoomUpdate[] Updates, bool More, long Bytes)
{
    public CallCost Cost => new(Updates.Length, Bytes);
}

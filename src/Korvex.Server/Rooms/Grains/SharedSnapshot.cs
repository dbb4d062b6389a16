using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>A room's snapshot as of one sequence number, shared by every caller until the room changes; <see cref="StateBytes"/> is its size without the replay.</summary>
internal sealed record SharedSnapshot(RoomSnapshot Snapshot, long StateBytes, CallCost Cost);

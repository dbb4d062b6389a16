using Korvex.Protocol;
using Orleans.Serialization.Cloning;

namespace Korvex.Server.Rooms.Grains;

/// <summary>Passes the immutable <see cref="RoomCallsReply"/> from a room to the hub of one silo without a copy.</summary>
[RegisterCopier]
internal sealed class RoomCallsReplyCopier : ShallowCopier<RoomCallsReply>;

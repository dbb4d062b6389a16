using Korvex.Protocol;
using Orleans.Serialization.Cloning;

namespace Korvex.Server.Rooms.Grains;

/// <summary>Passes the immutable <see cref="RoomInfo"/> between grains of one silo without a copy.</summary>
[RegisterCopier]
internal sealed class RoomInfoCopier : ShallowCopier<RoomInfo>;

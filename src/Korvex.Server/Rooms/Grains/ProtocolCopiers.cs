using Korvex.Protocol;
using Orleans.Serialization.Cloning;

namespace Korvex.Server.Rooms.Grains;

// The wire records are immutable, so grain calls on one silo may pass them without a copy.
[RegisterCopier] internal sealed class EntryValueCopier : ShallowCopier<EntryValue>;
[RegisterCopier] internal sealed class RoomOptionsCopier : ShallowCopier<RoomOptions>;
[RegisterCopier] internal sealed class CallReplyCopier : ShallowCopier<CallReply>;
[RegisterCopier] internal sealed class RoomInfoCopier : ShallowCopier<RoomInfo>;

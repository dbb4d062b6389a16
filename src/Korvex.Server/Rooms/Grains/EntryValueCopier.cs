using Korvex.Protocol;
using Orleans.Serialization.Cloning;

namespace Korvex.Server.Rooms.Grains;

/// <summary>Passes the immutable <see cref="EntryValue"/> between grains of one silo without a copy.</summary>
[RegisterCopier]
internal sealed class EntryValueCopier : ShallowCopier<EntryValue>;

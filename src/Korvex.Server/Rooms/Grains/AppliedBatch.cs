using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// What a room remembers of an applied batch to answer its message id again: the calls' replies and
/// where its updates sit in the room's log, not the updates themselves, which the log keeps packed.
/// </summary>
internal readonly record struct AppliedBatch(CallReply[] Replies, long FirstSequence, int Updates);

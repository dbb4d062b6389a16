using Korvex.Protocol;
using MessagePack;

namespace Korvex.Server.Rooms.Grains;

/// <summary>An applied batch's reply as the journal keeps it, under its message id.</summary>
[MessagePackObject]
public sealed record KeptBatch(
    [property: Key(0)] long MessageId,
    [property: Key(1)] CallReply[] Replies,
    [property: Key(2)] long FirstSequence,
    [property: Key(3)] int Updates);

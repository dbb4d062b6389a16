using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>A player call's reply as grain storage keeps it, under its message id.</summary>
[GenerateSerializer, Immutable]
public sealed record KeptReply([property: Id(0)] long MessageId, [property: Id(1)] CallReply Reply);

namespace Korvex.Server.Rooms.Grains;

/// <summary>A grain's answer with what producing it made the server send, for the caller's budgets.</summary>
[GenerateSerializer, Immutable]
public sealed record Costed<T>([property: Id(0)] T Value, [property: Id(1)] CallCost Cost);

namespace Korvex.Hosted;

/// <summary>One room of a lobby's room list.</summary>
public sealed record RoomSummary(string Name, int PlayerCount, int MaxPlayers);

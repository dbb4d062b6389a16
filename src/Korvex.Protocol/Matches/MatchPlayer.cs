namespace Korvex.Protocol.Matches;

/// <summary>A player of a finished match; <paramref name="UserId"/> is null for a player without an account.</summary>
public sealed record MatchPlayer(int Actor, string? UserId, string NickName);

namespace Korvex.Protocol.Matches;

/// <summary>A page of an account's match history, newest first; <paramref name="Next"/> asks for the following page, null on the last.</summary>
public sealed record MatchPage(IReadOnlyList<MatchRecord> Matches, string? Next);

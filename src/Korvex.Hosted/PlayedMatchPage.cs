namespace Korvex.Hosted;

/// <summary>A page of the signed-in player's matches, newest first; <see cref="Next"/> asks for the older ones, null on the last page.</summary>
public sealed record PlayedMatchPage(IReadOnlyList<PlayedMatch> Matches, string? Next);

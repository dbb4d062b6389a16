namespace Korvex.Hosted;

/// <summary>
/// A finished online match as the signed-in player sees it: when it ended, the two nick names as the
/// players gave them (outside text), the outcome and how it came, the stake (0 for a free match) and the moves in order.
/// <see cref="Board"/> is the tile rows it was played on, top row first, as the server sent them and unchecked;
/// null when the server kept none (the standard board).
/// </summary>
public sealed record PlayedMatch(
    string MatchId,
    DateTimeOffset EndedAt,
    string PlayerName,
    string OpponentName,
    MatchOutcome Outcome,
    MatchEnding Ending,
    bool Ranked,
    long Stake,
    IReadOnlyList<PlayedMove> Moves,
    IReadOnlyList<string>? Board = null);

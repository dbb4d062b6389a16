namespace Korvex.Protocol.Matches;

/// <summary>
/// One finished online match as the server refereed it. <paramref name="WinnerActor"/> is null for a draw or an
/// interrupted match; <paramref name="Stake"/> is 0 for a free match. <paramref name="Board"/> is the tile rows the
/// match was played on, top row first, as a room's board entry gives them; null when the match was kept without it.
/// </summary>
public sealed record MatchRecord(
    string MatchId,
    string Room,
    bool Ranked,
    long Stake,
    DateTimeOffset StartedAt,
    DateTimeOffset EndedAt,
    IReadOnlyList<MatchPlayer> Players,
    IReadOnlyList<MatchMove> Moves,
    int? WinnerActor,
    MatchEnd End,
    IReadOnlyList<string>? Board = null);

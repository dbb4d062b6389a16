namespace Korvex.Protocol.Matches;

/// <summary>
/// One finished online match as the server refereed it. <paramref name="WinnerActor"/> is null for a draw;
/// <paramref name="Stake"/> is 0 for a free match.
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
    MatchEnd End);

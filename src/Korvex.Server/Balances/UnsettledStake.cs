namespace Korvex.Server.Balances;

/// <summary>The stakes of a match held and never settled: what each account put up, when, and who they are.</summary>
public sealed record UnsettledStake(string MatchId, long Stake, DateTimeOffset HeldAt, IReadOnlyList<string> UserIds);

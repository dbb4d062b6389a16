namespace Korvex.Platform.Matches;

/// <summary>The part of the account's own record that carries its balance; null from a server that keeps none.</summary>
internal sealed record BalanceReply(long? Balance);

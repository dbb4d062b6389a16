namespace Korvex.Server.Balances;

/// <summary>
/// The points balances of accounts. Every change is one database transaction together with its ledger entry,
/// and a change keyed by a match or a payment is applied at most once, however often it is asked for.
/// </summary>
public interface IBalanceLedger
{
    /// <summary>Takes the stake from every account of a match, all of them or none.</summary>
    Task<StakeOutcome> HoldStakes(string matchId, IReadOnlyList<string> userIds, long stake, CancellationToken cancel);

    /// <summary>
    /// Ends the stakes held for a match: all of them to <paramref name="winnerUserId"/>, or each back to its
    /// owner when it is null (a draw, a match that never started). Does nothing for a match already settled.
    /// </summary>
    Task SettleMatch(string matchId, string? winnerUserId, CancellationToken cancel);

    /// <summary>Credits a paid purchase once per transaction id.</summary>
    /// <returns>The balance after the credit (or after the earlier credit of the same transaction).</returns>
    Task<long> CreditPurchase(string userId, string transactionId, long points, CancellationToken cancel);

    /// <returns>The account's balance, or null when no such account exists.</returns>
    Task<long?> Balance(string userId, CancellationToken cancel);
}

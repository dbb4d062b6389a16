using System.Collections.Concurrent;
using Korvex.Server.Balances;

namespace Korvex.Testing.Server;

/// <summary>Balances in memory for the payment tests: a purchase is credited once per transaction id, each credit counted.</summary>
public sealed class MemoryLedger : IBalanceLedger
{
    private readonly ConcurrentDictionary<string, long> _balances = new();
    private readonly ConcurrentDictionary<string, long> _purchases = new();
    private readonly Lock _lock = new();

    /// <summary>The credits applied, one per transaction.</summary>
    public int Credits => _purchases.Count;

    public Task<StakeOutcome> HoldStakes(string matchId, IReadOnlyList<string> userIds, long stake, CancellationToken cancel) =>
        throw new NotSupportedException();

    public Task SettleMatch(string matchId, string? winnerUserId, CancellationToken cancel) => throw new NotSupportedException();

    public Task<long> CreditPurchase(string userId, string transactionId, long points, CancellationToken cancel)
    {
        lock (_lock)
        {
            if (_purchases.TryAdd(transactionId, points)) _balances.AddOrUpdate(userId, points, (_, b) => b + points);
            return Task.FromResult(_balances.GetValueOrDefault(userId));
        }
    }

    public Task<long?> Balance(string userId, CancellationToken cancel) =>
        Task.FromResult(_balances.TryGetValue(userId, out var b) ? b : (long?)null);
}

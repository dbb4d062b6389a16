using Korvex.Server.Balances;

namespace Korvex.Server.Tests.Referee;

/// <summary>Balances in memory, with the ledger's promises (all stakes or none, once per match id) and a count of what was asked.</summary>
public sealed class MemoryLedger : IBalanceLedger
{
    /// <summary>What an account the ledger has not seen holds.</summary>
    public const long Opening = 150;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, long> _balances = [];
    private readonly Dictionary<string, (string[] Users, long Stake)> _held = [];
    private readonly HashSet<string> _settled = [];

    public int HoldCalls { get; private set; }
    public int SettleCalls { get; private set; }

    public void SetBalance(string userId, long points)
    {
        lock (_gate) _balances[userId] = points;
    }

    public long BalanceOf(string userId)
    {
        lock (_gate) return _balances.GetValueOrDefault(userId, Opening);
    }

    public bool IsHeld(string matchId)
    {
        lock (_gate) return _held.ContainsKey(matchId) && !_settled.Contains(matchId);
    }

    public Task<StakeOutcome> HoldStakes(string matchId, IReadOnlyList<string> userIds, long stake, CancellationToken cancel)
    {
        lock (_gate)
        {
            HoldCalls++;
            if (_held.ContainsKey(matchId)) return Task.FromResult(StakeOutcome.AlreadyHeld);
            if (userIds.Any(u => BalanceOf(u) < stake)) return Task.FromResult(StakeOutcome.Insufficient);
            foreach (var user in userIds) _balances[user] = BalanceOf(user) - stake;
            _held[matchId] = ([.. userIds], stake);
            return Task.FromResult(StakeOutcome.Held);
        }
    }

    public Task SettleMatch(string matchId, string? winnerUserId, CancellationToken cancel)
    {
        lock (_gate)
        {
            SettleCalls++;
            if (!_held.TryGetValue(matchId, out var held) || !_settled.Add(matchId)) return Task.CompletedTask;
            if (winnerUserId is null)
            {
                foreach (var user in held.Users) _balances[user] = BalanceOf(user) + held.Stake;
            }
            else
            {
                _balances[winnerUserId] = BalanceOf(winnerUserId) + held.Stake * held.Users.Length;
            }
            return Task.CompletedTask;
        }
    }

    public Task<long> CreditPurchase(string userId, string transactionId, long points, CancellationToken cancel) =>
        throw new NotSupportedException("matches buy nothing");

    public Task<long?> Balance(string userId, CancellationToken cancel) => Task.FromResult<long?>(BalanceOf(userId));
}

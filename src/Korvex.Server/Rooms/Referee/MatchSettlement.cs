using Korvex.Protocol.Matches;
using Korvex.Server.Balances;
using Korvex.Server.Matches;

namespace Korvex.Server.Rooms.Referee;

/// <summary>
/// Where the referee's decisions about points and history go: the balance ledger and the match history, when the
/// server has them. A failure of either is logged and never undoes the verdict; both are keyed by the match id, so
/// a later attempt applies at most once.
/// </summary>
public sealed class MatchSettlement(IServiceProvider services, ILogger<MatchSettlement> log)
{
    private readonly IBalanceLedger? _ledger = services.GetService<IBalanceLedger>();
    private readonly IMatchHistory? _history = services.GetService<IMatchHistory>();

    /// <summary>Whether stakes can be held at all: without a ledger, ranked matches are played for the players' own wallets.</summary>
    public bool KeepsBalances => _ledger is not null;

    /// <summary>Takes both stakes, or none; a ledger that fails counts as not covering them, so the match does not start.</summary>
    public async Task<StakeOutcome> Hold(string matchId, string[] userIds, long stake)
    {
        try
        {
            return await _ledger!.HoldStakes(matchId, userIds, stake, CancellationToken.None);
        }
        catch (Exception e)
        {
            log.LogError(e, "The stakes of match {Match} could not be held; it does not start", matchId);
            return StakeOutcome.Insufficient;
        }
    }

    public async Task Settle(string matchId, string? winnerUserId)
    {
        try
        {
            await _ledger!.SettleMatch(matchId, winnerUserId, CancellationToken.None);
        }
        catch (Exception e)
        {
            log.LogError(e, "The stakes of match {Match} could not be settled now", matchId);
        }
    }

    public async Task Record(MatchRecord match)
    {
        if (_history is null) return;
        try
        {
            await _history.Record(match, CancellationToken.None);
        }
        catch (Exception e)
        {
            log.LogError(e, "Match {Match} could not be kept in the history", match.MatchId);
        }
    }
}

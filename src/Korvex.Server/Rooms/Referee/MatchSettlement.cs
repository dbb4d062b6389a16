using Korvex.Protocol.Matches;
using Korvex.Server.Balances;
using Korvex.Server.Matches;

namespace Korvex.Server.Rooms.Referee;

/// <summary>
/// Where the referee's decisions about points and history go: the balance ledger and the match history. A failure
/// of either is logged and never undoes the verdict; both are keyed by the match id, so that held stakes a failed
/// settlement left behind are returned by the ledger's recovery, and nothing is applied twice.
/// </summary>
public sealed class MatchSettlement(IBalanceLedger ledger, IMatchHistory history, ILogger<MatchSettlement> log)
{
    /// <summary>Takes both stakes, or none; a ledger that fails counts as not covering them, so the match does not start.</summary>
    public async Task<StakeOutcome> Hold(string matchId, string[] userIds, long stake)
    {
        try
        {
            return await ledger.HoldStakes(matchId, userIds, stake, CancellationToken.None);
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
            await ledger.SettleMatch(matchId, winnerUserId, CancellationToken.None);
        }
        catch (Exception e)
        {
            log.LogError(e, "The stakes of match {Match} could not be settled now", matchId);
        }
    }

    public async Task Record(MatchRecord match)
    {
        try
        {
            await history.Record(match, CancellationToken.None);
        }
        catch (Exception e)
        {
            log.LogError(e, "Match {Match} could not be kept in the history", match.MatchId);
        }
    }
}

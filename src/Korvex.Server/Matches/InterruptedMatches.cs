using Korvex.Protocol.Matches;
using Korvex.Server.Auth.Stores;
using Korvex.Server.Balances;

namespace Korvex.Server.Matches;

/// <summary>
/// Keeps a match whose stakes go back unsettled in its players' history as interrupted. The room died with it, so
/// its moves and board are gone; it is kept under the time its stakes were held, with the names the accounts have now.
/// </summary>
public sealed class InterruptedMatches(IMatchHistory history, IAccountStore accounts, ILogger<InterruptedMatches> log)
{
    /// <summary>Records the match once; a match the history has already (one that was settled late) is left as it is.</summary>
    public async Task Record(UnsettledStake stake, CancellationToken cancel)
    {
        var players = new List<MatchPlayer>(stake.UserIds.Count);
        foreach (var userId in stake.UserIds)
        {
            var account = await accounts.FindById(userId, cancel);
            players.Add(new MatchPlayer(players.Count + 1, userId, account?.DisplayName ?? ""));
        }
        try
        {
            await history.Record(new MatchRecord(stake.MatchId, "", Ranked: true, stake.Stake, stake.HeldAt, stake.HeldAt, players, [], null,
                MatchEnd.Interrupted), cancel);
        }
        catch (ArgumentException e)
        {
            // Nothing here may keep the stakes from going back.
            log.LogError("Interrupted match {MatchId} cannot be kept in the history: {Reason}", stake.MatchId, e.Message);
        }
    }
}

using Korvex.Server.Auth;
using Korvex.Server.Matches;
using Korvex.Server.Rooms.Referee;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Balances;

/// <summary>
/// Returns stakes nobody will settle. At start-up, before any match can begin, all those this server held: an
/// earlier run was stopped or killed between a match's start and its payment. Then, now and again, those held
/// longer than any match can last: a settlement that failed, or a room that went away mid-match. Each match is
/// kept in its players' history as interrupted before its stakes go back, so that a start cut short writes it again.
/// </summary>
public sealed class StakeRecovery(SqlBalanceLedger ledger, InterruptedMatches interrupted, IOptions<RefereeOptions> referee, AuthClock clock,
    TimeProvider time, ILogger<StakeRecovery> log) : BackgroundService
{
    private static readonly TimeSpan s_interval = TimeSpan.FromMinutes(1);

    // A match ends by its time-out at the latest; the margin covers a late timer and a slow settlement.
    private static readonly TimeSpan s_margin = TimeSpan.FromMinutes(10);

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        var returned = await ledger.ReturnUnsettledStakes(null, cancellationToken, interrupted.Record);
        if (returned > 0) log.LogWarning("Returned the stakes of {Count} matches an earlier run left unsettled", returned);
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var longest = referee.Value.MatchTime + s_margin;
        using var timer = new PeriodicTimer(s_interval, time);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await ledger.ReturnUnsettledStakes(clock.Now - longest, stoppingToken, interrupted.Record);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                // The database is away for now; the next round tries again.
                log.LogWarning("Unsettled stakes could not be looked for: {Error}", e.Message);
            }
        }
    }
}

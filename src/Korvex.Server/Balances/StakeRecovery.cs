namespace Korvex.Server.Balances;

/// <summary>
/// At start-up, before any match can begin, returns the stakes an earlier run of this server held for
/// matches it never settled (it was stopped or killed between a match's end and its payment).
/// </summary>
public sealed class StakeRecovery(SqlBalanceLedger ledger, ILogger<StakeRecovery> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var returned = await ledger.ReturnUnsettledStakes(cancellationToken);
        if (returned > 0) log.LogWarning("Returned the stakes of {Count} matches left unsettled", returned);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

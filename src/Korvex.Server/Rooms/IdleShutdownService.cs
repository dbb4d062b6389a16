using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms;

/// <summary>Stops the process when no client has been connected for the configured time.</summary>
public sealed class IdleShutdownService(
    ConnectionTracker tracker,
    IOptions<RoomsOptions> options,
    IHostApplicationLifetime lifetime,
    ILogger<IdleShutdownService> log,
    TimeProvider time) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var limit = TimeSpan.FromSeconds(options.Value.IdleShutdownSeconds);
        if (limit <= TimeSpan.Zero) return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1), time);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            if (tracker.IdleFor < limit) continue;
            log.LogInformation("No connection for {Seconds} s, stopping", limit.TotalSeconds);
            lifetime.StopApplication();
            return;
        }
    }
}

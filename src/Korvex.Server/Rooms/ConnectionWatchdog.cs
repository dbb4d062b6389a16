using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms;

/// <summary>
/// Closes hub connections that fall silent. SignalR's own client time-out starts only with a
/// client's first ping, so a client that never pings would keep its seat for ever; this one
/// watches every connection from its first byte: silent for the server time-out, or without a
/// <c>Connect</c> within the handshake time, and it is closed (its seat goes inactive).
/// It looks once a second on a timer of its own clock, so a test that moves the clock sees it look.
/// </summary>
public sealed class ConnectionWatchdog(
    RoomConnections connections, IOptions<RoomsOptions> options, [FromKeyedServices(ConnectionWatchdog.ClockKey)] TimeProvider time)
    : IHostedService, IDisposable
{
    /// <summary>The key of the clock it runs on, so a test can drive it alone.</summary>
    public const string ClockKey = "rooms:watchdog";

    private static readonly TimeSpan LookPeriod = TimeSpan.FromSeconds(1);
    private ITimer? _timer;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _timer = time.CreateTimer(_ => Look(), null, LookPeriod, LookPeriod);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => _timer?.DisposeAsync().AsTask() ?? Task.CompletedTask;

    public void Dispose() => _timer?.Dispose();

    private void Look()
    {
        var now = time.GetTimestamp();
        var timing = options.Value.Timing;
        foreach (var watched in connections.All)
        {
            var silent = time.GetElapsedTime(watched.LastReceived, now) >= timing.ServerTimeout;
            var unconnected = !watched.IsConnected && !watched.IsConnecting && time.GetElapsedTime(watched.OpenedAt, now) >= timing.Handshake;
            var retired = watched.IsRetired && time.GetElapsedTime(watched.RetiredAt, now) >= LookPeriod;
            if (silent || unconnected || retired) watched.Close("closed by the room server's watchdog");
        }
    }
}

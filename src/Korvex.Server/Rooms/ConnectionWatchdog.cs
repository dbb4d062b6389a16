using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms;

/// <summary>
/// Closes hub connections that fall silent. SignalR's own client time-out starts only with a
/// client's first ping, so a client that never pings would keep its seat for ever; this one
/// watches every connection from its first byte: silent for the server time-out, or without a
/// successful <c>Connect</c> within the handshake time, and it is closed (its seat goes inactive).
/// It looks once a second on a timer of its own clock, so a test that moves the clock sees it look.
/// </summary>
public sealed class ConnectionWatchdog(IOptions<RoomsOptions> options, [FromKeyedServices(ConnectionWatchdog.ClockKey)] TimeProvider time)
    : IHostedService, IDisposable
{
    /// <summary>The key of the clock it runs on, so a test can drive it alone.</summary>
    public const string ClockKey = "rooms:watchdog";

    private static readonly TimeSpan LookPeriod = TimeSpan.FromSeconds(1);
    private readonly ConcurrentDictionary<WatchedConnection, byte> _watched = new();
    private ITimer? _timer;

    /// <summary>Starts watching a connection that just opened; its incoming bytes count as signs of life from now on.</summary>
    public WatchedConnection Watch(ConnectionContext connection, bool admitted)
    {
        var watched = new WatchedConnection(connection, time.GetTimestamp(), admitted);
        connection.Transport = new WatchedPipe(connection.Transport,
            new StampingPipeReader(connection.Transport.Input, () => watched.Received(time.GetTimestamp())));
        connection.Features.Set(watched);
        _watched.TryAdd(watched, 0);
        return watched;
    }

    public void Forget(WatchedConnection watched) => _watched.TryRemove(watched, out _);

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
        // Enumerated in place: Keys would copy every connection each second.
        foreach (var (watched, _) in _watched)
        {
            var silent = time.GetElapsedTime(watched.LastReceived, now) >= timing.ServerTimeout;
            var unconnected = !watched.IsConnected && (watched.IsRefused || time.GetElapsedTime(watched.OpenedAt, now) >= timing.Handshake);
            if (silent || unconnected) watched.Close();
        }
    }
}

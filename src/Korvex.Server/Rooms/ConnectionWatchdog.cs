using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms;

/// <summary>
/// Closes hub connections that fall silent. SignalR's own client time-out starts only with a
/// client's first ping, so a client that never pings would keep its seat for ever; this one
/// watches every connection from its first byte: silent for the server time-out, or without a
/// <c>Connect</c> within the handshake time, and it is closed (its seat goes inactive).
/// It looks once a second on a timer of its own clock, so a test that moves the clock sees it look.
/// </summary>
public sealed class ConnectionWatchdog(IOptions<RoomsOptions> options, [FromKeyedServices(ConnectionWatchdog.ClockKey)] TimeProvider time)
    : IHostedService, IDisposable
{
    /// <summary>The key of the clock it runs on, so a test can drive it alone.</summary>
    public const string ClockKey = "rooms:watchdog";

    private static readonly TimeSpan LookPeriod = TimeSpan.FromSeconds(1);
    private readonly ConcurrentDictionary<string, WatchedConnection> _watched = new(StringComparer.Ordinal);
    private ITimer? _timer;

    /// <summary>Starts watching a connection that just opened; its incoming bytes count as signs of life from now on.</summary>
    public WatchedConnection Watch(ConnectionContext connection, bool admitted)
    {
        var watched = new WatchedConnection(connection, time.GetTimestamp(), admitted);
        connection.Transport = new WatchedPipe(connection.Transport,
            new StampingPipeReader(connection.Transport.Input, () => watched.Received(time.GetTimestamp())));
        connection.Features.Set(watched);
        _watched[connection.ConnectionId] = watched;
        return watched;
    }

    public void Forget(ConnectionContext connection) => _watched.TryRemove(connection.ConnectionId, out _);

    /// <summary>The connection is done with: it is closed at the next look (see <see cref="WatchedConnection.IsRetired"/>).</summary>
    public void Retire(string connectionId)
    {
        if (_watched.TryGetValue(connectionId, out var watched)) watched.Retire();
    }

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
        foreach (var (_, watched) in _watched)
        {
            var silent = time.GetElapsedTime(watched.LastReceived, now) >= timing.ServerTimeout;
            var unconnected = !watched.IsConnected && !watched.IsConnecting && time.GetElapsedTime(watched.OpenedAt, now) >= timing.Handshake;
            if (silent || unconnected || watched.IsRetired) watched.Close();
        }
    }
}

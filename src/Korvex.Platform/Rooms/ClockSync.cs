using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.Platform.Rooms;

/// <summary>Keeps the server clock estimate fresh over one connection: a few quick samples, then one every interval.</summary>
public sealed class ClockSync(ServerClockEstimate clock, TimeSpan interval)
{
    private static readonly TimeSpan QuickDelay = TimeSpan.FromMilliseconds(200);
    private const int QuickRounds = 3;

    private CancellationTokenSource? _stop;

    /// <summary>Samples over this connection from now on, instead of any earlier one.</summary>
    public void Start(RoomHubClient hub)
    {
        Stop();
        _stop = new CancellationTokenSource();
        _ = SyncAsync(hub, _stop.Token);
    }

    public void Stop() => _stop?.Cancel();

    private async Task SyncAsync(RoomHubClient hub, CancellationToken stop)
    {
        for (var round = 0; !stop.IsCancellationRequested; round++)
        {
            try
            {
                await Task.Delay(round < QuickRounds ? QuickDelay : interval, stop);
                if (hub.Connection.State != HubConnectionState.Connected)
                {
                    continue;
                }
                var sentAt = clock.LocalNow;
                var serverTime = await hub.GetServerTime().WaitAsync(stop);
                clock.AddSample(sentAt, clock.LocalNow, serverTime);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is HubException or InvalidOperationException or IOException)
            {
                // Rate-limited or between transports: the next round tries again.
            }
        }
    }
}

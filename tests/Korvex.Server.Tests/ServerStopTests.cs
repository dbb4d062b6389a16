using Korvex.Protocol;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Korvex.Server.Tests;

/// <summary>How the server stops with players connected.</summary>
public sealed class ServerStopTests
{
    /// <summary>A server with a short stop time (a connection nothing closes outlasts it) that tells whether its stop ran out of it.</summary>
    private sealed class WatchedStop() : RoomServer(new() { ["shutdownTimeoutSeconds"] = "5" })
    {
        public StopWatcher Watcher { get; } = new();

        protected override void ConfigureWebHost(IWebHostBuilder builder)
        {
            base.ConfigureWebHost(builder);
            builder.ConfigureServices(s => s.AddSingleton<IHostedService>(Watcher));
        }
    }

    /// <summary>Sees the stop's time limit after every service has stopped.</summary>
    private sealed class StopWatcher : IHostedLifecycleService
    {
        public bool? RanOutOfTime { get; private set; }

        public Task StoppedAsync(CancellationToken cancellationToken)
        {
            RanOutOfTime = cancellationToken.IsCancellationRequested;
            return Task.CompletedTask;
        }

        public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    [Fact]
    public async Task A_server_stops_cleanly_while_clients_keep_opening_connections_as_repairing_clients_do()
    {
        var server = new WatchedStop();
        await using var player = await TestPlayer.Connect(server);
        await player.JoinOrCreate(Names.Unique("stop"));
        var opened = new List<HubConnection>();
        using var done = new CancellationTokenSource();
        Task? reconnecting = null;
        server.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(() => reconnecting = Task.Run(async () =>
        {
            // Until the server no longer listens, bounded by count.
            for (var i = 0; i < 200 && !done.IsCancellationRequested; i++)
            {
                var hub = new HubConnectionBuilder().WithUrl(server.HubUrl).AddMessagePackProtocol(RoomWire.Apply).Build();
                lock (opened) opened.Add(hub);
                try
                {
                    await hub.StartAsync(done.Token);
                }
                catch (Exception)
                {
                    // The server no longer listens, or the test is done.
                    return;
                }
            }
        }));

        // A connection the stopping server accepted and never closed would hold its stop until the time ran
        // out, and leave the silo, which stops after the web host, no time to stop.
        server.Dispose();
        done.Cancel();
        await reconnecting!;
        foreach (var hub in opened)
        {
            await hub.DisposeAsync();
        }

        Assert.False(server.Watcher.RanOutOfTime);
        Assert.NotEmpty(opened);
    }
}

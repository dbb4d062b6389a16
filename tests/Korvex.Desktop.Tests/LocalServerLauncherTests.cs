using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvex.Desktop.LocalServer;
using Korvex.Platform.Payments;
using Korvex.Platform.Rooms;
using Korvex.Testing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvex.Desktop.Tests;

/// <summary>The embedded default: a local address nobody serves gets a server process of its own, on 127.0.0.1 only.</summary>
public sealed class LocalServerLauncherTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly List<int> _started = [];

    [Theory]
    [InlineData(RoomClientSettings.DefaultServerUrl, true)]
    [InlineData("http://127.0.0.1:6123/rooms", true)]
    [InlineData("https://rooms.example.com/rooms", false)]
    [InlineData("http://192.0.2.7:5480/rooms", false)]
    [InlineData("http://localhost:5480/rooms", false)]
    [InlineData("http://127.0.0.1:5480/elsewhere", false)]
    public async Task Only_a_local_hub_address_is_ever_served_a_remote_one_is_used_as_it_is(string url, bool served)
    {
        Assert.Equal(served, LocalServerLauncher.Serves(new Uri(url)));
        var settings = LocalServerLauncher.Attach(new RoomClientSettings { ServerUrl = url }, _dir.Combine("server.log"), NullLogger.Instance);
        Assert.Equal(served, settings.BeforeConnect is not null);
        if (!served)
        {
            var launcher = new LocalServerLauncher(new Uri(url), _dir.Combine("server.log"), NullLogger.Instance);
            Assert.Equal(LocalServerOutcome.Remote, await launcher.EnsureRunningAsync());
            Assert.Null(launcher.StartedProcessId);
        }
    }

    [Fact]
    public async Task A_started_server_serves_while_a_client_is_connected_and_stops_by_itself_when_idle()
    {
        var (hub, serverArgs) = FreeAddress(idleSeconds: 2);
        var log = _dir.Combine("state", "server.log");
        var launcher = new LocalServerLauncher(hub, log, NullLogger.Instance, serverArgs);
        var game = new HeadlessGame();
        Task<LocalServerOutcome>? first = null;
        var settings = new RoomClientSettings { ServerUrl = hub.ToString(), BeforeConnect = () => first ??= launcher.EnsureRunningAsync() };
        await using var client = new OnlineRoomClient(game.Host, settings) { GameVersion = "1", NickName = "Anna" };

        // The client's connection waits for the server the launcher starts.
        Assert.True(client.ConnectUsingSettings());
        RunFramesUntil(game, () => client.IsConnected, "connected through the started server");
        var server = Track(launcher);
        Assert.Equal(LocalServerOutcome.Started, await first!);
        Assert.Equal(LocalServerOutcome.AlreadyRunning, await launcher.EnsureRunningAsync());

        // Serving with a client connected; that the idle clock stands still while one is, a moved clock shows (ConnectionTrackerTests).
        Assert.False(server.HasExited);
        Assert.True(await AnswersAsync(hub));

        client.Disconnect();
        RunFramesUntil(game, () => !client.IsConnected, "disconnected");
        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)), "the idle server did not stop");
        Assert.False(await AnswersAsync(hub));
        Assert.Contains("Now listening on: " + hub.GetLeftPart(UriPartial.Authority), File.ReadAllText(log));
    }

    [Fact]
    public async Task A_started_server_sells_coins_to_a_window_with_the_default_settings_without_any_other_service()
    {
        var (hub, serverArgs) = FreeAddress(idleSeconds: 5);
        var launcher = new LocalServerLauncher(hub, _dir.Combine("server.log"), NullLogger.Instance,
            [.. serverArgs, $"--Auth:DataDirectory={_dir.Combine("server")}"]);
        Assert.Equal(LocalServerOutcome.Started, await launcher.EnsureRunningAsync());
        Track(launcher);
        var defaults = DesktopProgram.BuildConfiguration([]).GetSection("Payments").Get<PaymentApiSettings>()!;
        using var payments = new PaymentApiClient(defaults with { Endpoint = hub.GetLeftPart(UriPartial.Authority) + "/api.php" }, NullLogger.Instance);

        var created = await payments.CallApi("create_transaction", new Dictionary<string, string>
        {
            ["amount"] = "0.5", ["currency1"] = "LTCT", ["currency2"] = "LTCT", ["buyer_email"] = "ann@example.org",
        });

        Assert.Equal("ok", created.Error);
        Assert.StartsWith(hub.GetLeftPart(UriPartial.Authority) + "/emulator/checkout", created.Result!.CheckoutUrl);
        Assert.Equal(0.5m, created.Result.Amount);
    }

    [Fact]
    public async Task Windows_starting_at_the_same_moment_end_up_on_one_server()
    {
        var (hub, serverArgs) = FreeAddress(idleSeconds: 5);
        var launchers = Enumerable.Range(0, 2)
            .Select(_ => new LocalServerLauncher(hub, _dir.Combine("server.log"), NullLogger.Instance, serverArgs)).ToArray();

        var outcomes = await Task.WhenAll(launchers.Select(l => l.EnsureRunningAsync()));

        Assert.All(outcomes, o => Assert.Contains(o, new[] { LocalServerOutcome.Started, LocalServerOutcome.JoinedOther, LocalServerOutcome.AlreadyRunning }));
        var servers = launchers.Select(l => l.StartedProcessId).OfType<int>().ToList();
        _started.AddRange(servers);
        Assert.NotEmpty(servers);
        // A loser exits at once on the taken port (it may be gone already); the winner keeps serving until idle.
        Eventually.Until(() => servers.Count(IsRunning) <= 1, "the losing server gone");
        Assert.Equal(1, servers.Count(IsRunning));
        Assert.True(await AnswersAsync(hub));
        Assert.Equal(LocalServerOutcome.AlreadyRunning, await new LocalServerLauncher(hub, _dir.Combine("server.log"), NullLogger.Instance, serverArgs).EnsureRunningAsync());
    }

    public void Dispose()
    {
        foreach (var pid in _started)
        {
            try
            {
                using var process = Process.GetProcessById(pid);
                process.Kill();
                process.WaitForExit(TimeSpan.FromSeconds(10));
            }
            catch (ArgumentException)
            {
                // Already gone.
            }
        }
        _dir.Dispose();
    }

    private Process Track(LocalServerLauncher launcher)
    {
        var pid = launcher.StartedProcessId ?? throw new InvalidOperationException("no server was started");
        _started.Add(pid);
        return Process.GetProcessById(pid);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>A hub address and silo ports nobody uses, and a short idle limit for the started server.</summary>
    // The started server keeps its accounts in the test's folder: the user's own may hold a newer schema.
    private (Uri Hub, string[] ServerArgs) FreeAddress(int idleSeconds)
    {
        var listeners = Enumerable.Range(0, 3).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToArray();
        foreach (var listener in listeners)
        {
            listener.Start();
        }
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        foreach (var listener in listeners)
        {
            listener.Stop();
        }
        return (new Uri($"http://127.0.0.1:{ports[0]}/rooms"),
            [$"--Rooms:SiloPort={ports[1]}", $"--Rooms:GatewayPort={ports[2]}", $"--Rooms:IdleShutdownSeconds={idleSeconds}",
                $"--Auth:DataDirectory={_dir.Combine("server-data")}"]);
    }

    private static async Task<bool> AnswersAsync(Uri hub)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            return (await http.GetAsync(new Uri(hub, "/healthz"))).IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static void RunFramesUntil(HeadlessGame game, Func<bool> condition, string what) =>
        Eventually.Until(condition, what, TimeSpan.FromSeconds(40), pump: game.Frame);
}

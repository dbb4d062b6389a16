using System.Diagnostics;
using System.Text.Json;

namespace Korvex.LoadTool;

/// <summary>
/// Worker mode: opens its matches at the ramp rate, says "ready", measures from "go" on stdin for
/// the duration, prints "result" with its report and exits.
/// </summary>
public static class Worker
{
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    public static async Task<int> Run(LoadOptions options)
    {
        var url = options.Text("url") ?? throw new ArgumentException("--url is required");
        var relay = options.Text("target", "room") == "relay";
        var count = options.Int("matches", 10);
        var first = options.Int("first", 0);
        var run = options.Text("run", "r");
        var visible = !options.Flag("invisible");
        // Ranked: the players' access tokens, two a match from this worker's first match on.
        var tokens = options.Text("tokens") is { } file ? LoadAccounts.Read(file) : null;
        var interval = TimeSpan.FromSeconds(2 / options.Number("ramp", 200));
        var duration = TimeSpan.FromSeconds(options.Number("duration", 30));

        var stats = new WorkerStats();
        using var stop = new CancellationTokenSource();
        var matches = new List<Match>(count);
        var opening = new List<Task<bool>>(count);
        for (var i = 0; i < count; i++)
        {
            var name = $"{run}w{first + i}";
            // On several nodes a match's players are on two of them, so every move crosses nodes.
            var urls = url.Split(',');
            Match match = relay ? new RelayMatch(url, name, stats)
                : new RoomMatch(urls[(first + i) % urls.Length], urls[(first + i + 1) % urls.Length], name, visible,
                    tokens is null ? null : [tokens[2 * (first + i)], tokens[2 * (first + i) + 1]], stats);
            matches.Add(match);
            opening.Add(OpenAndPlay(match, stop.Token));
            await Task.Delay(interval);
        }
        var opened = (await Task.WhenAll(opening)).Count(ok => ok);
        Console.WriteLine($"ready {opened} {count - opened}");

        if (await Console.In.ReadLineAsync() != "go") return 1;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        stats.OpenWindow(duration);
        await Task.Delay(duration);
        await stop.CancelAsync();
        await Task.Delay(Grace);
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        var report = new WorkerReport(opened, count - opened, stats.Sent, stats.Received, stats.CallErrors, stats.Skipped,
            matches.Sum(m => m.Missing), cpu, ProcessStats.Of(Environment.ProcessId).PeakRssMb, stats.Latency.Counts);
        Console.WriteLine("result " + JsonSerializer.Serialize(report));

        using var closing = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await Parallel.ForEachAsync(matches, new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = closing.Token },
            async (m, _) => await m.DisposeAsync()).ContinueWith(_ => { });
        return 0;
    }

    private static async Task<bool> OpenAndPlay(Match match, CancellationToken stop)
    {
        try
        {
            using var timeout = new CancellationTokenSource(OpenTimeout);
            await match.Open(timeout.Token);
        }
        catch (Exception e)
        {
            await Console.Error.WriteLineAsync($"match failed to open: {e.GetType().Name}: {e.Message}");
            return false;
        }
        _ = match.Play(TimeSpan.FromSeconds(Random.Shared.NextDouble() * Match.MoveInterval.TotalSeconds / 2), stop);
        return true;
    }
}

using System.Globalization;
using System.Text.Json;

namespace Korvex.LoadTool;

/// <summary>
/// Run mode: for each target (bare relay first, then the room server) starts the server, spreads
/// the matches over worker processes, measures one window and prints the merged figures.
/// </summary>
public static class Coordinator
{
    public static async Task<int> Run(LoadOptions options)
    {
        var matches = options.Int("matches", 100);
        var workers = Math.Clamp(options.Int("workers", (matches + 999) / 1000), 1, Math.Max(1, matches));
        var duration = options.Number("duration", 30);
        var ramp = options.Number("ramp", 500);
        // A flood runs beside the room server's matches only: the control load is its own floor.
        var targets = options.Text("flood") is not null ? ["room"] : options.Text("target", "both") switch
        {
            "both" => new[] { "relay", "room" },
            var one => [one],
        };

        if (options.Text("url") is not null && targets.Length != 1)
        {
            Console.Error.WriteLine("--url measures one running server: name it with --target room or --target relay");
            return 2;
        }

        var limit = ProcessStats.OpenFileLimit();
        // On several nodes each holds its share of the connections.
        var needed = 2L * matches / Math.Max(1, options.Int("nodes", 1)) + 500;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{matches} matches ({2 * matches} connections) on {workers} workers, ramp {ramp} connections/s, window {duration} s; open-file limit {limit} (server needs about {needed})"));
        if (limit >= 0 && limit < needed)
        {
            Console.Error.WriteLine($"open-file limit {limit} is too low: run `ulimit -n {needed}` (or higher) first");
            return 1;
        }

        var results = new List<PhaseResult>();
        foreach (var target in targets) results.Add(await Phase(target, matches, workers, duration, ramp, options));

        Console.WriteLine();
        Console.WriteLine(PhaseResult.Header);
        foreach (var r in results) Console.WriteLine(r.Row());
        if (options.Text("out") is { } file) await File.WriteAllTextAsync(file, JsonSerializer.Serialize(results.Select(r => r.Row()).Prepend(PhaseResult.Header)));
        return 0;
    }

    /// <summary>The flood's own figures, and the server's CPU once the flood and the matches are over (what it keeps doing for nobody).</summary>
    private static async Task ReportFlood(FloodRun flood, int? serverPid, double duration)
    {
        Console.WriteLine((await flood.Result(TimeSpan.FromSeconds(duration + 60))).Row());
        if (serverPid is not { } pid) return;
        await Task.Delay(TimeSpan.FromSeconds(5));
        var quiet = await FloodRun.CpuPercentOver(pid, TimeSpan.FromSeconds(10));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server after the flood: {quiet:0} % CPU over 10 s with no load, rss {ProcessStats.TryOf(pid)?.RssMb ?? double.NaN:0} MB"));
    }

    /// <summary>The most threads the server had, looked at each second until <paramref name="until"/> ends.</summary>
    private static async Task<int> HighestThreads(Task until, int? serverPid, int highest)
    {
        while (!until.IsCompleted)
        {
            if (serverPid is { } pid) highest = Math.Max(highest, ProcessStats.TryOf(pid)?.Threads ?? 0);
            await Task.WhenAny(until, Task.Delay(1000));
        }
        return highest;
    }

    /// <summary>The server's memory now and its peak so far, to tell what the window added from what came before it.</summary>
    private static void PrintMemory(string when, ProcessStats? now)
    {
        if (now is null) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{when}: rss {now.RssMb:0} MB, peak {now.PeakRssMb:0} MB"));
    }

    private static async Task<PhaseResult> Phase(string target, int matches, int workers, double duration, double ramp, LoadOptions options)
    {
        var external = options.Text("url");
        // --accounts keeps the server's accounts between runs, so a ranked run signs up only those still missing;
        // the nodes of a cluster share them.
        var dataDirectory = options.Text("accounts") is { } kept
            ? Directory.CreateDirectory(kept).FullName
            : Directory.CreateTempSubdirectory("korvex-load-").FullName;
        var nodes = target == "room" ? Math.Max(1, options.Int("nodes", 1)) : 1;
        var servers = new List<ChildProcess>();
        string url;
        int? serverPid;
        if (external is not null)
        {
            url = external;
            serverPid = options.Text("server-pid") is { } pid ? int.Parse(pid, CultureInfo.InvariantCulture) : null;
        }
        else
        {
            var cluster = nodes > 1 ? ServerLauncher.ClusterEnv(options) : null;
            var urls = new List<string>();
            for (var n = 0; n < nodes; n++)
            {
                var (node, hub) = await ServerLauncher.Start(target, options, dataDirectory, cluster);
                servers.Add(node);
                urls.Add(hub);
            }
            url = string.Join(',', urls);
            serverPid = servers[0].Id;
        }
        Console.WriteLine($"{target}: {url}");
        var tokens = target == "room" && options.Flag("ranked")
            ? await LoadAccounts.Prepare(url.Split(',')[0], 2 * matches, dataDirectory, CancellationToken.None)
            : null;
        if (tokens is not null) PrintMemory($"{target}: server after the accounts", serverPid is { } pa ? ProcessStats.TryOf(pa) : null);

        var run = options.Text("run", "L" + Guid.NewGuid().ToString("N")[..8]) + target[0];
        var (file, prefix) = ServerLauncher.SelfCommand();
        var children = new List<ChildProcess>();
        using var flood = target == "room" ? FloodRun.Start(options, url, run, duration) : null;
        try
        {
            for (var k = 0; k < workers; k++)
            {
                var share = matches / workers + (k < matches % workers ? 1 : 0);
                var first = k * (matches / workers) + Math.Min(k, matches % workers);
                children.Add(ChildProcess.Start($"{target} worker {k}", file, [.. prefix, "worker", "--target", target, "--url", url,
                    "--matches", share.ToString(), "--first", first.ToString(), "--run", run,
                    "--ramp", (ramp / workers).ToString(CultureInfo.InvariantCulture),
                    "--duration", duration.ToString(CultureInfo.InvariantCulture), .. options.Flag("invisible") ? ["--invisible"] : Array.Empty<string>(),
                    .. tokens is not null ? ["--tokens", tokens] : Array.Empty<string>()]));
            }
            var rampTime = TimeSpan.FromSeconds(2.0 * matches / ramp + 60);
            // The server's threads from the opening on: writers that slept on their threads while matches opened showed as a surge.
            var opening = Task.WhenAll(children.Select(c => c.Expect("ready", rampTime)));
            var threads = await HighestThreads(opening, serverPid, 0);
            var ready = await opening;
            Console.WriteLine($"{target}: matches open ({string.Join(", ", ready)}); settling 5 s, then measuring {duration} s");
            if (flood is not null) Console.WriteLine($"{target}: flood ready: {await flood.Ready()}");
            await Task.Delay(TimeSpan.FromSeconds(5));

            var before = serverPid is { } p0 ? ProcessStats.TryOf(p0) : null;
            PrintMemory($"{target}: server at the window's start", before);
            var nodesBefore = servers.Skip(1).Select(n => ProcessStats.TryOf(n.Id)).ToArray();
            await Task.WhenAll(children.Select(c => c.Send("go")));
            if (flood is not null) await flood.Go();
            var results = Task.WhenAll(children.Select(c => c.Expect("result", TimeSpan.FromSeconds(duration + 60))));
            threads = await HighestThreads(results, serverPid, threads);
            var after = serverPid is { } p1 ? ProcessStats.TryOf(p1) : null;
            var nodesAfter = servers.Skip(1).Select(n => ProcessStats.TryOf(n.Id)).ToArray();
            var reports = (await results).Select(json => JsonSerializer.Deserialize<WorkerReport>(json)!).ToArray();
            await Task.WhenAll(children.Select(c => c.WaitForExit(TimeSpan.FromSeconds(15))));
            foreach (var c in children.Where(c => c.HiddenErrorLines > 0)) Console.Error.WriteLine($"[{c.Name}] {c.HiddenErrorLines} more error lines");

            var cpu = before is null || after is null ? double.NaN : (after.CpuSeconds - before.CpuSeconds) / (duration + 2) * 100;
            // Each node on its own line; the row's CPU and memory are the first node's.
            for (var n = 0; n < nodesAfter.Length; n++)
            {
                if (nodesBefore[n] is not { } b || nodesAfter[n] is not { } a) continue;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{target}: node {n + 2}: cpu {(a.CpuSeconds - b.CpuSeconds) / (duration + 2) * 100:0} %, peak {a.PeakRssMb:0} MB, rss {a.RssMb:0} MB"));
            }
            var result = new PhaseResult(target, matches, reports, duration, cpu, after?.PeakRssMb ?? double.NaN, after?.RssMb ?? double.NaN, threads);
            Console.WriteLine(PhaseResult.Header);
            Console.WriteLine(result.Row());
            if (flood is not null) await ReportFlood(flood, serverPid, duration);
            return result;
        }
        finally
        {
            foreach (var c in children) c.Dispose();
            foreach (var node in servers) node.Dispose();
        }
    }
}

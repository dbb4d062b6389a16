using System.Diagnostics;
using System.Text.Json;

namespace Korvex.LoadTool;

/// <summary>
/// Flood mode: connects its clients, prepares the flood, says "ready", and from "go" on runs the
/// flood's step on every client until the step count or the time limit, then prints "result".
/// </summary>
public static class FloodWorker
{
    private static readonly TimeSpan PrepareTimeout = TimeSpan.FromSeconds(120);

    public static async Task<int> Run(LoadOptions options)
    {
        var url = options.Text("url") ?? throw new ArgumentException("--url is required");
        var flood = Flood.Of(options.Text("flood", "fetch"), options.Text("run", "r"), url);
        var count = options.Int("count", 1_000_000);
        var limit = TimeSpan.FromSeconds(options.Number("seconds", 30));
        var sink = new WorkerStats();
        var clients = Enumerable.Range(0, options.Int("clients", flood.DefaultClients)).Select(_ => new RoomPlayer(url, sink, _ => { })).ToArray();
        using (var prepare = new CancellationTokenSource(PrepareTimeout))
        {
            await Task.WhenAll(clients.Select(c => c.Connect(prepare.Token)));
            await flood.Prepare(clients, prepare.Token);
        }
        Console.WriteLine("ready " + flood.Scene);
        if (await Console.In.ReadLineAsync() != "go") return 1;

        var clock = Stopwatch.StartNew();
        long steps = 0, accepted = 0, failed = 0;
        await Task.WhenAll(clients.Select(async client =>
        {
            while (clock.Elapsed < limit)
            {
                var step = Interlocked.Increment(ref steps);
                if (step > count) return;
                try
                {
                    if (await flood.Step(client, (int)step)) Interlocked.Increment(ref accepted);
                }
                catch (Exception)
                {
                    // Closed by the server, most likely: this client is done.
                    Interlocked.Increment(ref failed);
                    return;
                }
            }
        }));
        var report = new FloodReport(options.Text("flood", "fetch"), clients.Length, flood.Scene, Math.Min(steps, count), accepted, failed,
            flood.Bytes / 1e6, flood.Snapshots, clock.Elapsed.TotalSeconds);
        Console.WriteLine("result " + JsonSerializer.Serialize(report));
        foreach (var client in clients) await client.DisposeAsync();
        return 0;
    }
}

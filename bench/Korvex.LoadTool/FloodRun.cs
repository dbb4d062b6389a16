using System.Globalization;
using System.Text.Json;

namespace Korvex.LoadTool;

/// <summary>The coordinator's side of a flood: the flood process beside the matches, and the server's CPU once it is over.</summary>
public sealed class FloodRun(ChildProcess process) : IDisposable
{
    private static readonly TimeSpan PrepareTime = TimeSpan.FromSeconds(180);

    /// <summary>Starts the flood named by <c>--flood</c>, or nothing; it floods for <c>--flood-seconds</c> (the window by default).</summary>
    public static FloodRun? Start(LoadOptions options, string url, string run, double window)
    {
        if (options.Text("flood") is not { } kind) return null;
        var (file, prefix) = ServerLauncher.SelfCommand();
        List<string> args =
        [
            .. prefix, "flood", "--flood", kind, "--url", url, "--run", run + "f",
            "--seconds", options.Number("flood-seconds", window).ToString(CultureInfo.InvariantCulture),
            "--count", options.Int("flood-count", 1_000_000).ToString(CultureInfo.InvariantCulture),
        ];
        if (options.Text("flood-clients") is { } clients) args.AddRange(["--clients", clients]);
        return new FloodRun(ChildProcess.Start("flood " + kind, file, args));
    }

    /// <summary>What the preparation made, once it is done.</summary>
    public Task<string> Ready() => process.Expect("ready", PrepareTime);

    public Task Go() => process.Send("go");

    public async Task<FloodReport> Result(TimeSpan within) =>
        JsonSerializer.Deserialize<FloodReport>(await process.Expect("result", within))!;

    /// <summary>The server's CPU over <paramref name="span"/> from now, with nothing connected but what is left.</summary>
    public static async Task<double> CpuPercentOver(int serverPid, TimeSpan span)
    {
        var before = ProcessStats.TryOf(serverPid);
        await Task.Delay(span);
        var after = ProcessStats.TryOf(serverPid);
        return before is null || after is null ? double.NaN : (after.CpuSeconds - before.CpuSeconds) / span.TotalSeconds * 100;
    }

    public void Dispose() => process.Dispose();
}

using System.Globalization;

namespace Korvex.LoadTool;

/// <summary>One target's figures under the load, merged over the workers.</summary>
public sealed record PhaseResult(
    string Target,
    int Matches,
    WorkerReport[] Workers,
    double DurationSeconds,
    double ServerCpuPercent,
    double ServerPeakMb,
    double ServerRssMb,
    int ServerThreads)
{
    public LatencyHistogram Latency
    {
        get
        {
            var all = new LatencyHistogram();
            foreach (var w in Workers) all.Merge(new LatencyHistogram(w.Latency));
            return all;
        }
    }

    public double MovesPerSecond => Workers.Sum(w => w.Received) / DurationSeconds;

    public double WorkerCpuPercent => Workers.Sum(w => w.CpuSeconds) / DurationSeconds * 100;

    public static string Header =>
        "target  matches  open/fail     moves/s    p50 ms   p99 ms   max ms  lost  errors  skipped  missing  server cpu%  peak MB  rss MB  threads  workers cpu%";

    public string Row()
    {
        var latency = Latency;
        var sent = Workers.Sum(w => w.Sent);
        var received = Workers.Sum(w => w.Received);
        return string.Create(CultureInfo.InvariantCulture,
            $"{Target,-6}  {Matches,7}  {Workers.Sum(w => w.Opened),5}/{Workers.Sum(w => w.Failed),-5}  {MovesPerSecond,9:0.0}  " +
            $"{latency.PercentileMs(0.5),8:0.00} {latency.PercentileMs(0.99),8:0.00} {latency.MaxMs(),8:0.0}  {sent - received,4}  " +
            $"{Workers.Sum(w => w.CallErrors),6}  {Workers.Sum(w => w.Skipped),7}  {Workers.Sum(w => w.Missing),7}  " +
            $"{ServerCpuPercent,11:0}  {ServerPeakMb,7:0}  {ServerRssMb,6:0}  {ServerThreads,7}  {WorkerCpuPercent,12:0}");
    }
}

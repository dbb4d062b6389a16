using Korvex.LoadTool;

namespace Korvex.FaultTool;

/// <summary>Move latencies by the second the move was sent in, so that each stretch of the run has its own percentiles.</summary>
public sealed class Timeline(int seconds)
{
    private readonly LatencyHistogram[] _seconds = [.. Enumerable.Range(0, seconds).Select(_ => new LatencyHistogram())];
    private readonly long _start = TimeProvider.System.GetTimestamp();

    public double Now => TimeProvider.System.GetElapsedTime(_start).TotalSeconds;

    public long Stamp => TimeProvider.System.GetTimestamp();

    /// <summary>A move sent at <paramref name="sentStamp"/> arrived now; it counts in the second it was sent in, so a move a fault held up counts in the fault.</summary>
    public void Delivered(long sentStamp)
    {
        var second = (int)TimeProvider.System.GetElapsedTime(_start, sentStamp).TotalSeconds;
        if (second >= 0 && second < _seconds.Length) _seconds[second].Add((long)TimeProvider.System.GetElapsedTime(sentStamp).TotalMicroseconds);
    }

    /// <summary>The moves sent in [from, to) seconds, merged.</summary>
    public LatencyHistogram Span(int from, int to)
    {
        var merged = new LatencyHistogram();
        for (var s = Math.Max(0, from); s < Math.Min(to, _seconds.Length); s++) merged.Merge(_seconds[s]);
        return merged;
    }

    /// <summary>
    /// The first second from <paramref name="fault"/> on that starts three in a row with moves flowing at
    /// least at 80 % of the rate before and a p99 within three times the one before (plus 10 ms); -1 when none.
    /// </summary>
    public int RecoveredAt(int fault, int end, LatencyHistogram before, double beforeSeconds)
    {
        var rate = before.Total / beforeSeconds;
        var limit = 3 * before.PercentileMs(0.99) + 10;
        bool Healthy(int s) => _seconds[s].Total >= 0.8 * rate && _seconds[s].PercentileMs(0.99) <= limit;
        for (var s = fault; s + 2 < Math.Min(end, _seconds.Length); s++)
        {
            if (Healthy(s) && Healthy(s + 1) && Healthy(s + 2)) return s;
        }
        return -1;
    }
}

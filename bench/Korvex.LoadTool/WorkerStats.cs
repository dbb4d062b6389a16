using System.Diagnostics;

namespace Korvex.LoadTool;

/// <summary>What one worker's matches measured. Only moves sent inside the window count.</summary>
public sealed class WorkerStats
{
    private long _windowStart = long.MaxValue;
    private long _windowEnd = long.MaxValue;
    private long _sent;
    private long _received;
    private long _callErrors;
    private long _skipped;

    public LatencyHistogram Latency { get; } = new();

    public long Sent => Interlocked.Read(ref _sent);
    public long Received => Interlocked.Read(ref _received);
    public long CallErrors => Interlocked.Read(ref _callErrors);
    public long Skipped => Interlocked.Read(ref _skipped);

    /// <summary>Opens the measuring window now, for <paramref name="length"/>.</summary>
    public void OpenWindow(TimeSpan length)
    {
        var now = Stopwatch.GetTimestamp();
        Volatile.Write(ref _windowEnd, now + (long)(length.TotalSeconds * Stopwatch.Frequency));
        Volatile.Write(ref _windowStart, now);
    }

    public bool InWindow(long timestamp) => timestamp >= Volatile.Read(ref _windowStart) && timestamp < Volatile.Read(ref _windowEnd);

    public void MoveSent(long sentAt)
    {
        if (InWindow(sentAt)) Interlocked.Increment(ref _sent);
    }

    public void MoveReceived(long sentAt, long receivedAt)
    {
        if (!InWindow(sentAt)) return;
        Interlocked.Increment(ref _received);
        Latency.Add((receivedAt - sentAt) * 1_000_000 / Stopwatch.Frequency);
    }

    public void CallFailed() => Interlocked.Increment(ref _callErrors);

    /// <summary>A move was due while the same player's previous one was still unanswered.</summary>
    public void MoveSkipped() => Interlocked.Increment(ref _skipped);
}

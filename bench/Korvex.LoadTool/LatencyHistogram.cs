using System.Numerics;

namespace Korvex.LoadTool;

/// <summary>
/// Latencies in microseconds, counted in buckets of 64 steps per power of two (under 1.6 % error),
/// so workers can send their counts and the coordinator can merge them.
/// </summary>
public sealed class LatencyHistogram
{
    private const int SubBits = 6;
    private const int Sub = 1 << SubBits;
    private const int Linear = 2 * Sub;
    public const int Size = Linear + (40 - SubBits) * Sub;
    private readonly long[] _counts;

    public LatencyHistogram() : this(new long[Size]) { }

    public LatencyHistogram(long[] counts) => _counts = counts.Length == Size ? counts : throw new ArgumentException("wrong bucket count");

    public long[] Counts => _counts;

    public long Total => _counts.Sum();

    public void Add(long microseconds) => Interlocked.Increment(ref _counts[Index(Math.Max(0, microseconds))]);

    public void Merge(LatencyHistogram other)
    {
        for (var i = 0; i < Size; i++) _counts[i] += other._counts[i];
    }

    /// <summary>The value below which <paramref name="fraction"/> of the samples lie, in milliseconds.</summary>
    public double PercentileMs(double fraction)
    {
        var total = Total;
        if (total == 0) return double.NaN;
        var rank = (long)Math.Ceiling(fraction * total);
        long seen = 0;
        for (var i = 0; i < Size; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return UpperBound(i) / 1000.0;
        }
        return UpperBound(Size - 1) / 1000.0;
    }

    public double MaxMs()
    {
        for (var i = Size - 1; i >= 0; i--)
        {
            if (_counts[i] > 0) return UpperBound(i) / 1000.0;
        }
        return double.NaN;
    }

    private static int Index(long us)
    {
        if (us < Linear) return (int)us;
        var shift = 63 - BitOperations.LeadingZeroCount((ulong)us) - SubBits;
        return Math.Min(Size - 1, (shift + 1) * Sub + (int)(us >> shift) - Sub);
    }

    private static long UpperBound(int index)
    {
        if (index < Linear) return index;
        var shift = index / Sub - 1;
        return ((long)(index % Sub + Sub + 1) << shift) - 1;
    }
}

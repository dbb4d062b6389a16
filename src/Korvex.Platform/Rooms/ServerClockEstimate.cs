using System.Diagnostics;

namespace Korvex.Platform.Rooms;

/// <summary>
/// A running estimate of the server's 32-bit millisecond clock, from samples of (local send, local
/// receive, server time). The sample with the shortest round trip among recent ones wins, since its
/// half-round-trip guess is the tightest. Thread-safe.
/// </summary>
public sealed class ServerClockEstimate
{
    private const int KeptSamples = 8;
    private readonly Func<long> _localMs;
    private readonly Queue<(long RoundTrip, long Offset)> _samples = new();
    private readonly Lock _lock = new();
    private long _offset;

    public ServerClockEstimate(Func<long>? localMilliseconds = null)
    {
        var watch = Stopwatch.StartNew();
        _localMs = localMilliseconds ?? (() => watch.ElapsedMilliseconds);
    }

    /// <summary>Local milliseconds, the clock samples are taken on.</summary>
    public long LocalNow => _localMs();

    public bool HasSample { get { lock (_lock) { return _samples.Count > 0; } } }

    /// <summary>The estimated server time now.</summary>
    public int Now { get { lock (_lock) { return unchecked((int)(_localMs() + _offset)); } } }

    /// <summary>Adds a sample: the request left at <paramref name="sentAt"/>, the reply came at <paramref name="receivedAt"/>.</summary>
    public void AddSample(long sentAt, long receivedAt, int serverTime)
    {
        var roundTrip = Math.Max(0, receivedAt - sentAt);
        // The server read its clock about half-way through the round trip.
        var offset = serverTime - (sentAt + roundTrip / 2);
        lock (_lock)
        {
            _samples.Enqueue((roundTrip, offset));
            if (_samples.Count > KeptSamples)
            {
                _samples.Dequeue();
            }
            _offset = _samples.MinBy(s => s.RoundTrip).Offset;
        }
    }
}

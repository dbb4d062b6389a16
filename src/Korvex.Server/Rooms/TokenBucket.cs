namespace Korvex.Server.Rooms;

/// <summary>
/// A per-connection call budget: refills at a steady rate up to a burst size. A call takes its
/// tokens up front; what it turned out to cost beyond that is charged after, and may leave the
/// bucket in debt, refusing calls until it has refilled.
/// </summary>
public sealed class TokenBucket(double perSecond, int burst, TimeProvider time)
{
    private readonly Lock _lock = new();
    private double _tokens = burst;
    private long _last = time.GetTimestamp();

    public bool TryTake(int count = 1)
    {
        lock (_lock)
        {
            Refill();
            if (_tokens < count) return false;
            _tokens -= count;
            return true;
        }
    }

    /// <summary>Takes <paramref name="tokens"/> whatever is left.</summary>
    public void Charge(double tokens)
    {
        if (tokens <= 0) return;
        lock (_lock)
        {
            Refill();
            _tokens -= tokens;
        }
    }

    private void Refill()
    {
        var now = time.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + time.GetElapsedTime(_last, now).TotalSeconds * perSecond);
        _last = now;
    }
}

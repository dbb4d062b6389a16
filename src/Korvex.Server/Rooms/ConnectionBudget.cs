namespace Korvex.Server.Rooms;

/// <summary>
/// One connection's call budget, and how often it was refused. Clients back off when refused; one
/// that is refused <see cref="RoomsOptions.AbusiveRefusals"/> times within
/// <see cref="RoomsOptions.AbusiveRefusalSeconds"/> keeps calling regardless, and answering it for
/// ever would cost the server more than its calls are worth: it is told to go.
/// </summary>
public sealed class ConnectionBudget(RoomsOptions options, TimeProvider time)
{
    private readonly TokenBucket _bucket = new(options.CallsPerSecond, options.CallBurst, time);
    private readonly TimeSpan _window = TimeSpan.FromSeconds(options.AbusiveRefusalSeconds);
    private long _windowStart;
    private int _refusals;

    public bool TryTake(int count) => _bucket.TryTake(count);

    /// <summary>Takes what a call turned out to cost beyond its tokens, whatever is left.</summary>
    public void Charge(double tokens) => _bucket.Charge(tokens);

    /// <summary>Counts a refusal; true once the connection has been refused too often to be a well-behaved client.</summary>
    /// <remarks>A connection's calls run one at a time, so no lock.</remarks>
    public bool Refused()
    {
        var now = time.GetTimestamp();
        if (_refusals == 0 || time.GetElapsedTime(_windowStart, now) > _window)
        {
            _windowStart = now;
            _refusals = 0;
        }
        return ++_refusals >= options.AbusiveRefusals;
    }
}

namespace Korvex.Server.Auth;

/// <summary>
/// Per-key counts of events over a sliding time window. Keys whose events have all aged out are swept
/// when the table has doubled since the last sweep, so memory follows the keys active in one window.
/// </summary>
public sealed class SlidingWindows(int limit, TimeSpan window, AuthClock clock) : IAttemptWindows
{
    private const int FirstSweep = 1024;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _events = [];
    private int _nextSweep = FirstSweep;

    public Task<(TimeSpan? Wait, string Token)> TryAdd(string key)
    {
        var wait = TryAdd(key, out var stamp);
        return Task.FromResult((wait, stamp.UtcTicks.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public Task Remove(string key, string token)
    {
        Remove(key, new DateTimeOffset(long.Parse(token, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.Zero));
        return Task.CompletedTask;
    }

    /// <summary>Counts one event, or says how long until the key has room for one.</summary>
    /// <returns>Null when counted; otherwise the time to wait, and nothing is counted.</returns>
    public TimeSpan? TryAdd(string key, out DateTimeOffset stamp)
    {
        stamp = clock.Now;
        lock (_lock)
        {
            var events = Recent(key, stamp);
            if (events.Count >= limit) return events.Peek() + window - stamp;
            events.Enqueue(stamp);
            return null;
        }
    }

    /// <summary>Takes back an event counted with <see cref="TryAdd"/>.</summary>
    public void Remove(string key, DateTimeOffset stamp)
    {
        lock (_lock)
        {
            if (!_events.TryGetValue(key, out var events)) return;
            var kept = events.ToList();
            if (kept.Remove(stamp)) _events[key] = new Queue<DateTimeOffset>(kept);
        }
    }

    private Queue<DateTimeOffset> Recent(string key, DateTimeOffset now)
    {
        if (_events.Count >= _nextSweep) Sweep(now);
        if (!_events.TryGetValue(key, out var events))
        {
            events = new Queue<DateTimeOffset>();
            _events[key] = events;
        }
        while (events.Count > 0 && events.Peek() + window <= now) events.Dequeue();
        return events;
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, events) in _events)
        {
            if (events.Count == 0 || events.Last() + window <= now) _events.Remove(key);
        }
        _nextSweep = Math.Max(FirstSweep, _events.Count * 2);
    }
}

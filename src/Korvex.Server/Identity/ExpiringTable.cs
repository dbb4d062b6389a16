using Korvex.Server.Auth;

namespace Korvex.Server.Identity;

/// <summary>
/// Values under unguessable keys, each for a time; at most a fixed number at once, so a caller who
/// opens pages or asks for codes without end is refused rather than filling the memory.
/// </summary>
public sealed class ExpiringTable<T>(int capacity, AuthClock clock) where T : class
{
    private const int KeyBytes = 32;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, (T Value, DateTimeOffset Expires)> _entries = [];

    /// <returns>The new key, or null when the table is full.</returns>
    public string? Add(T value, TimeSpan life)
    {
        var key = RandomText.Create(KeyBytes);
        return Put(key, value, life) ? key : null;
    }

    /// <summary>Keeps a value under a key the caller chose, in place of what it held.</summary>
    /// <returns>False when the table is full.</returns>
    public bool Put(string key, T value, TimeSpan life)
    {
        var now = clock.Now;
        lock (_lock)
        {
            if (_entries.Count >= capacity && !_entries.ContainsKey(key)) Sweep(now);
            if (_entries.Count >= capacity && !_entries.ContainsKey(key)) return false;
            _entries[key] = (value, now + life);
            return true;
        }
    }

    public T? Find(string? key)
    {
        if (key is null) return null;
        lock (_lock) return _entries.TryGetValue(key, out var entry) && entry.Expires > clock.Now ? entry.Value : null;
    }

    /// <summary>Removes the value and hands it over, once.</summary>
    public T? Take(string? key)
    {
        if (key is null) return null;
        lock (_lock) return _entries.Remove(key, out var entry) && entry.Expires > clock.Now ? entry.Value : null;
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, entry) in _entries)
        {
            if (entry.Expires <= now) _entries.Remove(key);
        }
    }
}

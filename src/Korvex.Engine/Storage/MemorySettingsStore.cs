namespace Korvex.Engine.Storage;

/// <summary>Settings kept in memory only; for tests and as the base of the file store.</summary>
public class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = [];

    /// <summary>
    /// Guards changes against a snapshot taken on another thread (the file store's background save).
    /// Reads happen on the main thread, the only writer, so they need no lock.
    /// </summary>
    protected object Gate { get; } = new();

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (_values.Remove(key))
            {
                OnChanged();
            }
        }
    }

    public virtual void Save()
    {
    }

    /// <summary>Every key with its value (string, int or float), copied under the lock.</summary>
    protected KeyValuePair<string, object>[] Snapshot()
    {
        lock (Gate)
        {
            return [.. _values];
        }
    }

    /// <summary>Replaces all values at once, without counting as a change (loading).</summary>
    protected void ReplaceAll(IEnumerable<KeyValuePair<string, object>> values)
    {
        lock (Gate)
        {
            _values.Clear();
            foreach (var (key, value) in values)
            {
                _values[key] = value;
            }
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value))
            {
                return;
            }
            _values[key] = value;
            OnChanged();
        }
    }

    /// <summary>Called after every change, inside <see cref="Gate"/>.</summary>
    protected virtual void OnChanged()
    {
    }
}

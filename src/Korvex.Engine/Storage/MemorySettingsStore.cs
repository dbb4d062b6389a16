namespace Korvex.Engine.Storage;

/// <summary>Settings kept in memory only; for tests and as the base of the file store.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected Dictionary<string, object> Values { get; } = [];

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetString(string key, string value) => Set(key, value);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            OnChanged();
        }
    }

    public virtual void Save()
    {
    }

    private void Set(string key, object value)
    {
        Values[key] = value;
        OnChanged();
    }

    /// <summary>Called after every change.</summary>
    protected virtual void OnChanged()
    {
    }
}

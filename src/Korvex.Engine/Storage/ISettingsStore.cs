namespace Korvex.Engine.Storage;

/// <summary>Persistent key-value settings: strings, 32-bit integers and floats.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void DeleteKey(string key);

    /// <summary>Writes pending changes to durable storage.</summary>
    void Save();
}

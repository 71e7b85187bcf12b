namespace Caremont.Runtime.Prefs;

/// <summary>
/// Key-value store with three entry kinds. Reading a key with the wrong kind
/// returns the caller's default. Every set is durable when it returns.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Flushes anything pending; write-through stores need nothing.</summary>
    void Save();
}

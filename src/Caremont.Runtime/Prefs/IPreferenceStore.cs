namespace Caremont.Runtime.Prefs;

/// <summary>
/// Key-value store with three entry kinds. Reading a key with the wrong kind
/// returns the caller's default. Every set is durable when it returns, unless
/// <see cref="SaveProblem"/> says otherwise.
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

    /// <summary>Starts (or joins) a change whose writes commit together or not at all.</summary>
    PreferenceTransaction BeginTransaction();

    /// <summary>True inside a <see cref="BeginTransaction"/> scope.</summary>
    bool InTransaction { get; }

    /// <summary>
    /// Runs <paramref name="action"/> once the outermost open change has committed, or at
    /// once when none is open; dropped when the change is undone.
    /// </summary>
    void AfterCommit(Action action);

    /// <summary>Null while writes reach the disk; otherwise why they do not (for the player).</summary>
    string? SaveProblem { get; }

    /// <summary>Writes again what has not reached the disk; true when nothing is left unsaved.</summary>
    bool RetrySave();
}

namespace Caremont.Runtime.Prefs;

/// <summary>
/// The preference store of the calling flow of execution. A game session installs its
/// on-disk store when it starts, and the store is then the one seen by everything that
/// session runs and starts (its frames, sequences, tasks); two sessions in one process
/// (tests side by side) each see their own. Code outside any installed store shares one
/// in-memory store.
/// </summary>
public static class PlayerPrefs
{
    private static readonly IPreferenceStore Unset = new MemoryPreferenceStore();
    private static readonly AsyncLocal<IPreferenceStore?> Flow = new();

    private static IPreferenceStore Current => Flow.Value ?? Unset;

    /// <summary>
    /// Installing a store from a synchronous call holds for the rest of the calling flow;
    /// one installed inside an async method ends with that method, as any async-local value.
    /// </summary>
    public static IPreferenceStore Store
    {
        get => Current;
        set => Flow.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasKey(string key) => Current.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();
    public static void Save() => Current.Save();
    public static PreferenceTransaction BeginTransaction() => Current.BeginTransaction();
    public static void AfterCommit(Action action) => Current.AfterCommit(action);
}

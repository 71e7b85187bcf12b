/*
 * Keeps preferences in a dictionary that lasts only as long as the object, with changes that can
 * be undone. Setters and deletes reach the dictionary through Write, which copies it before the
 * first write inside a transaction. CommitOuter drops that copy, and RollbackOuter puts it back.
 */
namespace Caremont.Runtime.Prefs;

/// <summary>In-memory store for tests and as the fallback of last resort.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore, ITransactionalStore
{
    private Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private Dictionary<string, object>? _before; // the values as the open change found them
    private readonly TransactionCoordinator _tx;

    public MemoryPreferenceStore() => _tx = new TransactionCoordinator(this);

    /// <summary>Set when this store stands in for one that could not be used: nothing is saved.</summary>
    public string? SaveProblem { get; init; }

    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// The type test makes an entry of another kind read as missing: after SetFloat("a", 1f),
    /// GetInt("a", 5) gives 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Write()[key] = value;
    public void SetFloat(string key, float value) => Write()[key] = value;
    public void SetString(string key, string value) => Write()[key] = value ?? "";
    public void DeleteKey(string key) => Write().Remove(key);
    public void DeleteAll() => Write().Clear();
    public void Save() { }
    public void Dispose() { }

    public PreferenceTransaction BeginTransaction() => _tx.Begin();
    public bool InTransaction => _tx.Active;
    public void AfterCommit(Action action) => _tx.AfterCommit(action);
    public bool RetrySave() => SaveProblem == null;

    private Dictionary<string, object> Write()
    {
        // Copied once per change, so later writes cannot replace the state to return to: with a =
        // 1, setting 2 and then 3 still leaves 1 in the copy.
        if (_tx.Active && _before == null) _before = new Dictionary<string, object>(_values, StringComparer.Ordinal);
        return _values;
    }

    void ITransactionalStore.CommitOuter() => _before = null;

    void ITransactionalStore.RollbackOuter()
    {
        // No copy means nothing was written during the change, so the current values stand.
        if (_before != null) _values = _before;
        _before = null;
    }
}

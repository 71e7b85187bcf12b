namespace Caremont.Runtime.Prefs;

/// <summary>
/// One change of progress: the writes made between <see cref="IPreferenceStore.BeginTransaction"/>
/// and <see cref="Commit"/> reach the store together or not at all. Disposing without
/// committing undoes them. A scope begun inside another joins it: only the outermost
/// commit writes, and an inner scope left without a commit undoes the whole change.
/// Reads inside the scope see its pending writes.
/// </summary>
public sealed class PreferenceTransaction : IDisposable
{
    private readonly TransactionCoordinator _owner;
    private bool _done;

    internal PreferenceTransaction(TransactionCoordinator owner) => _owner = owner;

    /// <summary>Ends the scope keeping its writes. Returns false when an inner scope had undone the change.</summary>
    public bool Commit()
    {
        if (_done) return false;
        _done = true;
        return _owner.End(commit: true);
    }

    public void Dispose()
    {
        if (_done) return;
        _done = true;
        _owner.End(commit: false);
    }
}

/// <summary>What a store does when the outermost scope ends.</summary>
internal interface ITransactionalStore
{
    void CommitOuter();
    void RollbackOuter();
}

/// <summary>Depth, doom and the after-commit callbacks shared by both stores.</summary>
internal sealed class TransactionCoordinator
{
    private readonly ITransactionalStore _store;
    private readonly List<Action> _afterCommit = new();
    private int _depth;
    private bool _doomed;

    public TransactionCoordinator(ITransactionalStore store) => _store = store;

    public bool Active => _depth > 0;

    public PreferenceTransaction Begin()
    {
        _depth++;
        return new PreferenceTransaction(this);
    }

    public bool End(bool commit)
    {
        if (_depth == 0) return false;
        if (!commit) _doomed = true;
        if (--_depth > 0) return commit && !_doomed;

        var doomed = _doomed;
        _doomed = false;
        if (doomed)
        {
            _afterCommit.Clear();
            _store.RollbackOuter();
            return false;
        }
        _store.CommitOuter();
        RunAfterCommit();
        return true;
    }

    public void AfterCommit(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_depth == 0) action();
        else _afterCommit.Add(action);
    }

    private void RunAfterCommit()
    {
        if (_afterCommit.Count == 0) return;
        // A callback may start a change of its own; take the list first.
        var actions = _afterCommit.ToArray();
        _afterCommit.Clear();
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { Diagnostics.Log.Exception(e, "A listener after a saved change failed"); }
        }
    }
}

using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Events;

/// <summary>
/// Handler list shared by the event types. Invoke walks a snapshot, so handlers
/// added or removed during an invoke take effect from the next one, and every
/// handler runs even when an earlier one throws (the exception is logged). A handler of a
/// destroyed component is never called and leaves the list at the next subscription.
/// </summary>
public abstract class GameEventBase<THandler> where THandler : Delegate
{
    private THandler[] _handlers = Array.Empty<THandler>();

    protected GameEventBase(string? name) => Name = name ?? GetType().Name;

    /// <summary>Shown in the log line when a handler throws.</summary>
    public string Name { get; }
    public int Count => _handlers.Length;

    public void AddListener(THandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var old = Array.Exists(_handlers, Subscriptions.IsDead) ? Array.FindAll(_handlers, static h => !Subscriptions.IsDead(h)) : _handlers;
        var next = new THandler[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>; false when it was not subscribed.</summary>
    public bool RemoveListener(THandler handler)
    {
        var old = _handlers;
        var i = Array.LastIndexOf(old, handler);
        if (i < 0) return false;
        var next = new THandler[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        _handlers = next;
        return true;
    }

    public void RemoveAllListeners() => _handlers = Array.Empty<THandler>();

    protected THandler[] Snapshot => _handlers;

    protected void Report(Exception e) => Log.Exception(e, $"A handler of {Name} failed");
}

/// <summary>An event with no arguments and safe invoke semantics.</summary>
public sealed class GameEvent : GameEventBase<Action>
{
    public GameEvent(string? name = null) : base(name) { }

    public void Invoke()
    {
        foreach (var h in Snapshot)
        {
            if (Subscriptions.IsDead(h)) continue;
            try { h(); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An event with one argument and safe invoke semantics.</summary>
public sealed class GameEvent<T> : GameEventBase<Action<T>>
{
    public GameEvent(string? name = null) : base(name) { }

    public void Invoke(T arg)
    {
        foreach (var h in Snapshot)
        {
            if (Subscriptions.IsDead(h)) continue;
            try { h(arg); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An event with two arguments and safe invoke semantics.</summary>
public sealed class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public GameEvent(string? name = null) : base(name) { }

    public void Invoke(T1 arg1, T2 arg2)
    {
        foreach (var h in Snapshot)
        {
            if (Subscriptions.IsDead(h)) continue;
            try { h(arg1, arg2); }
            catch (Exception e) { Report(e); }
        }
    }
}

/*
 * Wakes, starts, registers and destroys a scene's components, calling their callbacks so that an
 * exception is logged instead of stopping the frame. Activation queues a component in the pending
 * lists; RunStarts and RegisterPending drain those at set points of Tick, so the sorted update
 * lists stay still while Tick walks them. Destruction has two stages: flags are set at once, then
 * FlushDestroys runs OnDestroy and unlinks objects when no frame is running. Callbacks may
 * re-enter nearly all of this, so flags are set before each call and tested again after it.
 */
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Core;

// Lifecycle plumbing: activation, registration in the update lists, Start and deferred destroys.
public sealed partial class Scene
{
    /// <summary>
    /// Ids come from one rising counter, so components with equal order run in the order they were
    /// added and two different components never compare equal.
    /// </summary>
    private static readonly Comparison<Component> ByOrder = static (a, b) =>
    {
        var c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };
    private static readonly IComparer<Component> OrderComparer = Comparer<Component>.Create(ByOrder);

    private readonly List<Component> _updatables = new();
    private readonly List<Component> _lateUpdatables = new();
    private readonly List<Component> _pendingRegister = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    /// <summary>
    /// Caches, per component type, whether Update and LateUpdate are overridden, so reflection runs
    /// once per type.
    /// </summary>
    private readonly Dictionary<Type, (bool update, bool late)> _overrides = new();
    /// <summary>
    /// Set when a component in the update lists is destroyed; the next RegisterPending then removes
    /// all such entries in one pass.
    /// </summary>
    private bool _listsDirty;
    private bool _flushing;

    private static void SafeUpdate(Component c, bool late)
    {
        try
        {
            if (late) c.LateUpdate(); else c.Update();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name} on '{c.gameObject.Name}' failed in {(late ? "LateUpdate" : "Update")}");
        }
    }

    private static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"Error in {what}"); }
    }

    private static void SafeCall(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.gameObject.Name}' failed in {what}"); }
    }

    /// <summary>
    /// The id is given even on an inactive object; Awake then waits until EnableTree reaches the
    /// component.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        c.Id = _nextId++;
        if (c.gameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>
    /// Awake runs once, even for a disabled component, while OnEnable also needs the component
    /// enabled and its object active. Either callback can destroy the component, hence the repeated
    /// Destroyed tests.
    /// </summary>
    private void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            SafeCall(c, "Awake", static x => x.Awake());
            if (c.Destroyed) return;
        }
        if (c.enabled && !c.EnabledCalled && c.gameObject.ActiveInHierarchy)
        {
            // Set before the call, so an OnEnable that triggers another activation does not run
            // itself again.
            c.EnabledCalled = true;
            SafeCall(c, "OnEnable", static x => x.OnEnable());
            if (c.Destroyed) return;
            if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
            // Registered survives disabling, so a component that is switched back on keeps its
            // list place and is not queued twice; Tick skips it while it is inactive.
            if (!c.Registered && !_pendingRegister.Contains(c)) _pendingRegister.Add(c);
        }
    }

    private static void CallDisable(Component c)
    {
        // Cleared first, so an OnDisable that disables or destroys its own component does not get
        // called a second time.
        c.EnabledCalled = false;
        SafeCall(c, "OnDisable", static x => x.OnDisable());
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed) return;
        if (c.enabled && c.gameObject.ActiveInHierarchy) Activate(c);
        else if (!c.enabled && c.EnabledCalled) CallDisable(c);
    }

    /// <summary>
    /// Keeps the root list in step with the parent link, then runs callbacks only if the effective
    /// active state flipped. Moving between two active parents therefore triggers no OnEnable or
    /// OnDisable.
    /// </summary>
    internal void OnHierarchyChanged(GameObject go, bool wasActiveInHierarchy)
    {
        if (go.Transform.Parent == null)
        {
            if (!_roots.Contains(go) && !go.IsDestroyed) _roots.Add(go);
        }
        else
        {
            _roots.Remove(go);
        }
        var now = go.ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        if (now) EnableTree(go); else DisableTree(go);
    }

    private void EnableTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return; // a callback further up turned it off again
        // Copy: Awake/OnEnable may add components or children. Pooled copies: pooled
        // figures and markers are switched on and off all the time.
        var components = Rent(go.Components, out var nc);
        try { for (var i = 0; i < nc; i++) Activate(components[i]); }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        var children = Rent(go.Transform.Children, out var nt);
        try { for (var i = 0; i < nt; i++) EnableTree(children[i].gameObject); }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    /// <summary>
    /// The rented array can be longer than count, so callers must loop to count and return the
    /// array. They clear it on return so the pool does not keep destroyed objects alive.
    /// </summary>
    private static T[] Rent<T>(IReadOnlyList<T> items, out int count)
    {
        count = items.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        for (var i = 0; i < count; i++) copy[i] = items[i];
        return copy;
    }

    private void DisableTree(GameObject go)
    {
        var components = Rent(go.Components, out var nc);
        try
        {
            for (var i = 0; i < nc; i++)
            {
                var c = components[i];
                if (c.EnabledCalled) CallDisable(c);
                // Sequences owned by an object stop when it is deactivated.
                Coroutines.StopAllOwnedBy(c);
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        var children = Rent(go.Transform.Children, out var nt);
        try
        {
            // Tests ActiveSelf because ActiveInHierarchy may already be false for the whole
            // subtree here. A child that was switched off itself had its callbacks earlier.
            for (var i = 0; i < nt; i++)
                if (children[i].gameObject.ActiveSelf) DisableTree(children[i].gameObject);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    /// <summary>
    /// Only sets flags and stops sequences down the subtree; Destroy queues just the top object,
    /// and FinishDestroy later walks down to the children.
    /// </summary>
    private void MarkDestroyed(GameObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Components)
        {
            c.Destroyed = true;
            Coroutines.StopAllOwnedBy(c);
        }
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.gameObject);
    }

    // Update and LateUpdate are virtual methods the scene calls on every component, so trimming
    // keeps each override on every component type that is ever made; the lookup finds those.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Overrides of Component's called virtual methods are kept on every constructed type.")]
    private (bool update, bool late) OverridesOf(Type t)
    {
        if (_overrides.TryGetValue(t, out var o)) return o;
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        // An override is declared on a type other than Component, so comparing the declaring type
        // detects one anywhere in the inheritance chain.
        var u = t.GetMethod(nameof(Component.Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        var l = t.GetMethod(nameof(Component.LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        o = (u, l);
        _overrides[t] = o;
        return o;
    }

    private void RegisterPending()
    {
        if (_listsDirty)
        {
            _updatables.RemoveAll(static c => !c.Registered);
            _lateUpdatables.RemoveAll(static c => !c.Registered);
            _listsDirty = false;
        }
        if (_pendingRegister.Count == 0) return;
        foreach (var c in _pendingRegister)
        {
            if (c.Destroyed || c.Registered) continue;
            c.Registered = true;
            // The order is copied once, so a later change of UpdateOrder cannot break the sorting
            // that Insert's binary search relies on.
            c.SortOrder = c.UpdateOrder;
            var (u, l) = OverridesOf(c.GetType());
            if (u) Insert(_updatables, c);
            if (l) Insert(_lateUpdatables, c);
        }
        _pendingRegister.Clear();
    }

    private static void Insert(List<Component> list, Component c)
    {
        // A miss returns the complement of the insertion point: adding order 5 to orders 0 and 10
        // gives -2, and ~(-2) is index 1.
        var index = list.BinarySearch(c, OrderComparer);
        list.Insert(index < 0 ? ~index : index, c);
    }

    private void RunStarts()
    {
        // Starts can activate more components; those start in this same pass.
        for (var guard = 0; _pendingStart.Count > 0 && guard < 64; guard++)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            // Registered components keep their copied order, since changing it here would unsort
            // the update lists.
            foreach (var c in batch) if (!c.Registered) c.SortOrder = c.UpdateOrder;
            Array.Sort(batch, ByOrder);
            foreach (var c in batch)
            {
                // Inactive when due: it waits for its next activation, which queues it again.
                if (c.Started || c.Destroyed || !c.isActiveAndEnabled) continue;
                c.Started = true;
                SafeCall(c, "Start", static x => x.Start());
            }
            // Lets components activated by these Starts receive Update in this same frame.
            RegisterPending();
        }
        if (_pendingStart.Count > 0)
            Log.Warning($"Start kept adding components; {_pendingStart.Count} will start next frame.");
    }

    private void FlushDestroys()
    {
        // Callbacks may destroy more; the loop picks those up instead of recursing.
        if (_flushing) return;
        _flushing = true;
        var any = false;
        try
        {
            while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
            {
                any = true;
                var objects = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var go in objects) FinishDestroy(go);
                // Unlinking waits until the whole batch has had its callbacks, so OnDestroy can
                // still see parents and siblings.
                foreach (var go in objects)
                {
                    go.Transform.DetachFromParentForDestroy();
                    _roots.Remove(go);
                }

                // Copied after the object callbacks, so components they destroyed are handled in
                // this same round.
                var comps = _pendingComponentDestroy.ToArray();
                _pendingComponentDestroy.Clear();
                foreach (var c in comps)
                {
                    CallDestroy(c);
                    c.gameObject.RemoveComponentEntry(c);
                }
            }
        }
        finally
        {
            _flushing = false;
        }
        // Runs after the queues are empty, so registries are asked once per flush, however many
        // objects went.
        if (any) ForgetDestroyed();
    }

    /// <summary>The registries let go of what destroyed objects put in them.</summary>
    private void ForgetDestroyed()
    {
        // AddSystem and RemoveSystem replace this array instead of editing it, so a registry may
        // call them during the loop.
        foreach (var s in _systemSnapshot)
        {
            if (s is not ISceneRegistry registry) continue;
            try { registry.ForgetDestroyed(this); }
            catch (Exception e) { Log.Exception(e, $"System {s.GetType().Name} failed to forget destroyed objects"); }
        }
    }

    private void FinishDestroy(GameObject go)
    {
        // Children finish before their parent's own components, and the copies let callbacks
        // change either list.
        foreach (var child in go.Transform.Children.ToArray()) FinishDestroy(child.gameObject);
        foreach (var c in go.Components.ToArray()) CallDestroy(c);
        if (ObjectDestroyed is { } told) Safe(() => told(go), "object destroyed handler");
    }

    /// <summary>OnDestroy at most once, even when a component and its object are both destroyed in one frame.</summary>
    private void CallDestroy(Component c)
    {
        if (c.DestroyCalled) return;
        c.DestroyCalled = true;
        // A component that never woke gets no OnDestroy, but still leaves the queues and lists
        // below.
        if (c.Awoken) SafeCall(c, "OnDestroy", static x => x.OnDestroy());
        _pendingStart.Remove(c);
        _pendingRegister.Remove(c);
        if (c.Registered)
        {
            c.Registered = false;
            _listsDirty = true;
        }
    }
}

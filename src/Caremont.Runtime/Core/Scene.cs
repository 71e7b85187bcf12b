using System.Collections.Concurrent;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Timing;

namespace Caremont.Runtime.Core;

/// <summary>Something the scene ticks once a frame at a given point (tweens, input, UI).</summary>
public interface ISceneSystem
{
    /// <summary>Systems with a lower order tick first within their phase.</summary>
    int Order { get; }
    void Tick(Scene scene, ScenePhase phase);
}

public enum ScenePhase
{
    /// <summary>Before components' Update; input and posted actions are done.</summary>
    EarlyUpdate,
    /// <summary>After Update and the timed sequences, before LateUpdate.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate and end-of-frame sequences.</summary>
    EndOfFrame,
}

/// <summary>
/// Owns objects, ticks their components in a stable order and runs the timed
/// sequences. One frame: posted actions, Start of new components, EarlyUpdate
/// systems, Update, sequences, AfterUpdate systems, LateUpdate, end-of-frame
/// sequences, EndOfFrame systems, then pending destroys.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _updatables = new();
    private readonly List<Component> _lateUpdatables = new();
    private readonly List<Component> _pendingRegister = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<ISceneSystem> _systems = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<Type, (bool update, bool late)> _overrides = new();
    private long _nextId = 1;
    private bool _inFrame;
    private bool _listsDirty;

    public Scene(IFrameClock clock, string name = "Scene")
    {
        Clock = clock;
        Name = name;
        Coroutines = new CoroutineRunner(this);
    }

    public string Name { get; }
    public IFrameClock Clock { get; }
    /// <summary>The global runner; sequences started here without an owner live until they end or are stopped.</summary>
    public CoroutineRunner Coroutines { get; }
    /// <summary>Pause, focus and quit notifications from the host.</summary>
    public AppLifecycle App { get; } = new();
    /// <summary>This frame's pointer and keyboard input, fed by the host.</summary>
    public Caremont.Runtime.Input.InputState Input { get; } = new();
    public IReadOnlyList<GameObject> Roots => _roots;
    public bool InFrame => _inFrame;

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public void AddSystem(ISceneSystem system)
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveSystem(ISceneSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, _nextId++);
        if (parent != null)
        {
            if (parent.gameObject.Scene != this) throw new InvalidOperationException("Parent belongs to another scene.");
            go.Transform.SetParent(parent);
        }
        else
        {
            _roots.Add(go);
        }
        return go;
    }

    public GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(this, parent);

    /// <summary>Marks the object and its children destroyed now; callbacks run at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed || obj.Scene != this) return;
        var wasActive = obj.ActiveInHierarchy;
        if (wasActive) DisableTree(obj);
        MarkDestroyed(obj);
        _pendingDestroy.Add(obj);
        if (!_inFrame) FlushDestroys();
    }

    public void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled) CallDisable(c);
        c.Destroyed = true;
        Coroutines.StopAllOwnedBy(c);
        _pendingComponentDestroy.Add(c);
        if (!_inFrame) FlushDestroys();
    }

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

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed) continue;
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
            if (!root.IsDestroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var f = FindIn(root, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.IsDestroyed) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Runs one frame. The clock must already have been advanced.</summary>
    public void Tick()
    {
        if (_inFrame) throw new InvalidOperationException("Scene.Tick is not re-entrant.");
        _inFrame = true;
        try
        {
            while (_posted.TryDequeue(out var action)) Safe(action, "posted action");
            RegisterPending();
            RunStarts();
            TickSystems(ScenePhase.EarlyUpdate);

            var count = _updatables.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _updatables[i];
                if (c.Registered && c.Started && c.isActiveAndEnabled) SafeUpdate(c, false);
            }

            Coroutines.Tick(CoroutinePhase.Update);
            TickSystems(ScenePhase.AfterUpdate);

            count = _lateUpdatables.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _lateUpdatables[i];
                if (c.Registered && c.Started && c.isActiveAndEnabled) SafeUpdate(c, true);
            }

            Coroutines.Tick(CoroutinePhase.EndOfFrame);
            TickSystems(ScenePhase.EndOfFrame);
        }
        finally
        {
            _inFrame = false;
        }
        FlushDestroys();
        RegisterPending();
    }

    private void TickSystems(ScenePhase phase)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try { s.Tick(this, phase); }
            catch (Exception e) { Log.Exception(e, $"System {s.GetType().Name} failed in {phase}"); }
        }
    }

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

    // ---- lifecycle plumbing ----

    internal void OnComponentAdded(Component c)
    {
        c.Id = _nextId++;
        if (c.gameObject.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            SafeCall(c, "Awake", x => x.Awake());
            if (c.Destroyed) return;
        }
        if (c.enabled && !c.EnabledCalled && c.gameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            SafeCall(c, "OnEnable", x => x.OnEnable());
            if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
            if (!c.Registered && !_pendingRegister.Contains(c)) _pendingRegister.Add(c);
        }
    }

    private void CallDisable(Component c)
    {
        c.EnabledCalled = false;
        SafeCall(c, "OnDisable", x => x.OnDisable());
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed) return;
        if (c.enabled && c.gameObject.ActiveInHierarchy) Activate(c);
        else if (!c.enabled && c.EnabledCalled) CallDisable(c);
    }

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
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // Copy: Awake/OnEnable may add components.
        foreach (var c in go.Components.ToArray()) Activate(c);
        foreach (var child in go.Transform.Children.ToArray()) EnableTree(child.gameObject);
    }

    private void DisableTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c.EnabledCalled) CallDisable(c);
            // Sequences owned by an object stop when it is deactivated.
            Coroutines.StopAllOwnedBy(c);
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (child.gameObject.ActiveSelf) DisableTree(child.gameObject);
    }

    private (bool update, bool late) OverridesOf(Type t)
    {
        if (_overrides.TryGetValue(t, out var o)) return o;
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var u = t.GetMethod(nameof(Component.Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        var l = t.GetMethod(nameof(Component.LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        o = (u, l);
        _overrides[t] = o;
        return o;
    }

    private static readonly Comparison<Component> ByOrder = (a, b) =>
    {
        var c = a.UpdateOrder.CompareTo(b.UpdateOrder);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };

    private void RegisterPending()
    {
        if (_listsDirty)
        {
            _updatables.RemoveAll(c => !c.Registered);
            _lateUpdatables.RemoveAll(c => !c.Registered);
            _listsDirty = false;
        }
        if (_pendingRegister.Count == 0) return;
        foreach (var c in _pendingRegister)
        {
            if (c.Destroyed || c.Registered) continue;
            c.Registered = true;
            var (u, l) = OverridesOf(c.GetType());
            if (u) Insert(_updatables, c);
            if (l) Insert(_lateUpdatables, c);
        }
        _pendingRegister.Clear();
    }

    private static void Insert(List<Component> list, Component c)
    {
        var index = list.BinarySearch(c, Comparer<Component>.Create(ByOrder));
        list.Insert(index < 0 ? ~index : index, c);
    }

    private void RunStarts()
    {
        // Starts can activate more components; those start in this same pass.
        for (var guard = 0; _pendingStart.Count > 0 && guard < 64; guard++)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            Array.Sort(batch, ByOrder);
            foreach (var c in batch)
            {
                if (c.Started || c.Destroyed || !c.isActiveAndEnabled)
                {
                    continue;
                }
                c.Started = true;
                SafeCall(c, "Start", x => x.Start());
            }
            RegisterPending();
        }
        // Components that were inactive when due keep waiting for their next activation.
    }

    private void FlushDestroys()
    {
        if (_pendingDestroy.Count == 0 && _pendingComponentDestroy.Count == 0) return;
        var objects = _pendingDestroy.ToArray();
        _pendingDestroy.Clear();
        foreach (var go in objects) FinishDestroy(go);
        DetachDestroyed(objects);

        var comps = _pendingComponentDestroy.ToArray();
        _pendingComponentDestroy.Clear();
        foreach (var c in comps)
        {
            if (c.Awoken) SafeCall(c, "OnDestroy", x => x.OnDestroy());
            Unregister(c);
            c.gameObject.RemoveComponentEntry(c);
        }
    }

    private void DetachDestroyed(GameObject[] objects)
    {
        foreach (var go in objects)
        {
            go.Transform.DetachFromParentForDestroy();
            _roots.Remove(go);
        }
    }

    private void FinishDestroy(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray()) FinishDestroy(child.gameObject);
        foreach (var c in go.Components)
        {
            if (c.Awoken) SafeCall(c, "OnDestroy", x => x.OnDestroy());
            Unregister(c);
        }
    }

    private void Unregister(Component c)
    {
        _pendingStart.Remove(c);
        _pendingRegister.Remove(c);
        if (c.Registered)
        {
            c.Registered = false;
            _listsDirty = true;
        }
    }

    /// <summary>Destroys every object; used when a scene is replaced.</summary>
    public void Clear()
    {
        foreach (var root in _roots.ToArray()) Destroy(root);
        Coroutines.StopAll();
        if (!_inFrame) FlushDestroys();
    }
}

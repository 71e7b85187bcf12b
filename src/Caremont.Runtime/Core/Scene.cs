using System.Collections.Concurrent;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Timing;
using Caremont.Runtime.Tweening;

namespace Caremont.Runtime.Core;

/// <summary>Something the scene ticks once a frame at a given point (tweens, input, UI).</summary>
public interface ISceneSystem
{
    /// <summary>Systems with a lower order tick first within their phase.</summary>
    int Order { get; }
    void Tick(Scene scene, ScenePhase phase);
}

/// <summary>
/// A scene system that holds things objects registered with it (volumes, tweens, elements).
/// Whenever objects or components have been destroyed, woken or not, the scene asks it to let
/// theirs go, so nothing a destroyed object registered outlives it and no component has to
/// remember to take it back.
/// </summary>
public interface ISceneRegistry
{
    /// <summary>Drops everything whose object or owning component is destroyed.</summary>
    void ForgetDestroyed(Scene scene);
}

/// <summary>The points of a frame at which scene systems tick.</summary>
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
/// systems, Update, sequences, AfterUpdate systems (tweens), LateUpdate,
/// end-of-frame sequences, EndOfFrame systems, then pending destroys.
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<ISceneSystem> _systems = new();
    private ISceneSystem[] _systemSnapshot = Array.Empty<ISceneSystem>();
    private readonly ConcurrentQueue<Action> _posted = new();
    private TweenManager? _tweens;
    private long _nextId = 1;
    private bool _inFrame;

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
    /// <summary>The scene's random source; call <see cref="GameRandom.InitState"/> for a repeatable run.</summary>
    public GameRandom Random { get; } = new();
    /// <summary>The camera this scene's world is drawn through; the last one enabled wins.</summary>
    public Caremont.Runtime.Cameras.CameraComponent? MainCamera { get; internal set; }
    /// <summary>The scene's tween system, created and registered on first use.</summary>
    public TweenManager Tweens
    {
        get
        {
            if (_tweens == null)
            {
                _tweens = new TweenManager(this);
                AddSystem(_tweens);
            }
            return _tweens;
        }
    }
    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>
    /// Raised for each object as its destruction finishes (its components told, woken or not). For
    /// tools that watch what outlives its destruction; game code reacts in its components instead.
    /// </summary>
    public event Action<GameObject>? ObjectDestroyed;
    public bool InFrame => _inFrame;

    /// <summary>Frames this scene has ticked; the frame logic of sequences counts these, not the clock's frames.</summary>
    internal long FrameIndex { get; private set; }
    /// <summary>True from the end-of-frame sequences onwards, until the frame ends.</summary>
    internal bool PastEndOfFrame { get; private set; }

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public void AddSystem(ISceneSystem system)
    {
        if (_systems.Contains(system)) return;
        // Stable: equal orders keep the order they were added in.
        var i = _systems.Count;
        while (i > 0 && _systems[i - 1].Order > system.Order) i--;
        _systems.Insert(i, system);
        _systemSnapshot = _systems.ToArray();
    }

    public void RemoveSystem(ISceneSystem system)
    {
        if (_systems.Remove(system)) _systemSnapshot = _systems.ToArray();
        if (ReferenceEquals(system, _tweens)) _tweens = null;
    }

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        if (parent != null && parent.gameObject.Scene != this) throw new InvalidOperationException("Parent belongs to another scene.");
        var go = new GameObject(this, name, _nextId++);
        if (parent != null) go.Transform.SetParent(parent);
        else _roots.Add(go);
        return go;
    }

    public GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(this, parent);

    /// <summary>Marks the object and its children destroyed now; callbacks run at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed || obj.Scene != this) return;
        if (obj.ActiveInHierarchy) DisableTree(obj);
        if (obj.IsDestroyed) return; // an OnDisable destroyed it already
        MarkDestroyed(obj);
        _pendingDestroy.Add(obj);
        if (!_inFrame) FlushDestroys();
    }

    public void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled) CallDisable(c);
        if (c.Destroyed) return;
        c.Destroyed = true;
        Coroutines.StopAllOwnedBy(c);
        _pendingComponentDestroy.Add(c);
        if (!_inFrame) FlushDestroys();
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
        FrameIndex++;
        PastEndOfFrame = false;
        try
        {
            // Only what was posted before the frame began: an action that posts again runs next frame.
            for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var action); n--) Safe(action, "posted action");
            RegisterPending();
            RunStarts();
            TickSystems(ScenePhase.EarlyUpdate);

            // The lists only change in RegisterPending, never while they are walked.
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
            PastEndOfFrame = true;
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
        var systems = _systemSnapshot;
        for (var i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try { s.Tick(this, phase); }
            catch (Exception e) { Log.Exception(e, $"System {s.GetType().Name} failed in {phase}"); }
        }
    }

    /// <summary>Destroys every object, stops every sequence and kills every tween; used when a scene is replaced.</summary>
    public void Clear()
    {
        foreach (var root in _roots.ToArray()) Destroy(root);
        Coroutines.StopAll();
        _tweens?.KillAll(false);
        if (!_inFrame) FlushDestroys();
    }
}

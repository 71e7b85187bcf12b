using System.Collections;
using Caremont.Runtime.Timing;

namespace Caremont.Runtime.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in order:
///   Awake       once, when the component first exists on an active object
///   OnEnable    each time it becomes active and enabled
///   Start       once, at the start of the first frame after it became active
///   Update      every frame, by (UpdateOrder, creation id)
///   LateUpdate  every frame after all Updates and timed sequences
///   OnDisable   each time it stops being active and enabled
///   OnDestroy   once, when its object is destroyed (at the end of the frame)
/// Components added or destroyed during a frame join or leave the update list
/// at the next safe point; a destroyed component never receives another call.
/// What an object put in the scene's registries (volumes and bodies, its sequences,
/// tweens of it or calling it, handlers on the scene's and the application's events)
/// leaves with it whether it ever woke or not, so OnDestroy need not take it back.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.Transform;
    public Scene Scene => gameObject.Scene;
    /// <summary>The frame clock of the scene this component lives in.</summary>
    public IFrameClock Time => gameObject.Scene.Clock;
    public string name => gameObject.Name;

    /// <summary>Creation id; the tie-breaker of the update order.</summary>
    public long Id { get; internal set; }

    /// <summary>Lower runs earlier. Read once when the component is registered.</summary>
    public virtual int UpdateOrder => 0;

    internal bool Awoken;
    internal bool Started;
    /// <summary>True once Start has run.</summary>
    public bool HasStarted => Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal bool Registered;
    internal bool DestroyCalled;
    /// <summary>UpdateOrder as read at registration, so the sorted lists never see it change.</summary>
    internal int SortOrder;
    /// <summary>Running sequences owned by this component; lets stop-all skip the scan when zero.</summary>
    internal int CoroutineCount;

    public bool IsDestroyed => Destroyed || gameObject == null || gameObject.IsDestroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject?.Scene.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !Destroyed && gameObject != null && gameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence owned by this component: it stops when the component is destroyed or its object deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scene.Coroutines.Start(routine, this);
    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();
    public void StopAllCoroutines() => Scene.Coroutines.StopAllOwnedBy(this);

    public static void Destroy(GameObject? obj) => obj?.Scene.Destroy(obj);
    public static void Destroy(Component? component) => component?.gameObject.Scene.DestroyComponent(component);
}

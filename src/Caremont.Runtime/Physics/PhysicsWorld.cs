using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Physics;

/// <summary>
/// The volumes of one scene: ray picks sorted by distance, point and volume overlap
/// queries, and enter/exit tracking of moving bodies against triggers. Added to a
/// scene as a system it updates the triggers after the frame's Update, when movers
/// have moved. Main thread only; queries allocate nothing once their buffers have grown.
/// A volume or body leaves by itself when its owner (or the component it answers to) is destroyed.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem, ISceneRegistry
{
    public const int DefaultMaxHits = 20;

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _bodies = new();
    private RaycastHit[] _scratch = new RaycastHit[32];
    private List<(Collider Trigger, Collider Body)> _pairs = new();
    private List<(Collider Trigger, Collider Body)> _nextPairs = new();
    private HashSet<long> _keys = new();
    private HashSet<long> _nextKeys = new();
    private BodyBox[] _bodyBoxes = new BodyBox[16];

    private struct BodyBox
    {
        public BodyBox(bool active, bool isBox, Vector3 centre, float radius)
        {
            Active = active;
            IsBox = isBox;
            Centre = centre;
            Radius = radius;
            HasBox = false;
            Box = default;
        }

        public bool Active;
        public bool IsBox;
        public Vector3 Centre;
        public float Radius;
        public bool HasBox;
        public OrientedBox Box;
    }

    public int Order { get; set; } = 100;
    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Collider> TrackedBodies => _bodies;

    /// <summary>Raised for every trigger a tracked body enters, after the trigger's own event.</summary>
    public event Action<Collider, Collider>? TriggerEntered;
    /// <summary>Raised for every trigger a tracked body leaves, after the trigger's own event.</summary>
    public event Action<Collider, Collider>? TriggerExited;

    /// <summary>The scene's world, created and registered on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.GetSystem<PhysicsWorld>();
        if (world != null) return world;
        world = new PhysicsWorld();
        scene.AddSystem(world);
        return world;
    }

    public T Add<T>(T collider) where T : Collider
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
        return collider;
    }

    /// <summary>Removes a volume; bodies inside a removed trigger get their exit at the next trigger update.</summary>
    public bool Remove(Collider collider) => _colliders.Remove(collider);

    /// <summary>Removes every volume whose owner is <paramref name="owner"/> or below it.</summary>
    public int RemoveOwnedBy(GameObject owner)
    {
        return _colliders.RemoveAll(c => IsUnder(c.Owner, owner));

        static bool IsUnder(GameObject? o, GameObject root)
        {
            for (var t = o?.Transform; t != null; t = t.Parent)
                if (t.gameObject == root) return true;
            return false;
        }
    }

    /// <summary>
    /// Casts <paramref name="ray"/> against every active volume (triggers included unless told
    /// otherwise) and writes the nearest hits, nearest first, into <paramref name="hits"/>.
    /// Returns how many were written: at most <paramref name="maxHits"/> and the span's length.
    /// </summary>
    public int RaycastAll(in Ray ray, Span<RaycastHit> hits, int maxHits = DefaultMaxHits,
        float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        var limit = Math.Min(Math.Max(maxHits, 0), hits.Length);
        if (limit == 0 || !float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z)) return 0;
        if (float.IsNaN(maxDistance)) maxDistance = float.PositiveInfinity;
        var n = 0;
        foreach (var c in _colliders)
        {
            if (!c.IsActive || (c.IsTrigger && !includeTriggers)) continue;
            if (!c.Raycast(ray, maxDistance, out var distance, out var normal)) continue;
            if (n == _scratch.Length) Array.Resize(ref _scratch, n * 2);
            _scratch[n++] = new RaycastHit { Collider = c, Distance = distance, Point = ray.GetPoint(distance), Normal = normal };
        }
        var found = _scratch.AsSpan(0, n);
        SortByDistance(found);
        var count = Math.Min(n, limit);
        found[..count].CopyTo(hits);
        found.Clear(); // drop collider references
        return count;
    }

    /// <summary>The nearest hit, if any.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        hit = default;
        return RaycastAll(ray, new Span<RaycastHit>(ref hit), 1, maxDistance, includeTriggers) == 1;
    }

    /// <summary>Adds every active volume containing <paramref name="point"/> to <paramref name="results"/>; returns how many.</summary>
    public int OverlapPoint(Vector3 point, List<Collider> results, bool triggersOnly = false)
    {
        var before = results.Count;
        foreach (var c in _colliders)
            if (c.IsActive && (!triggersOnly || c.IsTrigger) && c.Contains(point)) results.Add(c);
        return results.Count - before;
    }

    /// <summary>Adds every active volume (other than itself) overlapping <paramref name="volume"/>; returns how many.</summary>
    public int Overlap(Collider volume, List<Collider> results, bool triggersOnly = false)
    {
        var before = results.Count;
        foreach (var c in _colliders)
            if (c != volume && c.IsActive && (!triggersOnly || c.IsTrigger) && c.Overlaps(volume)) results.Add(c);
        return results.Count - before;
    }

    /// <summary>Starts reporting this body's trigger entries and exits. It need not be in the world.</summary>
    public void TrackBody(Collider body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    /// <summary>Stops tracking; triggers it was inside get an exit at the next trigger update.</summary>
    public bool UntrackBody(Collider body) => _bodies.Remove(body);

    /// <summary>
    /// Compares which tracked bodies overlap which triggers with the last update and raises
    /// the entries, then the exits. A body or trigger that went inactive, was removed or
    /// untracked counts as having left, so occupant counts never stick.
    /// </summary>
    public void UpdateTriggers()
    {
        _nextPairs.Clear();
        _nextKeys.Clear();
        // Each body's bounds once per update, not once per trigger it is tested against; its
        // full box only when some trigger comes near it (usually none does).
        var bodyCount = _bodies.Count;
        if (_bodyBoxes.Length < bodyCount) Array.Resize(ref _bodyBoxes, Math.Max(bodyCount, _bodyBoxes.Length * 2));
        for (var i = 0; i < bodyCount; i++)
        {
            var body = _bodies[i];
            var active = body.IsActive;
            var box = active ? body as BoxCollider : null;
            var centre = Vector3.Zero;
            var radius = 0f;
            box?.BoundingSphere(out centre, out radius);
            _bodyBoxes[i] = new BodyBox(active, box != null, centre, radius);
        }
        foreach (var trigger in _colliders)
        {
            if (!trigger.IsTrigger || !trigger.IsActive) continue;
            var triggerIsBox = trigger is BoxCollider;
            var triggerBox = triggerIsBox ? trigger.WorldBox() : default;
            var triggerReach = triggerBox.Half.Length();
            for (var i = 0; i < bodyCount; i++)
            {
                var body = _bodies[i];
                ref var bb = ref _bodyBoxes[i];
                if (body == trigger || !bb.Active) continue;
                bool overlaps;
                if (triggerIsBox && bb.IsBox)
                {
                    // Volumes whose bounding spheres are apart cannot touch.
                    var reach = triggerReach + bb.Radius;
                    if (Vector3.DistanceSquared(triggerBox.Center, bb.Centre) > reach * reach) overlaps = false;
                    else
                    {
                        if (!bb.HasBox) { bb.Box = body.WorldBox(); bb.HasBox = true; }
                        overlaps = triggerBox.Overlaps(bb.Box);
                    }
                }
                else overlaps = trigger.Overlaps(body);
                if (!overlaps) continue;
                var key = Key(trigger, body);
                if (_nextKeys.Add(key)) _nextPairs.Add((trigger, body));
            }
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        (_keys, _nextKeys) = (_nextKeys, _keys);
        // _pairs/_keys now hold this update; _nextPairs/_nextKeys the previous one.
        foreach (var (trigger, body) in _pairs)
            if (!_nextKeys.Contains(Key(trigger, body))) Raise(trigger, body, entered: true);
        foreach (var (trigger, body) in _nextPairs)
            if (!_keys.Contains(Key(trigger, body))) Raise(trigger, body, entered: false);
    }

    /// <summary>Whether <paramref name="body"/> was inside <paramref name="trigger"/> at the last trigger update.</summary>
    public bool IsInside(Collider trigger, Collider body) => _keys.Contains(Key(trigger, body));

    public void Tick(Scene scene, ScenePhase phase)
    {
        if (phase == ScenePhase.AfterUpdate) UpdateTriggers();
    }

    private static readonly Predicate<Collider> Gone = static c =>
        c.Owner is { IsDestroyed: true } || c.UserData is Component { IsDestroyed: true };

    /// <summary>
    /// Volumes and bodies of destroyed objects leave, whether their components ever woke or not:
    /// a volume kept here would keep its owner, and through its user data the whole level, alive.
    /// Bodies that were inside a trigger still get their exit at the next trigger update.
    /// </summary>
    public void ForgetDestroyed(Scene scene)
    {
        _colliders.RemoveAll(Gone);
        _bodies.RemoveAll(Gone);
    }

    private void Raise(Collider trigger, Collider body, bool entered)
    {
        // A destroyed trigger's handlers belong to destroyed components: they hear nothing more.
        if (trigger.Owner is { IsDestroyed: true }) return;
        try
        {
            if (entered) { trigger.RaiseEntered(body); TriggerEntered?.Invoke(trigger, body); }
            else { trigger.RaiseExited(body); TriggerExited?.Invoke(trigger, body); }
        }
        catch (Exception e)
        {
            // One faulty handler must not stop the other triggers hearing about their bodies.
            Log.Exception(e, $"Physics: trigger {(entered ? "enter" : "exit")} handler failed for '{trigger.Owner?.Name}'");
        }
    }

    private static long Key(Collider trigger, Collider body) => ((long)trigger.Id << 32) | (uint)body.Id;

    // Insertion sort: a pick meets a handful of volumes, and Span.Sort with a comparer boxes it.
    private static void SortByDistance(Span<RaycastHit> hits)
    {
        for (var i = 1; i < hits.Length; i++)
        {
            var h = hits[i];
            var j = i - 1;
            while (j >= 0 && Before(h, hits[j])) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
    }

    private static bool Before(in RaycastHit a, in RaycastHit b) =>
        a.Distance < b.Distance || (a.Distance == b.Distance && a.Collider.Id < b.Collider.Id);
}

using _Game.Scripts.Session;
using _Game.Scripts.Characters;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// Creates the location's characters from templates by kind and tracks them, so
/// a location load can clear them. Copies live under this object in the game
/// scene, not under the level. A removed character that can be reset waits,
/// inactive, for the next spawn of its kind; a location load destroys those too.
/// </summary>
public sealed class PoolManager : Component
{
    public static PoolManager? instance { get => SessionContext.Current.Get<PoolManager>(); set => SessionContext.Current.Set(value); }

    /// <summary>One template per kind; sorted by kind on creation so a kind indexes it.</summary>
    public PoolModel[] poolModels = Array.Empty<PoolModel>();
    private readonly List<GameObject> _spawnedItems = new();
    private readonly List<(GameObject Obj, PrefabType Kind)> _parked = new();
    private readonly Dictionary<GameObject, PrefabType> _kinds = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<GameObject> SpawnedItems => _spawnedItems;
    /// <summary>Removed characters waiting to be handed out again.</summary>
    public int ParkedCount => _parked.Count;

    protected override void Awake()
    {
        instance = this;
        SortModels();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SortModels()
    {
        var sorted = (PoolModel[])poolModels.Clone();
        // Stable by kind: insertion sort over a handful of entries.
        for (var i = 1; i < sorted.Length; i++)
        {
            var m = sorted[i];
            var j = i - 1;
            while (j >= 0 && sorted[j].prefabType > m.prefabType) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = m;
        }
        poolModels = sorted;
    }

    /// <summary>The live manager, or a new one with the standard character templates.</summary>
    public static PoolManager EnsureInstance(Scene scene)
    {
        if (instance != null && !instance.IsDestroyed && instance.Scene == scene) return instance;
        var go = scene.CreateObject("PoolManager");
        var pm = new PoolManager { poolModels = CharacterTemplates.Standard() };
        go.AddComponent(pm);
        instance = pm;
        return pm;
    }

    public GameObject? Spawn(PrefabType eType)
    {
        var index = (int)eType;
        if (index >= 0 && index < poolModels.Length)
        {
            ForgetDestroyed();
            var copy = TakeParked(eType) ?? Scene.Instantiate(poolModels[index].prefab, transform);
            _spawnedItems.Add(copy);
            _kinds[copy] = eType;
            return copy;
        }
        var kind = Enum.IsDefined(eType) ? eType.ToString() : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Error("PrefabType not found in the poolModels array: " + kind);
        return null;
    }

    public void RemoveCharacter(GameObject obj)
    {
        _spawnedItems.Remove(obj);
        if (_kinds.Remove(obj, out var kind) && !obj.IsDestroyed && obj.Transform.Parent == transform && Park(obj))
        {
            _parked.Add((obj, kind));
            return;
        }
        Destroy(obj);
    }

    /// <summary>
    /// Characters destroyed without coming back here (a friend's assistant at the end of its stay)
    /// leave the lists, so none is kept until the next location load.
    /// </summary>
    private void ForgetDestroyed()
    {
        if (_spawnedItems.RemoveAll(static go => go.IsDestroyed) == 0) return;
        foreach (var go in _kinds.Keys.Where(static go => go.IsDestroyed).ToList()) _kinds.Remove(go);
    }

    private static bool Park(GameObject obj)
    {
        var pooled = obj.GetComponent<IPooledCharacter>();
        if (pooled == null) return false;
        obj.SetActive(false);
        try
        {
            return pooled.ResetForReuse();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"'{obj.Name}' could not be reset for reuse");
            return false;
        }
    }

    private GameObject? TakeParked(PrefabType kind)
    {
        // Newest first: the list stays short and the last one parked is the warmest.
        for (var i = _parked.Count - 1; i >= 0; i--)
        {
            var (obj, k) = _parked[i];
            if (k != kind) continue;
            _parked.RemoveAt(i);
            if (obj.IsDestroyed) continue;
            obj.SetActive(true);
            return obj;
        }
        return null;
    }

    /// <summary>Destroys every character created since the last reset.</summary>
    public static void OnReset() => instance?.ResetSpawned();

    public void ResetSpawned()
    {
        foreach (var go in _spawnedItems)
            if (!go.IsDestroyed) Destroy(go);
        _spawnedItems.Clear();
        foreach (var (go, _) in _parked)
            if (!go.IsDestroyed) Destroy(go);
        _parked.Clear();
        _kinds.Clear();
    }
}

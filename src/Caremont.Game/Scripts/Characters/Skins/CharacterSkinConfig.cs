using _Game.Scripts.Session;
using _Game.Scripts.Data;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Characters.Skins;

/// <summary>
/// The character looks: a pool of random bodies and heads per figure type, the
/// catalogue of parts the ids stand for, and the car variants.
/// </summary>
public sealed class CharacterSkinConfig : SingletonScriptableObject<CharacterSkinConfig>
{
    public bool autoUpdatePercentage = true;
    public List<CharacterTypePool> characterPool = new();
    public List<SkinPart> parts = new();
    public List<CarVariantData> cars = new();
    /// <summary>Where the configuration was read from, for messages.</summary>
    public string sourceFile = "";

    /// <summary>The running session's source for outfits.</summary>
    public static Random Random => SessionContext.Current.LooksRandom;

    /// <summary>The pool whose type matches exactly, or null (logged).</summary>
    public CharacterTypePool? GetPool(string characterPoolType)
    {
        var pool = characterPool.Find(p => p.characterPoolType == characterPoolType);
        if (pool == null) Log.Warning($"CharacterSkinConfig: no character pool '{characterPoolType}'.");
        return pool;
    }

    public SkinPart? GetPart(string? id)
    {
        // A loop, not Find with a lambda: every dressed figure asks for several parts.
        if (id == null) return null;
        foreach (var p in parts)
            if (p.id == id) return p;
        return null;
    }

    public static float GetTotalProbability(IReadOnlyList<MeshProbability>? list)
    {
        var total = 0f;
        if (list != null)
            foreach (var m in list) total += m.probability;
        return total;
    }

    /// <summary>A weighted pick: each entry's chance is its weight over the total; an empty list gives none.</summary>
    public static string? SelectMeshByProbability(IReadOnlyList<MeshProbability>? list, Random? random = null)
    {
        if (list == null || list.Count == 0) return null;
        var r = (float)((random ?? Random).NextDouble() * GetTotalProbability(list));
        return SelectAt(list, r);
    }

    /// <summary>The same pick over a room's look lists.</summary>
    public static string? SelectMeshByProbability(IReadOnlyList<WeightedMeshEntry>? list, Random? random = null)
    {
        if (list == null || list.Count == 0) return null;
        return SelectMeshByProbability(list.Select(e => new MeshProbability(e.mesh, e.weight)).ToList(), random);
    }

    /// <summary>The first entry whose running weight reaches <paramref name="r"/>; none past the end.</summary>
    internal static string? SelectAt(IReadOnlyList<MeshProbability> list, float r)
    {
        var sum = 0f;
        foreach (var m in list)
        {
            sum += m.probability;
            if (r <= sum) return m.mesh;
        }
        return null;
    }

    /// <summary>Authoring-time rescale of every pool's weights to percentages.</summary>
    public void OnValueChanged()
    {
        if (!autoUpdatePercentage) return;
        foreach (var pool in characterPool) pool.OnValidate();
    }
}

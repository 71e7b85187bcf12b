using _Game.Scripts.Session;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Characters;

/// <summary>Outfits from the character pools, with a plain fallback when no skin configuration is installed.</summary>
public static class Looks
{
    public static CharacterSkinConfig? Config => CharacterSkinConfig.CachedInstance ?? WarnNoConfig();

    private static CharacterSkinConfig? WarnNoConfig()
    {
        if (SessionContext.Current.FirstTime("looks.no-config"))
            Log.Warning("Looks: no character skin configuration installed; figures wear the plain fallback.");
        return null;
    }

    /// <summary>A random (body, head, no accessory) from the pool of <paramref name="poolType"/>.</summary>
    public static (string? body, string? head, string? misc) Random(string poolType)
    {
        var config = Config;
        if (config == null) return (null, null, null);
        foreach (var pool in config.characterPool)
            if (pool.characterPoolType == poolType) return pool.GetCharacter();
        Log.Warning($"Looks: no character pool '{poolType}'.");
        return (null, null, null);
    }

    /// <summary>A weighted pick from a room's look list, without building a copy of it (patients are dressed often).</summary>
    public static string? Pick(List<WeightedMeshEntry>? list)
    {
        if (list == null || list.Count == 0) return null;
        var total = 0f;
        for (var i = 0; i < list.Count; i++) total += list[i].weight;
        var r = (float)(CharacterSkinConfig.Random.NextDouble() * total);
        var sum = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            sum += list[i].weight;
            if (r <= sum) return list[i].mesh;
        }
        return null;
    }
}

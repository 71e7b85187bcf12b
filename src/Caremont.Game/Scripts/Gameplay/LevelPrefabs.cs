using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Gameplay;

/// <summary>Location templates by the id a location's configuration names.</summary>
public static class LevelPrefabs
{
    private static readonly Dictionary<string, Prefab> Templates = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>An empty location: a level object with nothing in it yet.</summary>
    public static readonly Prefab EmptyLocation = new("EmptyLocation", (scene, parent) =>
    {
        var go = scene.CreateObject("Level", parent);
        go.AddComponent<Level>();
        return go;
    });

    public static void Register(string id, Prefab prefab) => Templates[id] = prefab;

    public static Prefab Get(string? id)
    {
        if (!string.IsNullOrEmpty(id) && Templates.TryGetValue(id, out var prefab)) return prefab;
        if (Reported.Add(id ?? ""))
            Log.Warning($"No location template '{id}'; using an empty location.");
        return EmptyLocation;
    }
}

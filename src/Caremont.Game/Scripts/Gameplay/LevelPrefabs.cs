using _Game.Scripts.Session;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Gameplay;

/// <summary>Location templates by the id a location's configuration names.</summary>
public static class LevelPrefabs
{
    // The templates the running session's content registered, and the ids already told missing.
    private sealed class State
    {
        public readonly Dictionary<string, Prefab> Templates = new(StringComparer.Ordinal);
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    }

    private static State S => SessionContext.Current.Service<State>();

    /// <summary>An empty location: a level object with nothing in it yet.</summary>
    public static readonly Prefab EmptyLocation = new("EmptyLocation", (scene, parent) =>
    {
        var go = scene.CreateObject("Level", parent);
        go.AddComponent<Level>();
        return go;
    });

    public static void Register(string id, Prefab prefab) => S.Templates[id] = prefab;

    public static Prefab Get(string? id)
    {
        var state = S;
        if (!string.IsNullOrEmpty(id) && state.Templates.TryGetValue(id, out var prefab)) return prefab;
        if (state.Reported.Add(id ?? ""))
            Log.Warning($"No location template '{id}'; using an empty location.");
        return EmptyLocation;
    }
}

using Caremont.Runtime.Core;

namespace _Game.Scripts.Gameplay;

/// <summary>Creates and tracks the location's characters so a reload can clear them.</summary>
public static class PoolManager
{
    private static readonly List<GameObject> Alive = new();

    public static void Track(GameObject character) => Alive.Add(character);

    /// <summary>Destroys every pooled character still alive.</summary>
    public static void OnReset()
    {
        foreach (var go in Alive)
            if (!go.IsDestroyed) go.Scene.Destroy(go);
        Alive.Clear();
    }
}

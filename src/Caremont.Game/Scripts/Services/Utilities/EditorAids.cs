using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Physics;

namespace _Game.Scripts.Services.Utilities;

/// <summary>
/// Marks an object meant to outlive scene loads. The game runs in one scene that is never
/// replaced, so every object already does; the marker keeps the intent readable.
/// </summary>
public sealed class DontDestroy : Component
{
    public bool Survives => true;
}

/// <summary>An editing aid: strips every collider from an object and its children.</summary>
public sealed class RemoveColliders : Component
{
    /// <summary>Removes them at once and logs how many there were.</summary>
    public int RemoveAllColliders()
    {
        var world = PhysicsWorld.Of(Scene);
        var removed = 0;
        var owned = new List<Collider>();
        foreach (var c in world.Colliders)
            if (c.Owner != null && IsInSubtree(c.Owner)) owned.Add(c);
        foreach (var c in owned)
            if (world.Remove(c)) removed++;
        Log.Info("Removed " + removed + " colliders");
        return removed;
    }

    private bool IsInSubtree(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t == transform) return true;
        return false;
    }
}

/// <summary>An editing aid: the size of an obstacle drawn in the editor. Nothing at run time.</summary>
public sealed class BoxColliderGizmo : Component
{
    public Color gizmoColor = new(1f, 1f, 0f, 0.3f);
    public bool showGizmo = true;
}

/// <summary>No behaviour on this platform: there is no tracking permission to ask for.</summary>
public sealed class AppTrackingTransparencyManager : Component
{
}

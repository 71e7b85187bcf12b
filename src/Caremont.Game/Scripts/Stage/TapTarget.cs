using System.Numerics;
using _Game.Scripts.Session;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Physics;

namespace _Game.Scripts.Stage;

/// <summary>
/// A tappable volume of the world (room, bed box, assistant box, investor, litter).
/// The box collider's <see cref="Collider.UserData"/> is this component, so the
/// camera's tap handler finds it from a ray hit and calls <see cref="Tap"/>. The volume
/// leaves the world with this component or its object, woken or not.
/// </summary>
public sealed class TapTarget : Component
{
    /// <summary>The tag of a crate's volume: a tap on it opens the crate alone, not what it stands in.</summary>
    public const string CrateTag = "Crate";

    private Action? _onClick;

    public bool interactable = true;
    public BoxCollider? Collider { get; private set; }

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener) => _onClick += listener;
    public void RemoveListener(Action listener) => _onClick -= listener;
    /// <summary>Replaces every listener by <paramref name="listener"/> (null clears them).</summary>
    public void SetListener(Action? listener) => _onClick = listener;
    public bool HasListeners => _onClick != null;

    /// <summary>A tap reached this volume; ignored while not interactable.</summary>
    public void Tap()
    {
        if (!interactable || !isActiveAndEnabled) return;
        try { _onClick?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"Tap on '{name}' failed"); }
    }

    /// <summary>Gives the object a tappable box of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public static TapTarget Attach(GameObject go, Vector3 center, Vector3 size, string? tag = null)
    {
        var t = go.AddComponent<TapTarget>();
        t.Collider = new BoxCollider(go, size) { Center = center, UserData = t };
        if (tag != null) go.Tag = tag;
        WorldPhysics.Of(go.Scene).Add(t.Collider);
        SessionContext.Current.Get<ITapTargetSink>()?.TapTargetCreated(t);
        return t;
    }
}

/// <summary>
/// Told of every tappable volume as it is made, so a tap handler can be attached to it. The level's
/// presenter is one, registered in the session beside it.
/// </summary>
public interface ITapTargetSink
{
    void TapTargetCreated(TapTarget target);
}

/// <summary>The scene's physics world, added on first use.</summary>
public static class WorldPhysics
{
    public static PhysicsWorld Of(Scene scene)
    {
        var world = scene.GetSystem<PhysicsWorld>();
        if (world != null) return world;
        world = new PhysicsWorld();
        scene.AddSystem(world);
        return world;
    }
}

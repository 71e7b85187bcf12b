using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Physics;

/// <summary>
/// A volume for ray picks and trigger tests. With an owner, its centre and rotation
/// are local to the owner's transform and follow it; an inactive or destroyed owner
/// hides the volume from every query.
/// </summary>
public abstract class Collider
{
    private static int _nextId;
    private string? _tag;

    protected Collider(GameObject? owner)
    {
        Owner = owner;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Unique per process; orders equal-distance hits so results stay deterministic.</summary>
    public int Id { get; }
    public GameObject? Owner { get; set; }
    /// <summary>Anything the game wants to find again from a hit (a button, a bed).</summary>
    public object? UserData { get; set; }
    /// <summary>The tag set here, else the owner's tag.</summary>
    public string Tag
    {
        get => _tag ?? Owner?.Tag ?? "";
        set => _tag = value;
    }
    public string Layer { get; set; } = "Default";
    public bool Enabled { get; set; } = true;
    /// <summary>Triggers report bodies entering and leaving them; rays hit them too.</summary>
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }

    public bool IsActive => Enabled && (Owner == null || Owner.ActiveInHierarchy);

    /// <summary>Raised on a trigger when a tracked body starts overlapping it.</summary>
    public event Action<Collider>? TriggerEntered;
    /// <summary>Raised on a trigger when a tracked body stops overlapping it, or goes inactive.</summary>
    public event Action<Collider>? TriggerExited;

    internal void RaiseEntered(Collider body) => TriggerEntered?.Invoke(body);
    internal void RaiseExited(Collider body) => TriggerExited?.Invoke(body);

    /// <summary>World centre, rotation and scale of the volume's frame.</summary>
    protected void GetWorldFrame(out Vector3 center, out Quaternion rotation, out Vector3 scale)
    {
        if (Owner == null)
        {
            center = Center;
            rotation = Quaternion.Identity;
            scale = Vector3.One;
            return;
        }
        var m = Owner.Transform.LocalToWorld;
        if (!Matrix4x4.Decompose(m, out scale, out rotation, out _))
        {
            // A zero scale collapses the frame; keep the position so the volume degrades to nothing.
            scale = Vector3.Zero;
            rotation = Quaternion.Identity;
        }
        center = Vector3.Transform(Center, m);
    }

    public abstract bool Contains(Vector3 point);

    /// <summary>Entry distance along the ray; rays starting inside the volume do not hit it.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    public abstract bool Overlaps(Collider other);

    internal abstract OrientedBox WorldBox();
}

using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Physics;

public sealed class BoxCollider : Collider
{
    public BoxCollider(GameObject? owner, Vector3 size) : base(owner) => Size = size;

    public BoxCollider(GameObject? owner, Vector3 center, Vector3 size, Quaternion rotation) : base(owner)
    {
        Center = center;
        Size = size;
        Rotation = rotation;
    }

    /// <summary>Full edge lengths in the volume's own frame (before the owner's scale).</summary>
    public Vector3 Size { get; set; }
    /// <summary>Rotation relative to the owner (or the world, without one).</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    // Most volumes (rooms, beds, doors, litter) never move: keep the last box until the
    // owner's world matrix or the volume's own values change.
    private OrientedBox _box;
    private Transform? _boxFrom;
    private int _boxVersion = -1;
    private Vector3 _boxCenter, _boxSize;
    private Quaternion _boxRotation;

    /// <summary>A sphere holding the volume, cheaper than its box: no matrix decomposition.</summary>
    internal void BoundingSphere(out Vector3 centre, out float radius)
    {
        var half = Size * 0.5f;
        var t = Owner?.Transform;
        if (t == null)
        {
            centre = Center;
            radius = half.Length();
            return;
        }
        var m = t.LocalToWorld;
        centre = Vector3.Transform(Center, m);
        // The owner stretches no direction by more than its largest axis scale.
        var sx = new Vector3(m.M11, m.M12, m.M13).Length();
        var sy = new Vector3(m.M21, m.M22, m.M23).Length();
        var sz = new Vector3(m.M31, m.M32, m.M33).Length();
        radius = half.Length() * MathF.Max(sx, MathF.Max(sy, sz));
    }

    internal override OrientedBox WorldBox()
    {
        var t = Owner?.Transform;
        if (t != null)
        {
            _ = t.LocalToWorld; // brings the version up to date
            if (t == _boxFrom && t.WorldVersion == _boxVersion && Center == _boxCenter && Size == _boxSize && Rotation == _boxRotation)
                return _box;
        }
        GetWorldFrame(out var c, out var r, out var s);
        var box = new OrientedBox(c, Quaternion.Normalize(Quaternion.Concatenate(Rotation, r)), Vector3.Abs(Size * s) * 0.5f);
        if (t != null)
        {
            _box = box;
            _boxFrom = t;
            _boxVersion = t.WorldVersion;
            _boxCenter = Center;
            _boxSize = Size;
            _boxRotation = Rotation;
        }
        return box;
    }

    public override bool Contains(Vector3 point) => WorldBox().Contains(point);

    public override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal) =>
        WorldBox().Raycast(ray, maxDistance, out distance, out normal);

    public override bool Overlaps(Collider other)
    {
        if (other is SphereCollider sphere) return sphere.Overlaps(this);
        var box = WorldBox();
        return box.Overlaps(other.WorldBox());
    }
}

/*
 * Answers point, ray and overlap queries for a sphere that follows its owner. Each query works out
 * the world centre and radius afresh through WorldSphere, so moves and scale changes count at
 * once. BoxCollider hands its sphere tests to Overlaps here, which compares centres for two
 * spheres and otherwise uses the nearest point of the other volume's box.
 */
using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Physics;

public sealed class SphereCollider : Collider
{
    public SphereCollider(GameObject? owner, float radius) : base(owner) => Radius = radius;

    public SphereCollider(GameObject? owner, Vector3 center, float radius) : base(owner)
    {
        Center = center;
        Radius = radius;
    }

    /// <summary>Radius before the owner's scale; the largest scale axis stretches it.</summary>
    public float Radius { get; set; }

    internal void WorldSphere(out Vector3 center, out float radius)
    {
        GetWorldFrame(out center, out _, out var s);
        var a = Vector3.Abs(s);
        // Radius 0.5 under scale (1, -3, 2) gives 1.5; the absolute values keep mirrored scales
        // from shrinking it.
        radius = MathF.Abs(Radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
    }

    internal override OrientedBox WorldBox()
    {
        WorldSphere(out var c, out var r);
        return new OrientedBox(c, Quaternion.Identity, new Vector3(r));
    }

    public override bool Contains(Vector3 point)
    {
        WorldSphere(out var c, out var r);
        return Vector3.DistanceSquared(point, c) <= r * r;
    }

    public override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        WorldSphere(out var c, out var r);
        var m = ray.Origin - c;
        var c0 = m.LengthSquared() - r * r;
        if (c0 <= 0) return false; // starts inside
        var b = Vector3.Dot(m, ray.Direction);
        if (b > 0) return false;
        // Solves for the ray meeting the sphere, assuming a unit-length direction. From 5 away,
        // aimed at the centre of radius 2: c0 = 21, b = -5, disc = 4, so t = 3.
        var disc = b * b - c0;
        if (disc < 0) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(ray.GetPoint(t) - c);
        return true;
    }

    public override bool Overlaps(Collider other)
    {
        WorldSphere(out var c, out var r);
        if (other is SphereCollider s)
        {
            s.WorldSphere(out var c2, out var r2);
            return Vector3.DistanceSquared(c, c2) <= (r + r2) * (r + r2);
        }
        var closest = other.WorldBox().ClosestPoint(c);
        return Vector3.DistanceSquared(closest, c) <= r * r;
    }
}

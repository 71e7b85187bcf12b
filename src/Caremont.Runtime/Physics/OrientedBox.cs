/*
 * Does the geometry for box volumes in world space: point tests, nearest points, ray entry and
 * box-to-box overlap. The point and ray tests first turn their input into the box's own frame,
 * where the box is axis-aligned around zero, and turn results back to world space. Overlaps
 * instead stays in world space and compares both boxes' projections on up to 15 axes. Nothing is
 * cached or changed, so calls need no order.
 */
using System.Numerics;

namespace Caremont.Runtime.Physics;

/// <summary>World-space box: centre, rotation, half extents.</summary>
internal readonly struct OrientedBox
{
    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        Rotation = rotation;
        Half = half;
    }

    public Vector3 Center { get; }
    public Quaternion Rotation { get; }
    public Vector3 Half { get; }

    /// <summary>
    /// The conjugate undoes the rotation only when Rotation has unit length.
    /// </summary>
    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Center, Quaternion.Conjugate(Rotation));

    public Vector3 ClosestPoint(Vector3 world)
    {
        // Clamping leaves an inside point where it is; with Half (1,1,1), local (3,0,0) becomes
        // (1,0,0).
        var local = Vector3.Clamp(ToLocal(world), -Half, Half);
        return Center + Vector3.Transform(local, Rotation);
    }

    public bool Contains(Vector3 world)
    {
        var l = Vector3.Abs(ToLocal(world));
        return l.X <= Half.X && l.Y <= Half.Y && l.Z <= Half.Z;
    }

    public bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        var inv = Quaternion.Conjugate(Rotation);
        var o = Vector3.Transform(ray.Origin - Center, inv);
        var d = Vector3.Transform(ray.Direction, inv);
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        // Each axis narrows the span of t in which the ray is between both faces. With half extent
        // 1, origin x = -3 and direction +X, t runs from 2 to 4, so the hit is at 2 with local
        // normal -X.
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            var h = Half[i];
            // A ray parallel to these faces would divide by almost zero; it misses when outside
            // them, otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            var t1 = (-h - oi) / di;
            var t2 = (h - oi) / di;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A negative entry means the ray starts inside the box or has it behind.
        if (axis < 0 || tMin < 0 || tMin > maxDistance) return false;
        distance = tMin;
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = Vector3.Transform(n, Rotation);
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public bool Overlaps(in OrientedBox other)
    {
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        Axes(Rotation, a);
        Axes(other.Rotation, b);
        var t = other.Center - Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(a[i], a, b, t, other.Half)) return false;
            if (Separated(b[i], a, b, t, other.Half)) return false;
        }
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(a[i], b[j]);
            if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: covered by the face axes
            if (Separated(axis, a, b, t, other.Half)) return false;
        }
        return true;
    }

    private bool Separated(Vector3 axis, ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, Vector3 t, Vector3 otherHalf)
    {
        var ra = Half.X * MathF.Abs(Vector3.Dot(a[0], axis)) + Half.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + Half.Z * MathF.Abs(Vector3.Dot(a[2], axis));
        var rb = otherHalf.X * MathF.Abs(Vector3.Dot(b[0], axis)) + otherHalf.Y * MathF.Abs(Vector3.Dot(b[1], axis)) + otherHalf.Z * MathF.Abs(Vector3.Dot(b[2], axis));
        // Cross-product axes are not unit length, but both sides scale alike. The small margin
        // makes boxes that just touch count as overlapping.
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb + 1e-6f;
    }

    private static void Axes(Quaternion q, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, q);
        axes[1] = Vector3.Transform(Vector3.UnitY, q);
        axes[2] = Vector3.Transform(Vector3.UnitZ, q);
    }
}

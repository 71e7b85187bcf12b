using System.Numerics;
using Caremont.Runtime.Rendering;

namespace Caremont.Desktop;

/// <summary>
/// Triangle soups of the unit shapes, in local space, wound so that cross(b - a, c - a)
/// points out of the shape. No vertex is shared between faces: every triangle is lit flat.
/// </summary>
internal sealed class ShapeMesh
{
    public ShapeMesh(Vector3[] positions, float[]? alpha = null, float[]? capSign = null)
    {
        Positions = positions;
        Alpha = alpha;
        CapSign = capSign;
    }

    /// <summary>Three corners per triangle.</summary>
    public Vector3[] Positions { get; }
    /// <summary>Per-corner opacity factor (soft blobs); null means opaque everywhere.</summary>
    public float[]? Alpha { get; }
    /// <summary>
    /// Capsules only: +1 for the top cap, -1 for the bottom; the y of such a corner is its
    /// height on a unit sphere, moved to the cap so the ends stay round however it is stretched.
    /// </summary>
    public float[]? CapSign { get; }
    public int TriangleCount => Positions.Length / 3;
}

internal static class WorldMeshes
{
    private const int BlobSegments = 20;

    /// <summary>
    /// The shapes, indexed by <see cref="PrimitiveShape"/>, with round ones cut into
    /// <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.
    /// </summary>
    public static ShapeMesh[] BuildAll(int segments = 10, int rings = 5)
    {
        var all = new ShapeMesh[(int)PrimitiveShape.Blob + 1];
        all[(int)PrimitiveShape.Box] = Box();
        all[(int)PrimitiveShape.Cylinder] = Cylinder(segments);
        all[(int)PrimitiveShape.Sphere] = Sphere(segments, rings);
        all[(int)PrimitiveShape.Capsule] = Capsule(segments, Math.Max(1, rings / 2));
        all[(int)PrimitiveShape.Cone] = Cone(segments);
        all[(int)PrimitiveShape.Quad] = Quad();
        all[(int)PrimitiveShape.Blob] = Blob();
        return all;
    }

    /// <summary>Adds a triangle, turning it so its normal points away from <paramref name="inside"/>.</summary>
    private static void Tri(List<Vector3> list, Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return; // degenerate at a pole
        var centroid = (a + b + c) / 3f;
        if (Vector3.Dot(n, centroid - inside) < 0) (b, c) = (c, b);
        list.Add(a); list.Add(b); list.Add(c);
    }

    private static void QuadFace(List<Vector3> list, Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, Vector3 inside)
    {
        Tri(list, p00, p10, p11, inside);
        Tri(list, p00, p11, p01, inside);
    }

    private static ShapeMesh Box()
    {
        var l = new List<Vector3>(36);
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var a = 0; a < 3; a++)
        for (var s = -1; s <= 1; s += 2)
        {
            var n = axes[a] * s;
            var u = axes[(a + 1) % 3];
            var v = axes[(a + 2) % 3];
            var c = n * 0.5f;
            QuadFace(l, c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, Vector3.Zero);
        }
        return new ShapeMesh(l.ToArray());
    }

    private static Vector3 Ring(int i, int segments, float radius, float y)
    {
        var a = i * MathF.Tau / segments;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    private static ShapeMesh Cylinder(int segments)
    {
        var l = new List<Vector3>();
        for (var i = 0; i < segments; i++)
        {
            var b0 = Ring(i, segments, 0.5f, -0.5f);
            var b1 = Ring(i + 1, segments, 0.5f, -0.5f);
            var t0 = Ring(i, segments, 0.5f, 0.5f);
            var t1 = Ring(i + 1, segments, 0.5f, 0.5f);
            var mid = new Vector3(0, 0, 0);
            QuadFace(l, b0, b1, t1, t0, mid with { Y = 0 });
            Tri(l, new Vector3(0, 0.5f, 0), t0, t1, new Vector3(0, 0, 0));
            Tri(l, new Vector3(0, -0.5f, 0), b0, b1, new Vector3(0, 0, 0));
        }
        return new ShapeMesh(l.ToArray());
    }

    private static Vector3 SpherePoint(int ring, int rings, int seg, int segments, float radius)
    {
        var theta = ring * MathF.PI / rings;
        var phi = seg * MathF.Tau / segments;
        var r = MathF.Sin(theta) * radius;
        return new Vector3(MathF.Cos(phi) * r, MathF.Cos(theta) * radius, MathF.Sin(phi) * r);
    }

    private static ShapeMesh Sphere(int segments, int rings)
    {
        var l = new List<Vector3>();
        for (var j = 0; j < rings; j++)
        for (var i = 0; i < segments; i++)
        {
            QuadFace(l, SpherePoint(j, rings, i, segments, 0.5f), SpherePoint(j, rings, i + 1, segments, 0.5f),
                SpherePoint(j + 1, rings, i + 1, segments, 0.5f), SpherePoint(j + 1, rings, i, segments, 0.5f), Vector3.Zero);
        }
        return new ShapeMesh(l.ToArray());
    }

    /// <summary>
    /// A capsule as a sphere split at its equator with a straight band between the halves. Corners
    /// carry their unit-sphere height and which cap they belong to; the renderer places them.
    /// </summary>
    private static ShapeMesh Capsule(int segments, int capRings)
    {
        var pos = new List<Vector3>();
        var sign = new List<float>();
        var rings = capRings * 2;
        for (var j = 0; j < rings; j++)
        for (var i = 0; i < segments; i++)
        {
            var start = pos.Count;
            QuadFace(pos, SpherePoint(j, rings, i, segments, 0.5f), SpherePoint(j, rings, i + 1, segments, 0.5f),
                SpherePoint(j + 1, rings, i + 1, segments, 0.5f), SpherePoint(j + 1, rings, i, segments, 0.5f), Vector3.Zero);
            var s = j < capRings ? 1f : -1f;
            for (var k = start; k < pos.Count; k++) sign.Add(s);
        }
        // The band joining the two caps at the equator.
        for (var i = 0; i < segments; i++)
        {
            var a = Ring(i, segments, 0.5f, 0);
            var b = Ring(i + 1, segments, 0.5f, 0);
            var start = pos.Count;
            // Built with a small height so the winding test sees a real quad; y is replaced later.
            QuadFace(pos, a with { Y = -0.01f }, b with { Y = -0.01f }, b with { Y = 0.01f }, a with { Y = 0.01f }, Vector3.Zero);
            for (var k = start; k < pos.Count; k++)
            {
                sign.Add(pos[k].Y > 0 ? 1f : -1f);
                pos[k] = pos[k] with { Y = 0 };
            }
        }
        return new ShapeMesh(pos.ToArray(), capSign: sign.ToArray());
    }

    private static ShapeMesh Cone(int segments)
    {
        var l = new List<Vector3>();
        var apex = new Vector3(0, 0.5f, 0);
        var inside = new Vector3(0, -0.2f, 0);
        for (var i = 0; i < segments; i++)
        {
            var b0 = Ring(i, segments, 0.5f, -0.5f);
            var b1 = Ring(i + 1, segments, 0.5f, -0.5f);
            Tri(l, apex, b0, b1, inside);
            Tri(l, new Vector3(0, -0.5f, 0), b0, b1, inside);
        }
        return new ShapeMesh(l.ToArray());
    }

    private static ShapeMesh Quad()
    {
        var l = new List<Vector3>(6);
        var below = new Vector3(0, -1, 0);
        QuadFace(l, new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f), below);
        return new ShapeMesh(l.ToArray());
    }

    private static ShapeMesh Blob()
    {
        var pos = new List<Vector3>();
        var alpha = new List<float>();
        var below = new Vector3(0, -1, 0);
        // An inner ring at full strength and a fading rim: a soft edge without a texture.
        const float inner = 0.22f;
        for (var i = 0; i < BlobSegments; i++)
        {
            var i0 = Ring(i, BlobSegments, inner, 0);
            var i1 = Ring(i + 1, BlobSegments, inner, 0);
            var o0 = Ring(i, BlobSegments, 0.5f, 0);
            var o1 = Ring(i + 1, BlobSegments, 0.5f, 0);
            AddWithAlpha(pos, alpha, Vector3.Zero, i0, i1, below, 1f, 0.9f, 0.9f);
            AddWithAlpha(pos, alpha, i0, o0, o1, below, 0.9f, 0f, 0f);
            AddWithAlpha(pos, alpha, i0, o1, i1, below, 0.9f, 0f, 0.9f);
        }
        return new ShapeMesh(pos.ToArray(), alpha.ToArray());
    }

    private static void AddWithAlpha(List<Vector3> pos, List<float> alpha, Vector3 a, Vector3 b, Vector3 c, Vector3 inside, float aa, float ab, float ac)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) { (b, c) = (c, b); (ab, ac) = (ac, ab); }
        pos.Add(a); pos.Add(b); pos.Add(c);
        alpha.Add(aa); alpha.Add(ab); alpha.Add(ac);
    }
}

using System.Numerics;
using Caremont.Runtime.Rendering;

namespace Caremont.Desktop;

/// <summary>
/// A unit shape in local space as flat faces. Each face (a quad or a triangle) has its own
/// corners, shared only by its own triangles, and is lit as one: the low-poly look, at two
/// thirds of the corners a plain triangle soup would need. Triangles are wound so that
/// cross(b - a, c - a) points out of the shape.
/// </summary>
internal sealed class ShapeMesh
{
    public required Vector3[] Vertices { get; init; }
    /// <summary>Corner indices, three per triangle, local to the mesh.</summary>
    public required int[] Indices { get; init; }
    /// <summary>First corner of each face, plus one past the last; a face's corners are contiguous.</summary>
    public required int[] FaceVertexStart { get; init; }
    /// <summary>First index of each face, plus one past the last.</summary>
    public required int[] FaceIndexStart { get; init; }
    /// <summary>Per-corner opacity factor (soft blobs); null means opaque everywhere.</summary>
    public float[]? Alpha { get; init; }
    /// <summary>
    /// Capsules only: +1 for a corner of the top cap, -1 for the bottom; its y is its height on a
    /// unit sphere, moved onto the cap so the ends stay round however the capsule is stretched.
    /// </summary>
    public float[]? CapSign { get; init; }

    public int FaceCount => FaceVertexStart.Length - 1;
    public int TriangleCount => Indices.Length / 3;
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

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<int> _i = new();
        private readonly List<int> _faceV = new() { 0 };
        private readonly List<int> _faceI = new() { 0 };
        private readonly List<float> _alpha = new();
        private readonly List<float> _cap = new();

        public int VertexCount => _v.Count;

        /// <summary>Adds a flat face with corners in order round its edge, turned to face away from <paramref name="inside"/>.</summary>
        public void Face(ReadOnlySpan<Vector3> corners, Vector3 inside, ReadOnlySpan<float> alpha = default, float cap = 0)
        {
            // Drop corners that coincide with the previous one (sphere poles).
            Span<Vector3> c = stackalloc Vector3[corners.Length];
            Span<float> a = stackalloc float[corners.Length];
            var n = 0;
            for (var k = 0; k < corners.Length; k++)
            {
                if (n > 0 && Vector3.DistanceSquared(c[n - 1], corners[k]) < 1e-10f) continue;
                if (k == corners.Length - 1 && n > 0 && Vector3.DistanceSquared(c[0], corners[k]) < 1e-10f) continue;
                c[n] = corners[k];
                a[n] = alpha.IsEmpty ? 1f : alpha[k];
                n++;
            }
            if (n < 3) return;
            var normal = Vector3.Cross(c[1] - c[0], c[2] - c[0]);
            var centroid = Vector3.Zero;
            for (var k = 0; k < n; k++) centroid += c[k];
            centroid /= n;
            // Corners go in outward order, so the renderer can take a face's normal from its first three.
            if (Vector3.Dot(normal, centroid - inside) < 0)
            {
                c[..n].Reverse();
                a[..n].Reverse();
            }
            var first = _v.Count;
            for (var k = 0; k < n; k++)
            {
                _v.Add(c[k]);
                _alpha.Add(a[k]);
                _cap.Add(cap);
            }
            for (var k = 1; k + 1 < n; k++)
            {
                _i.Add(first);
                _i.Add(first + k);
                _i.Add(first + k + 1);
            }
            _faceV.Add(_v.Count);
            _faceI.Add(_i.Count);
        }

        /// <summary>Sets the cap sign of the corners added since <paramref name="fromVertex"/> by their own height.</summary>
        public void SignCapsByHeight(int fromVertex)
        {
            for (var k = fromVertex; k < _v.Count; k++)
            {
                _cap[k] = _v[k].Y > 0 ? 1f : -1f;
                _v[k] = _v[k] with { Y = 0 };
            }
        }

        public ShapeMesh Build(bool withAlpha = false, bool withCaps = false) => new()
        {
            Vertices = _v.ToArray(),
            Indices = _i.ToArray(),
            FaceVertexStart = _faceV.ToArray(),
            FaceIndexStart = _faceI.ToArray(),
            Alpha = withAlpha ? _alpha.ToArray() : null,
            CapSign = withCaps ? _cap.ToArray() : null,
        };
    }

    private static ShapeMesh Box()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var a = 0; a < 3; a++)
        for (var s = -1; s <= 1; s += 2)
        {
            var n = axes[a] * s;
            var u = axes[(a + 1) % 3] * 0.5f;
            var v = axes[(a + 2) % 3] * 0.5f;
            var c = n * 0.5f;
            b.Face([c - u - v, c + u - v, c + u + v, c - u + v], Vector3.Zero);
        }
        return b.Build();
    }

    private static Vector3 Ring(int i, int segments, float radius, float y)
    {
        var a = i * MathF.Tau / segments;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    private static ShapeMesh Cylinder(int segments)
    {
        var b = new Builder();
        for (var i = 0; i < segments; i++)
            b.Face([Ring(i, segments, 0.5f, -0.5f), Ring(i + 1, segments, 0.5f, -0.5f), Ring(i + 1, segments, 0.5f, 0.5f), Ring(i, segments, 0.5f, 0.5f)], Vector3.Zero);
        Span<Vector3> top = stackalloc Vector3[segments];
        Span<Vector3> bottom = stackalloc Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            top[i] = Ring(i, segments, 0.5f, 0.5f);
            bottom[i] = Ring(i, segments, 0.5f, -0.5f);
        }
        b.Face(top, Vector3.Zero);
        b.Face(bottom, Vector3.Zero);
        return b.Build();
    }

    private static Vector3 SpherePoint(int ring, int rings, int seg, int segments)
    {
        var theta = ring * MathF.PI / rings;
        var phi = seg * MathF.Tau / segments;
        var r = MathF.Sin(theta) * 0.5f;
        return new Vector3(MathF.Cos(phi) * r, MathF.Cos(theta) * 0.5f, MathF.Sin(phi) * r);
    }

    private static void SphereBand(Builder b, int j, int rings, int segments, float cap)
    {
        for (var i = 0; i < segments; i++)
            b.Face([SpherePoint(j, rings, i, segments), SpherePoint(j, rings, i + 1, segments),
                SpherePoint(j + 1, rings, i + 1, segments), SpherePoint(j + 1, rings, i, segments)], Vector3.Zero, cap: cap);
    }

    private static ShapeMesh Sphere(int segments, int rings)
    {
        var b = new Builder();
        for (var j = 0; j < rings; j++) SphereBand(b, j, rings, segments, 0);
        return b.Build();
    }

    /// <summary>A sphere split at its equator with a straight band between the halves.</summary>
    private static ShapeMesh Capsule(int segments, int capRings)
    {
        var b = new Builder();
        var rings = capRings * 2;
        for (var j = 0; j < rings; j++) SphereBand(b, j, rings, segments, j < capRings ? 1f : -1f);
        var start = b.VertexCount;
        // Built with a small height so the winding test sees a real quad; the cap signs take over.
        for (var i = 0; i < segments; i++)
        {
            var p = Ring(i, segments, 0.5f, 0);
            var q = Ring(i + 1, segments, 0.5f, 0);
            b.Face([p with { Y = -0.01f }, q with { Y = -0.01f }, q with { Y = 0.01f }, p with { Y = 0.01f }], Vector3.Zero);
        }
        b.SignCapsByHeight(start);
        return b.Build(withCaps: true);
    }

    private static ShapeMesh Cone(int segments)
    {
        var b = new Builder();
        var apex = new Vector3(0, 0.5f, 0);
        var inside = new Vector3(0, -0.2f, 0);
        Span<Vector3> bottom = stackalloc Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            b.Face([apex, Ring(i, segments, 0.5f, -0.5f), Ring(i + 1, segments, 0.5f, -0.5f)], inside);
            bottom[i] = Ring(i, segments, 0.5f, -0.5f);
        }
        b.Face(bottom, inside);
        return b.Build();
    }

    private static ShapeMesh Quad()
    {
        var b = new Builder();
        b.Face([new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f)], new Vector3(0, -1, 0));
        return b.Build();
    }

    /// <summary>An inner disc at full strength and a rim fading to clear: a soft edge without a texture.</summary>
    private static ShapeMesh Blob()
    {
        var b = new Builder();
        var below = new Vector3(0, -1, 0);
        const float inner = 0.22f;
        Span<Vector3> disc = stackalloc Vector3[BlobSegments];
        Span<float> discAlpha = stackalloc float[BlobSegments];
        for (var i = 0; i < BlobSegments; i++)
        {
            disc[i] = Ring(i, BlobSegments, inner, 0);
            discAlpha[i] = 0.9f;
            b.Face([Ring(i, BlobSegments, inner, 0), Ring(i, BlobSegments, 0.5f, 0), Ring(i + 1, BlobSegments, 0.5f, 0), Ring(i + 1, BlobSegments, inner, 0)],
                below, [0.9f, 0f, 0f, 0.9f]);
        }
        b.Face(disc, below, discAlpha);
        return b.Build(withAlpha: true);
    }
}

using System.Numerics;
using Caremont.Runtime.Navigation;

namespace Caremont.Tests.Navigation;

/// <summary>
/// A small hospital floor: a long wall with gaps at both ends, a bed, a turned counter,
/// a pillar and a sealed store room. Geometry checks here are written independently of
/// the surface's own grid maths.
/// </summary>
internal static class NavFixture
{
    public const float FloorX = 20, FloorZ = 12;
    public static readonly Vector3 SealedRoomInside = new(17.75f, 0, 1.75f);
    public static readonly Vector3 BedCenter = new(12, 0, 4);

    public static NavSurfaceSource Hospital(float cell = 0.25f, float radius = 0.3f)
    {
        var src = new NavSurfaceSource { CellSize = cell, AgentRadius = radius };
        src.Floors.Add(NavFloor.Rectangle(0, 0, FloorX, FloorZ));
        src.Obstacles.Add(new NavObstacle(new Vector3(6, 0, 6), new Vector3(0.3f, 3, 8)) { Name = "wall" });
        src.Obstacles.Add(new NavObstacle(BedCenter, new Vector3(2, 1, 1)) { Name = "bed" });
        src.Obstacles.Add(new NavObstacle(new Vector3(15, 0, 8), new Vector3(3, 1, 0.6f), 30) { Name = "counter" });
        src.Obstacles.Add(new NavObstacle(new Vector3(3, 0, 9), new Vector3(0.5f, 3, 0.5f)) { Name = "pillar" });
        // Store room walls, closed on every side.
        src.Obstacles.Add(new NavObstacle(new Vector3(16, 0, 1.75f), new Vector3(0.3f, 3, 2.8f)));
        src.Obstacles.Add(new NavObstacle(new Vector3(19.5f, 0, 1.75f), new Vector3(0.3f, 3, 2.8f)));
        src.Obstacles.Add(new NavObstacle(new Vector3(17.75f, 0, 0.5f), new Vector3(3.8f, 3, 0.3f)));
        src.Obstacles.Add(new NavObstacle(new Vector3(17.75f, 0, 3), new Vector3(3.8f, 3, 0.3f)));
        return src;
    }

    public static NavSurface Build(NavSurfaceSource src)
    {
        var s = new NavSurface();
        s.Build(src);
        return s;
    }

    /// <summary>Whether a ground point lies inside the obstacle's box, or within <paramref name="grow"/> of it.</summary>
    public static bool Inside(NavObstacle o, Vector3 p, float grow = 0f)
    {
        var yaw = o.YawDegrees * MathF.PI / 180f;
        // Undo the turn: rotating the offset by -yaw about +Y.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw);
        var local = Vector3.Transform(new Vector3(p.X - o.Center.X, 0, p.Z - o.Center.Z), q);
        var dx = MathF.Abs(local.X) - o.Size.X / 2;
        var dz = MathF.Abs(local.Z) - o.Size.Z / 2;
        if (dx < 0 && dz < 0) return true;
        if (grow <= 0) return false;
        dx = MathF.Max(dx, 0);
        dz = MathF.Max(dz, 0);
        return dx * dx + dz * dz < grow * grow;
    }

    /// <summary>First obstacle a segment enters (sampled every 1 cm), or null.</summary>
    public static NavObstacle? FirstCrossed(IReadOnlyList<NavObstacle> obstacles, Vector3 a, Vector3 b, float grow = 0f)
    {
        var steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.01f));
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)steps);
            foreach (var o in obstacles)
                if (o.Enabled && Inside(o, p, grow)) return o;
        }
        return null;
    }

    public static string Describe(NavPath path)
    {
        var parts = new List<string>();
        foreach (var c in path.Corners) parts.Add($"({c.X:0.###}, {c.Z:0.###})");
        return string.Join(" -> ", parts);
    }
}

using System.Numerics;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Navigation;

/// <summary>
/// A walkable surface on the ground plane, kept as a fine grid: each cell holds
/// its area index or "blocked". Floors paint areas, obstacles grown by the agent
/// radius block cells. Paths are A* with octile moves (no corner cutting), then
/// pulled taut by line-of-sight so they come back as a few corners. Queries reuse
/// their buffers and allocate nothing once the surface is built. Main thread only.
/// </summary>
public sealed partial class NavSurface
{
    internal const byte Blocked = 255;
    // Large enough for any hospital floor at a fine cell; keeps bad data from eating memory.
    private const int MaxCells = 4_000_000;
    private const float DefaultCellSize = 0.25f;

    private NavSurfaceSource? _source;
    private byte[] _areas = Array.Empty<byte>();
    // The floor's area under each cell before obstacles blocked it; lets an end point in an
    // obstacle's clearance margin (a counter slot, a bed side) still be reached.
    private byte[] _floor = Array.Empty<byte>();
    private Footprint[] _footprints = Array.Empty<Footprint>();
    private int _footprintCount;
    private float _grow;
    private int _width;
    private int _height;
    private float _cell = DefaultCellSize;
    private float _invCell = 1f / DefaultCellSize;
    private Vector2 _origin;
    private float _surfaceY;
    private float _snapDistance = 1f;

    public bool IsBuilt { get; private set; }
    /// <summary>Rises by one at every build, so holders of old paths can tell the surface changed.</summary>
    public int Version { get; private set; }
    public int Width => _width;
    public int Height => _height;
    public float CellSize => _cell;
    /// <summary>World (x, z) of the grid's minimum corner.</summary>
    public Vector2 Origin => _origin;
    public float SurfaceHeight => _surfaceY;
    public NavSurfaceSource? Source => _source;

    public void Build(NavSurfaceSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Rebuild();
    }

    /// <summary>Rebuilds from the same source, taking in any floors or obstacles changed since.</summary>
    public void Rebuild()
    {
        if (_source == null)
        {
            Log.Warning("Navigation: Rebuild called before Build; nothing to rebuild.");
            return;
        }
        var src = _source;
        var cell = src.CellSize;
        if (!(cell > 0) || !float.IsFinite(cell))
        {
            Log.Warning($"Navigation: cell size {cell} is not a positive number; using {DefaultCellSize}.");
            cell = DefaultCellSize;
        }
        var radius = src.AgentRadius;
        if (!(radius >= 0) || !float.IsFinite(radius))
        {
            Log.Warning($"Navigation: agent radius {radius} is not a non-negative number; using 0.");
            radius = 0;
        }
        _surfaceY = float.IsFinite(src.Height) ? src.Height : 0f;
        _snapDistance = src.SnapDistance >= 0 && float.IsFinite(src.SnapDistance) ? src.SnapDistance : 1f;

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var floor in src.Floors)
        {
            if (!IsUsable(floor)) continue;
            foreach (var p in floor.Outline) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        }

        Version++;
        IsBuilt = true;
        if (min.X > max.X)
        {
            Log.Warning("Navigation: the surface has no usable floor; every path query will fail.");
            _width = _height = 0;
            _areas = Array.Empty<byte>();
            _floor = Array.Empty<byte>();
            _footprintCount = 0;
            return;
        }

        var extent = max - min;
        var area = (double)extent.X * extent.Y;
        if (area / ((double)cell * cell) > MaxCells)
        {
            var coarser = (float)Math.Sqrt(area / MaxCells) * 1.01f;
            Log.Warning($"Navigation: {extent.X}x{extent.Y} units at cell size {cell} is too many cells; using cell size {coarser}.");
            cell = coarser;
        }
        _cell = cell;
        _invCell = 1f / cell;
        _origin = min;
        _width = Math.Max(1, (int)MathF.Ceiling(extent.X / cell - 1e-4f));
        _height = Math.Max(1, (int)MathF.Ceiling(extent.Y / cell - 1e-4f));
        var count = _width * _height;
        if (_areas.Length != count)
        {
            _areas = new byte[count];
            _floor = new byte[count];
            AllocateSearch(count);
        }
        Array.Fill(_areas, Blocked);

        foreach (var floor in src.Floors)
            if (IsUsable(floor)) PaintFloor(floor);
        Array.Copy(_areas, _floor, count);
        // Cells are tested by their centre, so growing by less than half a cell's diagonal
        // would leave cells that overlap a corner of the box open and let paths cut through it.
        var grow = MathF.Max(radius, cell * HalfDiagonal);
        _grow = grow;
        _footprintCount = 0;
        if (_footprints.Length < src.Obstacles.Count) _footprints = new Footprint[src.Obstacles.Count];
        foreach (var obstacle in src.Obstacles)
            if (obstacle.Enabled) BlockObstacle(obstacle, grow);
    }

    private const float HalfDiagonal = 0.70711f;

    /// <summary>An obstacle's box on the ground plane as it was at the last build.</summary>
    private readonly struct Footprint
    {
        public Footprint(Vector2 center, Vector2 axisX, Vector2 axisZ, Vector2 half)
        {
            Center = center;
            AxisX = axisX;
            AxisZ = axisZ;
            Half = half;
        }

        public readonly Vector2 Center;
        public readonly Vector2 AxisX;
        public readonly Vector2 AxisZ;
        public readonly Vector2 Half;

        public bool Contains(Vector2 p)
        {
            var d = p - Center;
            return MathF.Abs(Vector2.Dot(d, AxisX)) < Half.X && MathF.Abs(Vector2.Dot(d, AxisZ)) < Half.Y;
        }

        /// <summary>Whether the segment a→b passes through the open box (slab test in the box's frame).</summary>
        public bool Crosses(Vector2 a, Vector2 b)
        {
            var da = a - Center;
            var o = new Vector2(Vector2.Dot(da, AxisX), Vector2.Dot(da, AxisZ));
            var ab = b - a;
            var d = new Vector2(Vector2.Dot(ab, AxisX), Vector2.Dot(ab, AxisZ));
            float t0 = 0f, t1 = 1f;
            return Slab(o.X, d.X, Half.X, ref t0, ref t1) && Slab(o.Y, d.Y, Half.Y, ref t0, ref t1) && t1 - t0 > 1e-6f;
        }

        private static bool Slab(float o, float d, float h, ref float t0, ref float t1)
        {
            if (MathF.Abs(d) < 1e-9f) return o > -h && o < h;
            var a = (-h - o) / d;
            var b = (h - o) / d;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            return t0 < t1;
        }
    }

    private static bool IsUsable(NavFloor floor)
    {
        if (!floor.Enabled) return false;
        if (floor.Outline.Length < 3)
        {
            Log.Warning($"Navigation: floor '{floor.Name}' has {floor.Outline.Length} outline points (3 needed); skipped.");
            return false;
        }
        foreach (var p in floor.Outline)
        {
            if (float.IsFinite(p.X) && float.IsFinite(p.Y)) continue;
            Log.Warning($"Navigation: floor '{floor.Name}' has a non-finite outline point; skipped.");
            return false;
        }
        return true;
    }

    private void PaintFloor(NavFloor floor)
    {
        var area = floor.Area;
        if (area is < 0 or >= NavAreas.MaxAreas)
        {
            Log.Warning($"Navigation: floor '{floor.Name}' has area {area} outside 0..31; painted as Walkable.");
            area = NavAreas.Walkable;
        }
        var outline = floor.Outline;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in outline) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        CellRange(min, max, out var x0, out var y0, out var x1, out var y1);
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var c = CellCenter(x, y);
            if (floor.IsRectangle
                    ? c.X >= min.X && c.X <= max.X && c.Y >= min.Y && c.Y <= max.Y
                    : InsidePolygon(outline, c))
                _areas[y * _width + x] = (byte)area;
        }
    }

    private void BlockObstacle(NavObstacle obstacle, float grow)
    {
        var size = obstacle.Size;
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f;
        var center = new Vector2(obstacle.Center.X, obstacle.Center.Z);
        if (!float.IsFinite(half.X) || !float.IsFinite(half.Y) || !float.IsFinite(center.X) || !float.IsFinite(center.Y)
            || !float.IsFinite(obstacle.YawDegrees))
        {
            Log.Warning($"Navigation: obstacle '{obstacle.Name}' has a non-finite centre, size or yaw; ignored.");
            return;
        }
        var yaw = obstacle.YawDegrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(yaw);
        // Local +X maps to (cos, -sin) and local +Z to (sin, cos) in world (x, z).
        var ax = new Vector2(cos, -sin);
        var az = new Vector2(sin, cos);
        _footprints[_footprintCount++] = new Footprint(center, ax, az, half);
        var reach = new Vector2(
            MathF.Abs(ax.X) * half.X + MathF.Abs(az.X) * half.Y + grow,
            MathF.Abs(ax.Y) * half.X + MathF.Abs(az.Y) * half.Y + grow);
        CellRange(center - reach, center + reach, out var x0, out var y0, out var x1, out var y1);
        var grow2 = grow * grow;
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var d = CellCenter(x, y) - center;
            var lx = MathF.Max(MathF.Abs(Vector2.Dot(d, ax)) - half.X, 0);
            var lz = MathF.Max(MathF.Abs(Vector2.Dot(d, az)) - half.Y, 0);
            if (lx * lx + lz * lz <= grow2) _areas[y * _width + x] = Blocked;
        }
    }

    private static bool InsidePolygon(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Cells whose centres may fall in the world rectangle, clipped to the grid.</summary>
    private void CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - _origin.X) * _invCell), 0, _width - 1);
        y0 = Math.Clamp((int)MathF.Floor((min.Y - _origin.Y) * _invCell), 0, _height - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - _origin.X) * _invCell), 0, _width - 1);
        y1 = Math.Clamp((int)MathF.Floor((max.Y - _origin.Y) * _invCell), 0, _height - 1);
    }

    private Vector2 CellCenter(int x, int y) => new(_origin.X + (x + 0.5f) * _cell, _origin.Y + (y + 0.5f) * _cell);

    private Vector3 CellCenter3(int cell) => new(_origin.X + (cell % _width + 0.5f) * _cell, _surfaceY, _origin.Y + (cell / _width + 0.5f) * _cell);

    /// <summary>Grid coordinates of a world point; may lie outside the grid.</summary>
    private void ToCell(Vector3 p, out int x, out int y)
    {
        x = (int)MathF.Floor((p.X - _origin.X) * _invCell);
        y = (int)MathF.Floor((p.Z - _origin.Y) * _invCell);
    }

    private bool InGrid(int x, int y) => (uint)x < (uint)_width && (uint)y < (uint)_height;

    private static bool Allows(byte area, uint mask) => area != Blocked && ((mask >> area) & 1u) != 0;

    /// <summary>Area index under a point, or -1 when it is off the surface or blocked.</summary>
    public int GetArea(Vector3 point)
    {
        if (_width == 0 || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return -1;
        ToCell(point, out var x, out var y);
        if (!InGrid(x, y)) return -1;
        var a = _areas[y * _width + x];
        return a == Blocked ? -1 : a;
    }

    public bool IsWalkable(Vector3 point, AreaMask mask)
    {
        var a = GetArea(point);
        return a >= 0 && (((uint)mask >> a) & 1u) != 0;
    }
}

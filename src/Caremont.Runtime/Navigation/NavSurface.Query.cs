using System.Numerics;

namespace Caremont.Runtime.Navigation;

public sealed partial class NavSurface
{
    private const float Sqrt2 = 1.41421356f;
    // Weighted A*: on a location's floor it expands less than half the cells of plain A*, and
    // the string pulling afterwards leaves paths as short (measured over 2000 random queries).
    private const float HeuristicWeight = 1.5f;

    private readonly NavHeap _open = new();
    private readonly Dictionary<uint, ComponentLabels> _components = new();

    /// <summary>Connected-region number of every cell for one mask, as of one build.</summary>
    private readonly record struct ComponentLabels(int[] Labels, int Version);
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int[] _cells = Array.Empty<int>();
    private int _generation;

    private void AllocateSearch(int count)
    {
        _g = new float[count];
        _parent = new int[count];
        _seen = new int[count];
        _closed = new int[count];
        _cells = new int[count];
        _open.Resize(count);
        _generation = 0;
    }

    /// <summary>
    /// Fills <paramref name="result"/> with the corners from <paramref name="from"/> to
    /// <paramref name="to"/> over the areas in <paramref name="mask"/>. Ends lying in an
    /// obstacle or off the floor are first moved to the nearest usable point within the
    /// source's snap distance. Returns false, with no corners and an Invalid status, when
    /// no path exists.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, AreaMask mask, NavPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        var m = (uint)mask;
        if (_width == 0 || m == 0 || !IsFinite(from) || !IsFinite(to)) return false;

        if (!TryCellOf(from, m, out var startCell))
        {
            if (!Nearest(from, _snapDistance, m, -1, false, out from, out startCell)) return false;
        }
        var labels = ComponentsFor(m);
        var component = labels[startCell];
        var status = NavPathStatus.Complete;
        var requested = to;
        var reachMargin = false;
        if (!TryCellOf(to, m, out var endCell))
        {
            if (!Nearest(to, _snapDistance, m, component, false, out to, out endCell)) return false;
            reachMargin = InClearanceMargin(requested, to, m);
            status = reachMargin ? NavPathStatus.Complete : NavPathStatus.Partial;
        }
        else if (labels[endCell] != component)
        {
            return false;
        }

        var start = new Vector3(from.X, _surfaceY, from.Z);
        var end = new Vector3(to.X, _surfaceY, to.Z);
        result.Add(start);
        if (startCell != endCell && !Clear(start, end, m))
        {
            if (!CachedSearch(startCell, endCell, m, out var length))
            {
                // Components said reachable, so this is a grid fault; report no path rather than a wrong one.
                result.Clear();
                return false;
            }
            Pull(start, end, length, m, result);
        }
        result.Add(end);
        // Slots beside counters and beds lie within the clearance the obstacles were grown by;
        // ending on the surface's edge instead would leave a mover short of its target forever.
        if (reachMargin) result.Add(new Vector3(requested.X, _surfaceY, requested.Z));
        result.Status = status;
        return true;
    }

    /// <summary>
    /// True when <paramref name="point"/> is on floor the mask allows, blocked only by an
    /// obstacle's grown clearance (not its box), and the short step to it from
    /// <paramref name="snapped"/> enters no obstacle's box.
    /// </summary>
    private bool InClearanceMargin(Vector3 point, Vector3 snapped, uint mask)
    {
        ToCell(point, out var x, out var y);
        if (!InGrid(x, y) || !Allows(_floor[y * _width + x], mask)) return false;
        var p = new Vector2(point.X, point.Z);
        var s = new Vector2(snapped.X, snapped.Z);
        if (Vector2.Distance(p, s) > _grow + _cell) return false;
        for (var i = 0; i < _footprintCount; i++)
        {
            ref readonly var f = ref _footprints[i];
            if (f.Contains(p) || f.Crosses(s, p)) return false;
        }
        return true;
    }

    /// <summary>
    /// Nearest point of the surface (areas in <paramref name="mask"/>) to <paramref name="point"/>,
    /// measured in 3-D, within <paramref name="maxDistance"/> (may be infinite).
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, AreaMask mask, out Vector3 hit)
    {
        hit = point;
        var m = (uint)mask;
        if (_width == 0 || m == 0 || !IsFinite(point) || !(maxDistance >= 0)) return false;
        if (!Nearest(point, maxDistance, m, -1, true, out var found, out _)) return false;
        hit = found;
        return true;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> on the
    /// surface. Returns true when something blocks it; <paramref name="hit"/> is then where
    /// the line leaves the usable surface, else the end point.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, AreaMask mask, out Vector3 hit)
    {
        var a = new Vector3(from.X, _surfaceY, from.Z);
        var b = new Vector3(to.X, _surfaceY, to.Z);
        hit = a;
        if (_width == 0 || !IsFinite(from) || !IsFinite(to)) return true;
        var t = Trace(a, b, (uint)mask);
        if (t >= 1f) { hit = b; return false; }
        hit = Vector3.Lerp(a, b, t);
        return true;
    }

    public bool HasLineOfSight(Vector3 from, Vector3 to, AreaMask mask) => !Raycast(from, to, mask, out _);

    private static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    private bool TryCellOf(Vector3 p, uint mask, out int cell)
    {
        ToCell(p, out var x, out var y);
        cell = y * _width + x;
        return InGrid(x, y) && Allows(_areas[cell], mask);
    }

    private bool Clear(Vector3 a, Vector3 b, uint mask) => Trace(a, b, mask) >= 1f;

    /// <summary>
    /// Fraction of the segment a→b (ground plane) before it first enters a cell the mask
    /// does not allow; 1 or more when the whole segment is usable. Passing exactly through
    /// a grid corner needs both side cells, as the path search does.
    /// </summary>
    private float Trace(Vector3 a, Vector3 b, uint mask)
    {
        var ax = (a.X - _origin.X) * _invCell;
        var ay = (a.Z - _origin.Y) * _invCell;
        var dx = (b.X - _origin.X) * _invCell - ax;
        var dy = (b.Z - _origin.Y) * _invCell - ay;
        var x = (int)MathF.Floor(ax);
        var y = (int)MathF.Floor(ay);
        if (!Usable(x, y, mask)) return 0f;
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepY = dy > 0 ? 1 : dy < 0 ? -1 : 0;
        var deltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var deltaY = stepY != 0 ? MathF.Abs(1f / dy) : float.PositiveInfinity;
        var maxX = stepX > 0 ? (x + 1 - ax) * deltaX : stepX < 0 ? (ax - x) * deltaX : float.PositiveInfinity;
        var maxY = stepY > 0 ? (y + 1 - ay) * deltaY : stepY < 0 ? (ay - y) * deltaY : float.PositiveInfinity;
        while (true)
        {
            var t = MathF.Min(maxX, maxY);
            if (t >= 1f) return 1f;
            if (MathF.Abs(maxX - maxY) < 1e-6f)
            {
                if (!Usable(x + stepX, y, mask) || !Usable(x, y + stepY, mask)) return t;
                x += stepX; y += stepY;
                maxX += deltaX; maxY += deltaY;
            }
            else if (maxX < maxY) { x += stepX; maxX += deltaX; }
            else { y += stepY; maxY += deltaY; }
            if (!Usable(x, y, mask)) return t;
        }
    }

    private bool Usable(int x, int y, uint mask) => InGrid(x, y) && Allows(_areas[y * _width + x], mask);

    // Characters walk between the same few spots (counter places, beds, exits), so the
    // same cell-to-cell searches come back again and again. A* here is deterministic for
    // a given grid, so a remembered cell path is exactly what a new search would find.
    // 512 paths hold the spots of the largest location (about two in three searches hit
    // there) in a few hundred kilobytes.
    private const int PathCacheSlots = 512;
    private const int PathCacheSlotCells = 128;
    private readonly Dictionary<(int Start, int Goal, uint Mask), int> _pathCacheIndex = new();
    private readonly int[][] _pathCacheCells = new int[PathCacheSlots][];
    private readonly int[] _pathCacheLength = new int[PathCacheSlots];
    private readonly (int Start, int Goal, uint Mask)[] _pathCacheKey = new (int, int, uint)[PathCacheSlots];
    private readonly bool[] _pathCacheUsed = new bool[PathCacheSlots];
    private int _pathCacheNext;
    private int _pathCacheVersion = -1;

    /// <summary>Searches the cache hit and missed since the surface was built.</summary>
    public int PathCacheHits { get; private set; }
    public int PathCacheMisses { get; private set; }

    private bool CachedSearch(int start, int goal, uint mask, out int length)
    {
        if (_pathCacheVersion != Version)
        {
            _pathCacheIndex.Clear();
            Array.Clear(_pathCacheUsed);
            _pathCacheNext = 0;
            _pathCacheVersion = Version;
            PathCacheHits = PathCacheMisses = 0;
            // Every slot's array up front: filling the cache would otherwise allocate for
            // minutes of play, a walk at a time.
            for (var i = 0; i < PathCacheSlots; i++) _pathCacheCells[i] ??= new int[PathCacheSlotCells];
        }
        var key = (start, goal, mask);
        if (_pathCacheIndex.TryGetValue(key, out var slot))
        {
            length = _pathCacheLength[slot];
            Array.Copy(_pathCacheCells[slot], _cells, length);
            PathCacheHits++;
            return true;
        }
        PathCacheMisses++;
        if (!Search(start, goal, mask, out length)) return false;

        // Oldest out first; slots keep their arrays, so a warm cache allocates nothing.
        slot = _pathCacheNext;
        _pathCacheNext = (slot + 1) % PathCacheSlots;
        if (_pathCacheUsed[slot]) _pathCacheIndex.Remove(_pathCacheKey[slot]);
        var store = _pathCacheCells[slot];
        if (store == null || store.Length < length) _pathCacheCells[slot] = store = new int[Math.Max(length, PathCacheSlotCells)];
        Array.Copy(_cells, store, length);
        _pathCacheLength[slot] = length;
        _pathCacheKey[slot] = key;
        _pathCacheUsed[slot] = true;
        _pathCacheIndex[key] = slot;
        return true;
    }

    /// <summary>A* from cell to cell; leaves the cell path, start first, in <see cref="_cells"/>.</summary>
    private bool Search(int start, int goal, uint mask, out int length)
    {
        length = 0;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = 1;
        }
        var gen = _generation;
        var w = _width;
        var h = _height;
        var areas = _areas;
        var goalX = goal % w;
        var goalY = goal / w;
        _open.Clear();
        _g[start] = 0;
        _parent[start] = -1;
        _seen[start] = gen;
        _open.Push(start, Heuristic(start % w, start / w, goalX, goalY));
        var found = false;
        while (_open.Count > 0)
        {
            var c = _open.Pop();
            if (c == goal) { found = true; break; }
            _closed[c] = gen;
            var cx = c % w;
            var cy = c / w;
            var gc = _g[c];
            for (var dir = 0; dir < 8; dir++)
            {
                int dx, dy;
                switch (dir)
                {
                    case 0: dx = 1; dy = 0; break;
                    case 1: dx = -1; dy = 0; break;
                    case 2: dx = 0; dy = 1; break;
                    case 3: dx = 0; dy = -1; break;
                    case 4: dx = 1; dy = 1; break;
                    case 5: dx = -1; dy = 1; break;
                    case 6: dx = 1; dy = -1; break;
                    default: dx = -1; dy = -1; break;
                }
                var nx = cx + dx;
                var ny = cy + dy;
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                var n = ny * w + nx;
                if (_closed[n] == gen || !Allows(areas[n], mask)) continue;
                float cost = 1f;
                if (dir >= 4)
                {
                    // No corner cutting: both side cells must be open too.
                    if (!Allows(areas[cy * w + nx], mask) || !Allows(areas[ny * w + cx], mask)) continue;
                    cost = Sqrt2;
                }
                var ng = gc + cost;
                if (_seen[n] != gen)
                {
                    _seen[n] = gen;
                    _g[n] = ng;
                    _parent[n] = c;
                    _open.Push(n, ng + Heuristic(nx, ny, goalX, goalY));
                }
                else if (ng < _g[n] - 1e-5f && _open.Contains(n))
                {
                    _g[n] = ng;
                    _parent[n] = c;
                    _open.Decrease(n, ng + Heuristic(nx, ny, goalX, goalY));
                }
            }
        }
        _open.Clear();
        if (!found) return false;

        for (var c = goal; c >= 0; c = _parent[c]) length++;
        var i = length;
        for (var c = goal; c >= 0; c = _parent[c]) _cells[--i] = c;
        return true;
    }

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        var dx = Math.Abs(x - gx);
        var dy = Math.Abs(y - gy);
        return (dx + dy + (Sqrt2 - 2f) * Math.Min(dx, dy)) * HeuristicWeight;
    }

    /// <summary>
    /// String-pulls the cell path: from the last corner, keeps the furthest turn cell still in
    /// sight and drops everything between. Only cells where the path turns are candidates.
    /// </summary>
    private void Pull(Vector3 start, Vector3 end, int length, uint mask, NavPath result)
    {
        var anchor = start;
        var anchorIndex = 0;
        var anchorCentred = false;
        var lastVisible = 0;
        var w = _width;
        for (var k = 1; k < length; k++)
        {
            var isLast = k == length - 1;
            if (!isLast)
            {
                var prev = _cells[k - 1];
                var cur = _cells[k];
                var next = _cells[k + 1];
                if (cur - prev == next - cur && Math.Abs(cur % w - prev % w) <= 1) continue;
            }
            var target = isLast ? end : CellCenter3(_cells[k]);
            if (Clear(anchor, target, mask)) { lastVisible = k; continue; }
            if (lastVisible == anchorIndex)
            {
                if (!anchorCentred)
                {
                    // An off-centre start may not see along its first run; its cell centre does.
                    anchor = CellCenter3(_cells[anchorIndex]);
                    anchorCentred = true;
                    result.Add(anchor);
                    k--;
                    continue;
                }
                if (isLast)
                {
                    // Same for an off-centre end: go through its cell centre.
                    result.Add(CellCenter3(_cells[k]));
                    break;
                }
                anchor = target;
                anchorIndex = lastVisible = k;
                result.Add(anchor);
                continue;
            }
            anchor = CellCenter3(_cells[lastVisible]);
            anchorIndex = lastVisible;
            anchorCentred = true;
            result.Add(anchor);
            k--;
        }
    }

    private int[] ComponentsFor(uint mask)
    {
        if (_components.TryGetValue(mask, out var entry) && entry.Version == Version) return entry.Labels;
        // Relabel in place after a rebuild of the same size: unlocking a bed costs no garbage.
        var labels = entry.Labels != null && entry.Labels.Length == _areas.Length ? entry.Labels : new int[_areas.Length];
        Array.Fill(labels, -1);
        var stack = _cells;
        var next = 0;
        for (var seed = 0; seed < labels.Length; seed++)
        {
            if (labels[seed] >= 0 || !Allows(_areas[seed], mask)) continue;
            var id = next++;
            var top = 0;
            stack[top++] = seed;
            labels[seed] = id;
            while (top > 0)
            {
                var c = stack[--top];
                var x = c % _width;
                var y = c / _width;
                // Diagonal moves need both side cells, so four-way connectivity is exact.
                if (x > 0) Visit(c - 1);
                if (x < _width - 1) Visit(c + 1);
                if (y > 0) Visit(c - _width);
                if (y < _height - 1) Visit(c + _width);
            }

            void Visit(int n)
            {
                if (labels[n] >= 0 || !Allows(_areas[n], mask)) return;
                labels[n] = id;
                stack[top++] = n;
            }
        }
        _components[mask] = new ComponentLabels(labels, Version);
        return labels;
    }

    /// <summary>
    /// Nearest usable point to <paramref name="p"/> within <paramref name="maxDistance"/>, searched
    /// ring by ring around its cell. With <paramref name="component"/> ≥ 0 only that connected
    /// region counts. Height counts towards the distance only when <paramref name="withHeight"/>.
    /// </summary>
    private bool Nearest(Vector3 p, float maxDistance, uint mask, int component, bool withHeight, out Vector3 hit, out int hitCell)
    {
        hit = p;
        hitCell = -1;
        var dy = withHeight ? p.Y - _surfaceY : 0f;
        var p2 = new Vector2(p.X, p.Z);
        // Search from the point's projection onto the grid: for a point outside, every cell is at
        // least as far as the projection plus the distance of the cell from it, so the rings stay
        // few (and the cell maths stays in range) however far away the point is.
        var gridMin = _origin;
        var gridMax = _origin + new Vector2(_width * _cell, _height * _cell);
        var q = Vector2.Clamp(p2, gridMin, gridMax);
        var offGrid2 = Vector2.DistanceSquared(p2, q) + dy * dy;
        var max2 = maxDistance * maxDistance;
        if (offGrid2 > max2) return false;
        var labels = component >= 0 ? ComponentsFor(mask) : null;
        var cx = Math.Clamp((int)MathF.Floor((q.X - _origin.X) * _invCell), 0, _width - 1);
        var cy = Math.Clamp((int)MathF.Floor((q.Y - _origin.Y) * _invCell), 0, _height - 1);
        var best2 = float.PositiveInfinity;
        var maxRing = Math.Max(Math.Max(cx, _width - 1 - cx), Math.Max(cy, _height - 1 - cy));
        if (float.IsFinite(maxDistance))
            maxRing = (int)Math.Min(maxRing, Math.Ceiling(maxDistance * _invCell) + 1);
        for (var r = 0; r <= maxRing; r++)
        {
            var yMin = Math.Max(cy - r, 0);
            var yMax = Math.Min(cy + r, _height - 1);
            for (var y = yMin; y <= yMax; y++)
            {
                if (y == cy - r || y == cy + r)
                {
                    var xMax = Math.Min(cx + r, _width - 1);
                    for (var x = Math.Max(cx - r, 0); x <= xMax; x++)
                        Consider(x, y, p2, dy, mask, labels, component, ref best2, ref hit, ref hitCell);
                }
                else
                {
                    // Inner rows hold only the ring's two side cells.
                    if (cx - r >= 0) Consider(cx - r, y, p2, dy, mask, labels, component, ref best2, ref hit, ref hitCell);
                    if (cx + r < _width) Consider(cx + r, y, p2, dy, mask, labels, component, ref best2, ref hit, ref hitCell);
                }
            }
            // Every cell of the next ring is at least r cells from the projection.
            if (hitCell >= 0 && best2 <= (r * _cell) * (r * _cell) + offGrid2) break;
        }
        return hitCell >= 0 && best2 <= max2;
    }

    private void Consider(int x, int y, Vector2 p2, float dy, uint mask, int[]? labels, int component,
        ref float best2, ref Vector3 hit, ref int hitCell)
    {
        var cell = y * _width + x;
        if (!Allows(_areas[cell], mask) || (labels != null && labels[cell] != component)) return;
        // The inset keeps a snapped point strictly inside its cell.
        var inset = _cell * 1e-3f;
        var lo = new Vector2(_origin.X + x * _cell + inset, _origin.Y + y * _cell + inset);
        var hi = new Vector2(_origin.X + (x + 1) * _cell - inset, _origin.Y + (y + 1) * _cell - inset);
        var c = Vector2.Clamp(p2, lo, hi);
        var d2 = Vector2.DistanceSquared(c, p2) + dy * dy;
        if (d2 >= best2) return;
        best2 = d2;
        hit = new Vector3(c.X, _surfaceY, c.Y);
        hitCell = cell;
    }
}

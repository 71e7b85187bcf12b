/*
 * Measures path searches, nearest-point lookups and full rebuilds on a synthetic navigation
 * surface. Setup builds the surface from Location and fills two arrays with walkable points, and
 * the query benchmarks then replay those arrays, so choosing the points costs no measured time.
 * Setup has to run first, because the benchmarks share its surface, its points and one reused path
 * object.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Caremont.Runtime.Navigation;

namespace Caremont.Bench;

/// <summary>
/// Path queries and rebuilds on a location-sized surface: 60 x 40 m, a
/// central hall with a counter, twelve rooms behind walls with doors, three beds each.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    public const int Queries = 1000;

    /// <summary>Grid resolution; 0.25 m is the surface's default.</summary>
    [Params(0.25f, 0.5f)]
    public float CellSize { get; set; } = 0.25f;

    private NavSurface _surface = null!;
    private readonly NavPath _path = new();
    private readonly Vector3[] _from = new Vector3[Queries];
    private readonly Vector3[] _to = new Vector3[Queries];

    public static NavSurfaceSource Location(float cellSize = 0.25f)
    {
        var src = new NavSurfaceSource { CellSize = cellSize, AgentRadius = 0.3f };
        src.Floors.Add(NavFloor.Rectangle(0, 0, 60, 40));
        src.Floors.Add(NavFloor.Rectangle(0, 18, 60, 22, NavAreas.Character));
        for (var side = 0; side < 2; side++)
        {
            // Side 0 takes the low z edge and side 1 the high one. The side walls are 17 m long,
            // so centred on 8.5 they span z 0 to 17, and on 31.5 they span 23 to 40.
            var wallZ = side == 0 ? 17f : 23f;
            var roomMid = side == 0 ? 8.5f : 31.5f;
            for (var room = 0; room < 6; room++)
            {
                var x0 = room * 10f;
                // Front wall with a 2 m door in the middle, then the side wall to the next room.
                src.Obstacles.Add(new NavObstacle(new Vector3(x0 + 2, 0, wallZ), new Vector3(4, 3, 0.2f)));
                src.Obstacles.Add(new NavObstacle(new Vector3(x0 + 8, 0, wallZ), new Vector3(4, 3, 0.2f)));
                // Room 0 needs no wall at x = 0, where the floor ends.
                if (room > 0) src.Obstacles.Add(new NavObstacle(new Vector3(x0, 0, roomMid), new Vector3(0.2f, 3, 17)));
                for (var bed = 0; bed < 3; bed++)
                    src.Obstacles.Add(new NavObstacle(new Vector3(x0 + 2.5f + bed * 2.5f, 0, side == 0 ? 3 : 37), new Vector3(1, 0.6f, 2.1f)));
            }
        }
        src.Obstacles.Add(new NavObstacle(new Vector3(30, 0, 20), new Vector3(6, 1.1f, 0.8f)) { Name = "counter" });
        for (var i = 0; i < 5; i++) src.Obstacles.Add(new NavObstacle(new Vector3(5 + i * 12.5f, 0, 20), new Vector3(0.5f, 3, 0.5f), 45));
        return src;
    }

    [GlobalSetup]
    public void Setup()
    {
        _surface = new NavSurface();
        _surface.Build(Location(CellSize));
        // The fixed seed repeats the same points on each run at a given cell size.
        var rng = new Random(42);
        for (var i = 0; i < Queries; i++)
        {
            _from[i] = Walkable(rng);
            _to[i] = Walkable(rng);
        }
        PathQueries();
    }

    private Vector3 Walkable(Random rng)
    {
        // Draws again until a point lies within 0.5 m of walkable ground, so the surface must be
        // built and have some.
        while (true)
        {
            var p = new Vector3((float)rng.NextDouble() * 60, 0, (float)rng.NextDouble() * 40);
            if (_surface.SamplePosition(p, 0.5f, AreaMask.All, out var hit)) return hit;
        }
    }

    /// <summary>
    /// The reported figures are divided by Queries, giving the cost of one path; returning the sum
    /// keeps the work from being optimised away.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int PathQueries()
    {
        var corners = 0;
        for (var i = 0; i < Queries; i++)
            if (_surface.CalculatePath(_from[i], _to[i], AreaMask.All, _path)) corners += _path.Count;
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int NearestPoints()
    {
        var found = 0;
        // The shift moves each point about 1 m off its walkable spot, and the 100 m radius exceeds
        // the floor's 72 m diagonal.
        for (var i = 0; i < Queries; i++)
            if (_surface.SamplePosition(_from[i] + new Vector3(0.7f, 0, 0.7f), 100f, AreaMask.All, out _)) found++;
        return found;
    }

    [Benchmark]
    public void Rebuild() => _surface.Rebuild();
}

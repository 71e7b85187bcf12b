/*
 * Checks path finding, nearest-point sampling, ray casts, area masks and rebuilds of a NavSurface
 * made from small floor plans. A test fills a NavSurfaceSource or takes Hospital from NavFixture,
 * builds the surface, then queries it into a NavPath whose corners and status are judged.
 * Collisions are checked with FirstCrossed against the obstacle boxes themselves, not the grid, so
 * an error in the grid can't hide itself. The source stays linked to the surface, and edits to it
 * count from the next Rebuild. Many tolerances follow from Hospital's default cell size of 0.25
 * and radius of 0.3 and must change with them.
 */
using System.Numerics;
using Caremont.Runtime.Navigation;
using static Caremont.Tests.Navigation.NavFixture;

namespace Caremont.Tests.Navigation;

public class NavSurfaceTests
{
    /// <summary>
    /// A point on the ground plane: the arguments are X and Z, and the height is 0.
    /// </summary>
    private static Vector3 P(float x, float z) => new(x, 0, z);

    [Theory]
    [InlineData(0.25f, 0.3f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0.1f, 0.05f)]
    public void Random_paths_never_enter_an_obstacle_and_keep_their_clearance(float cell, float radius)
    {
        var src = Hospital(cell, radius);
        var surface = Build(src);
        var path = new NavPath();
        // The fixed seed repeats the same 300 pairs on each run, so a failure can be reproduced.
        var rng = new Random(1234);
        // What the grid can promise: free cells' centres lie beyond the grown box, so points of
        // a free cell keep at least the radius less half a cell diagonal.
        var clearance = MathF.Max(0, radius - cell * 0.7072f) - 0.01f;
        var found = 0;
        for (var i = 0; i < 300; i++)
        {
            var from = P((float)rng.NextDouble() * FloorX, (float)rng.NextDouble() * FloorZ);
            var to = P((float)rng.NextDouble() * FloorX, (float)rng.NextDouble() * FloorZ);
            // Random points may fall in the sealed room or deep in an obstacle, so a failed search
            // is allowed, but it must leave the path empty.
            if (!surface.CalculatePath(from, to, AreaMask.All, path)) { Assert.Equal(0, path.Count); continue; }
            found++;
            Assert.True(path.Count >= 2);
            var c = path.Corners;
            for (var k = 1; k < c.Length; k++)
            {
                // First the bare box, without any margin: this must hold for each segment, the
                // last one included.
                var hit = FirstCrossed(src.Obstacles, c[k - 1], c[k]);
                Assert.True(hit == null, $"segment {k} of {Describe(path)} enters '{hit?.Name}'");
                // The last step may reach into a clearance margin on purpose (see the margin test).
                var last = k == c.Length - 1 && !surface.IsWalkable(c[k], AreaMask.All);
                // With cell 0.25 and radius 0.3 the clearance is 0.3 - 0.177 - 0.01, about 0.113.
                // In the other three rows the radius is less than half a cell diagonal, so the
                // value is -0.01 and the margin check is skipped.
                if (clearance > 0 && !last)
                {
                    hit = FirstCrossed(src.Obstacles, c[k - 1], c[k], clearance);
                    Assert.True(hit == null, $"segment {k} of {Describe(path)} comes closer than {clearance} to '{hit?.Name}'");
                }
                Assert.InRange(c[k].X, 0, FloorX);
                Assert.InRange(c[k].Z, 0, FloorZ);
            }
        }
        // Most random pairs are connected; a failing search would pass the loop vacuously.
        Assert.True(found > 200, $"only {found} of 300 paths found");
    }

    [Fact]
    public void Open_floor_gives_a_straight_two_corner_path_at_surface_height()
    {
        var src = new NavSurfaceSource { Height = 1.5f };
        src.Floors.Add(NavFloor.Rectangle(0, 0, 10, 10));
        var surface = Build(src);
        var path = new NavPath();

        // The heights 0 and 7 are ignored: both corners come back at the surface's own 1.5.
        Assert.True(surface.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 7, 3), AreaMask.All, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(new[] { new Vector3(1, 1.5f, 1), new Vector3(9, 1.5f, 3) }, path.Corners.ToArray());
    }

    [Fact]
    public void Path_around_a_wall_end_is_pulled_to_its_corners()
    {
        var src = new NavSurfaceSource();
        src.Floors.Add(NavFloor.Rectangle(0, 0, 10, 10));
        // The wall covers x from 0 to 7 and z from 4.9 to 5.1, so the one way past it is round its
        // right end.
        src.Obstacles.Add(new NavObstacle(new Vector3(3.5f, 0, 5), new Vector3(7, 1, 0.2f)));
        var surface = Build(src);
        var path = new NavPath();

        Assert.True(surface.CalculatePath(P(2, 2), P(2, 8), AreaMask.All, path), "no path");

        // Shortest way with 0.3 clearance: round the wall end at x = 7.3.
        var optimal = 2 * Vector2.Distance(new Vector2(2, 2), new Vector2(7.3f, 4.9f)) + 0.2f;
        Assert.True(path.Count <= 4, Describe(path));
        // The optimum is 2 * 6.04 + 0.2, about 12.28, so the limit is about 13.02. The 6 percent
        // leaves room for corners that sit on the grid.
        Assert.True(path.Length <= optimal * 1.06f, $"{path.Length} vs {optimal}: {Describe(path)}");
        // The corners between start and end must lie beyond the wall's end at x = 7; one further
        // left would mean a needless bend.
        for (var k = 1; k < path.Count - 1; k++) Assert.True(path[k].X > 7f, Describe(path));
        Assert.Equal(P(2, 2), path[0]);
        Assert.Equal(P(2, 8), path[path.Count - 1]);
    }

    [Theory]
    [InlineData(2f, 6f, 17.75f, 1.75f)] // into the sealed room
    [InlineData(17.75f, 1.75f, 2f, 6f)] // out of it
    [InlineData(2f, 6f, 60f, 60f)] // far off the floor
    [InlineData(2f, 6f, 21.5f, 6f)] // off the floor, past the snap distance
    public void Unreachable_targets_give_no_corners(float fx, float fz, float tx, float tz)
    {
        var surface = Build(Hospital());
        var path = new NavPath();
        surface.CalculatePath(P(1, 1), P(3, 3), AreaMask.All, path); // leave a previous result behind

        // The return value alone isn't enough: the corners of the earlier, successful query have
        // to be cleared as well.
        Assert.False(surface.CalculatePath(P(fx, fz), P(tx, tz), AreaMask.All, path));

        Assert.Equal(0, path.Count);
        Assert.Equal(NavPathStatus.Invalid, path.Status);
    }

    [Fact]
    public void Start_inside_an_obstacle_leaves_it_by_the_nearest_free_point()
    {
        var src = Hospital();
        var surface = Build(src);
        var path = new NavPath();

        Assert.True(surface.CalculatePath(BedCenter, P(12, 1), AreaMask.All, path));

        // Index 1 is the bed because Hospital adds it second, after the wall; a change in that
        // order breaks this lookup.
        var bed = src.Obstacles[1];
        Assert.False(Inside(bed, path[0]), Describe(path));
        // The nearest way out is across the bed's depth, 0.5 + 0.3 = 0.8 from the centre. Leaving
        // by its length would take 1 + 0.3 = 1.3 and fail the limit.
        Assert.True(Vector3.Distance(path[0], BedCenter) <= 1f, Describe(path));
        for (var k = 1; k < path.Count; k++) Assert.Null(FirstCrossed(src.Obstacles, path[k - 1], path[k]));
    }

    [Fact]
    public void Target_inside_an_obstacle_ends_partial_outside_it()
    {
        var src = Hospital();
        var surface = Build(src);
        var path = new NavPath();

        Assert.True(surface.CalculatePath(P(12, 1), BedCenter, AreaMask.All, path));

        // Partial tells the caller that the path ends near the target but not on it, although the
        // call returned true.
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path[path.Count - 1];
        // Cells are free beyond the 0.3 clearance; a point on a free cell's edge may be half a cell nearer.
        Assert.False(Inside(src.Obstacles[1], end, 0.3f - 0.125f - 0.01f), Describe(path));
        Assert.True(Vector3.Distance(end, BedCenter) <= 1f);
    }

    [Fact]
    public void Target_deep_inside_a_large_obstacle_has_no_path()
    {
        var src = Hospital();
        // The block spans z from 8.5 to 11.5, so the nearest free point is 1.5 + 0.3 = 1.8 from
        // the target. The bed's centre, 0.8 from free floor, still gives a partial path.
        src.Obstacles.Add(new NavObstacle(new Vector3(10, 0, 10), new Vector3(4, 1, 3)));
        var surface = Build(src);
        var path = new NavPath();

        Assert.False(surface.CalculatePath(P(1, 1), P(10, 10), AreaMask.All, path));
    }

    [Fact]
    public void Target_in_an_obstacles_clearance_is_reached_exactly()
    {
        // A slot 10 cm from the bed's side: inside the 30 cm clearance, outside the bed.
        var src = Hospital();
        var surface = Build(src);
        var path = new NavPath();
        // The bed's near side is at z = 3.5, so its clearance reaches out to z = 3.2 and the slot
        // lies within it.
        var slot = P(12, 3.4f);

        Assert.True(surface.CalculatePath(P(12, 1), slot, AreaMask.All, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Exact equality is meant: the path must end on the requested point itself, not on the
        // nearest free cell.
        Assert.Equal(slot, path[path.Count - 1]);
        for (var k = 1; k < path.Count; k++) Assert.Null(FirstCrossed(src.Obstacles, path[k - 1], path[k]));
    }

    [Fact]
    public void Every_slot_beside_an_obstacle_is_reached_exactly_unless_it_is_shut_in()
    {
        // Movers arrive only within 0.15 of their target: a path ending anywhere else
        // would leave them walking on the spot for ever.
        var src = Hospital();
        var surface = Build(src);
        var path = new NavPath();
        var start = P(2, 1);
        var checkedSlots = 0;
        foreach (var o in src.Obstacles)
        {
            var yaw = o.YawDegrees * MathF.PI / 180f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            var half = o.Size / 2;
            // One point 10 cm off the middle of each side, in the obstacle's own axes. For the bed
            // these are 1.1 from the centre along X and 0.6 along Z.
            foreach (var local in new[] { new Vector3(half.X + 0.1f, 0, 0), new Vector3(-half.X - 0.1f, 0, 0), new Vector3(0, 0, half.Z + 0.1f), new Vector3(0, 0, -half.Z - 0.1f) })
            {
                // Turns the offset with the obstacle, the reverse of what Inside does, so the
                // slots of the counter at 30 degrees also lie beside its faces.
                var slot = o.Center with { Y = 0 } + Vector3.Transform(local, turn);
                // Too close to the floor's edge for a body to stand beside the obstacle at all.
                if (slot.X is < 0.6f or > FloorX - 0.6f || slot.Z is < 0.6f or > FloorZ - 0.6f) continue;
                // A slot covered by a neighbouring obstacle can't be stood on, so it is no fair
                // target.
                if (src.Obstacles.Any(other => Inside(other, slot))) continue;
                // The inner faces of the store room's walls: 16 + 0.15 and 19.5 - 0.15 in x, 0.5 +
                // 0.15 and 3 - 0.15 in z.
                var shutIn = slot.X is > 16.15f and < 19.35f && slot.Z is > 0.65f and < 2.85f;
                checkedSlots++;

                var found = surface.CalculatePath(start, slot, AreaMask.All, path);

                if (shutIn)
                {
                    // A slot in the closed room may give no path or one that stops short, but not
                    // a complete one.
                    Assert.True(!found || path.Status == NavPathStatus.Partial, $"{slot}: {Describe(path)}");
                }
                else
                {
                    Assert.True(found, $"no path to {slot}");
                    Assert.Equal(NavPathStatus.Complete, path.Status);
                    Assert.Equal(slot, path[path.Count - 1]);
                }
                for (var k = 1; k < path.Count; k++)
                    Assert.True(FirstCrossed(src.Obstacles, path[k - 1], path[k]) == null, $"{slot}: {Describe(path)}");
            }
        }
        // Eight obstacles give 32 candidates before the skips. The minimum keeps a change of
        // layout from emptying the loop unnoticed.
        Assert.True(checkedSlots >= 20, checkedSlots.ToString());
    }

    [Fact]
    public void Target_behind_a_thin_wall_is_not_reached_through_the_wall()
    {
        var src = new NavSurfaceSource { CellSize = 0.1f, AgentRadius = 0.05f };
        src.Floors.Add(NavFloor.Rectangle(0, 0, 10, 10));
        // A closed 2x2 room of 5 cm walls; the target is 3 cm inside its left wall.
        src.Obstacles.Add(new NavObstacle(new Vector3(4, 0, 5), new Vector3(0.05f, 1, 2)));
        // With the left wall grown by the radius, x from 3.925 to 4.075 is closed, so the target
        // at 4.055 lies in the margin on the room's side.
        src.Obstacles.Add(new NavObstacle(new Vector3(6, 0, 5), new Vector3(0.05f, 1, 2)));
        src.Obstacles.Add(new NavObstacle(new Vector3(5, 0, 4), new Vector3(2.05f, 1, 0.05f)));
        src.Obstacles.Add(new NavObstacle(new Vector3(5, 0, 6), new Vector3(2.05f, 1, 0.05f)));
        var surface = Build(src);
        var path = new NavPath();

        var found = surface.CalculatePath(P(1, 5), P(4.055f, 5), AreaMask.All, path);

        // Both answers are accepted, no path or a partial one. What counts is that a partial path
        // ends on the starting side, at x below 4, and crosses no wall.
        if (found)
        {
            Assert.Equal(NavPathStatus.Partial, path.Status);
            for (var k = 1; k < path.Count; k++) Assert.Null(FirstCrossed(src.Obstacles, path[k - 1], path[k]));
            Assert.True(path[path.Count - 1].X < 4f, Describe(path));
        }
    }

    [Theory]
    [InlineData(5f, 0f, 5f, 0.5f, true, 0f)] // on the surface: itself
    [InlineData(12f, 0f, 4f, 2f, true, 0.8f)] // bed centre: its half depth plus clearance away
    [InlineData(12f, 0f, 4f, 0.5f, false, 0f)] // ... which is beyond half a metre
    [InlineData(5f, 3f, 5f, 2f, false, 0f)] // height counts
    [InlineData(5f, 3f, 5f, 3.5f, true, 3f)]
    [InlineData(23f, 0f, 6f, 4f, true, 3f)] // off the floor, within reach
    [InlineData(23f, 0f, 6f, 2f, false, 0f)]
    public void Nearest_point_within_a_distance(float x, float y, float z, float max, bool expected, float distance)
    {
        var surface = Build(Hospital());
        var p = new Vector3(x, y, z);

        var ok = surface.SamplePosition(p, max, AreaMask.All, out var hit);

        Assert.Equal(expected, ok);
        // Where no point is expected there is no hit to judge, and the distance in that row is a
        // mere filler.
        if (!expected) return;
        Assert.True(surface.IsWalkable(hit, AreaMask.All));
        // For the bed's centre 0.5 + 0.3 = 0.8 is expected, so 0.67 to 0.93 passes. The 0.13 is
        // half a cell, 0.125, rounded up.
        Assert.Equal(0f, hit.Y);
        // The nearest point lies on a free cell's edge, up to half a cell nearer than the clearance.
        Assert.InRange(Vector3.Distance(p, hit), distance - 0.13f, distance + 0.13f);
    }

    [Fact]
    public void Nearest_point_to_a_far_away_point_is_found_at_the_floor_edge()
    {
        var surface = Build(Hospital());

        // Both coordinates are far outside the grid and the limit is infinite, so the search has
        // to cope without a useful bound.
        Assert.True(surface.SamplePosition(new Vector3(1e7f, 0, 1e7f), float.PositiveInfinity, AreaMask.All, out var hit));
        // The floor's own edge gets no clearance: the hit lies within 5 cm of the corner at (20,
        // 12).
        Assert.True(Vector2.Distance(new Vector2(hit.X, hit.Z), new Vector2(FloorX, FloorZ)) < 0.05f, hit.ToString());
        Assert.False(surface.SamplePosition(new Vector3(-1e7f, 0, 5), 100f, AreaMask.All, out _));
        // NaN has no nearest point, so the answer is false and not an exception.
        Assert.False(surface.SamplePosition(new Vector3(float.NaN, 0, 5), 100f, AreaMask.All, out _));
    }

    /// <summary>
    /// A hall of 20 by 10 with a strip of another area at x from 9 to 11. The strip is added after
    /// the hall floor it overlaps, and the tests rely on its area holding there.
    /// </summary>
    private static NavSurface StripedHall(int stripArea, float stripMinZ, float stripMaxZ)
    {
        var src = new NavSurfaceSource();
        src.Floors.Add(NavFloor.Rectangle(0, 0, 20, 10));
        src.Floors.Add(NavFloor.Rectangle(9, stripMinZ, 11, stripMaxZ, stripArea));
        return Build(src);
    }

    /// <summary>
    /// Walkable alone is stopped at the strip, and Character alone has no usable floor at either
    /// end, so the crossing needs both.
    /// </summary>
    [Theory]
    [InlineData(AreaMask.Walkable, false)]
    [InlineData(AreaMask.Character, false)]
    [InlineData(AreaMask.Walkable | AreaMask.Character, true)]
    [InlineData(AreaMask.All, true)]
    public void Area_mask_decides_whether_a_strip_across_the_hall_can_be_crossed(AreaMask mask, bool expected)
    {
        var surface = StripedHall(NavAreas.Character, 0, 10);
        var path = new NavPath();

        Assert.Equal(expected, surface.CalculatePath(P(2, 5), P(18, 5), mask, path));
        // A mask that allows the strip makes it no obstacle at all: the path is one straight
        // segment.
        Assert.Equal(expected ? 2 : 0, path.Count);
    }

    [Fact]
    public void Path_over_a_mask_without_an_area_goes_round_it()
    {
        // The strip now covers z from 3 to 7, which leaves 3 units of open floor on either side
        // for a way round.
        var surface = StripedHall(NavAreas.Jump, 3, 7);
        var path = new NavPath();

        Assert.True(surface.CalculatePath(P(2, 5), P(18, 5), AreaMask.Walkable | AreaMask.Character, path));

        // The straight line is 16 long. The shortest way round the strip's corners is 2 * 7.28 +
        // 2, about 16.56, so the limit of 16.5 separates the two.
        Assert.True(path.Count > 2 && path.Length > 16.5f, Describe(path));
        for (var k = 1; k < path.Count; k++)
        {
            var a = path[k - 1];
            var b = path[k];
            // Samples each segment in steps of a hundredth, so a path that cuts across the strip
            // between two good corners is noticed.
            for (var t = 0f; t <= 1f; t += 0.01f)
                Assert.NotEqual(NavAreas.Jump, surface.GetArea(Vector3.Lerp(a, b, t)));
        }
        Assert.True(surface.CalculatePath(P(2, 5), P(18, 5), AreaMask.All, path));
        Assert.Equal(2, path.Count);
    }

    [Fact]
    public void Mask_from_the_three_names_covers_them_and_skips_unknown_names()
    {
        Assert.Equal(AreaMask.Walkable | AreaMask.Character | AreaMask.Jump,
            NavAreas.MaskFromNames("Walkable", "Character", "Jump", "Swim"));
        Assert.Equal(NavAreas.Jump, NavAreas.GetAreaFromName("Jump"));
        // Names are matched by case, and an unknown one gives -1, which must not be used as an
        // area index.
        Assert.Equal(-1, NavAreas.GetAreaFromName("jump"));
    }

    [Fact]
    public void Obstacle_changes_take_effect_at_the_next_rebuild()
    {
        var src = new NavSurfaceSource();
        src.Floors.Add(NavFloor.Rectangle(0, 0, 10, 10));
        var surface = Build(src);
        var path = new NavPath();
        var version = surface.Version;

        // Covers x from 4 to 6 and z from 2 to 8: it blocks the straight line at z = 5 but leaves
        // a way round at both ends.
        var bed = new NavObstacle(new Vector3(5, 0, 5), new Vector3(2, 1, 6));
        src.Obstacles.Add(bed);
        surface.CalculatePath(P(1, 5), P(9, 5), AreaMask.All, path);
        Assert.Equal(2, path.Count); // not yet rebuilt

        // Takes no argument: it reads again the source that was given to Build, including the bed
        // added since then.
        surface.Rebuild();
        Assert.Equal(version + 1, surface.Version);
        Assert.True(surface.CalculatePath(P(1, 5), P(9, 5), AreaMask.All, path));
        Assert.True(path.Count > 2, Describe(path));
        for (var k = 1; k < path.Count; k++) Assert.Null(FirstCrossed(src.Obstacles, path[k - 1], path[k]));

        // A disabled obstacle stays in the list but no longer blocks anything after the rebuild.
        bed.Enabled = false;
        surface.Rebuild();
        surface.CalculatePath(P(1, 5), P(9, 5), AreaMask.All, path);
        Assert.Equal(2, path.Count);

        // A change that closes the way: the old component labels must not survive the rebuild.
        bed.Enabled = true;
        // Now 12 deep round z = 5, from -1 to 11, so it spans the floor's whole depth of 10 and
        // cuts it in two.
        bed.Size = new Vector3(2, 1, 12);
        surface.Rebuild();
        Assert.False(surface.CalculatePath(P(1, 5), P(9, 5), AreaMask.All, path));
    }

    [Fact]
    public void Line_of_sight_stops_at_the_grown_obstacle()
    {
        var surface = Build(Hospital());

        // Raycast returns true when something stops the ray, the opposite sense of HasLineOfSight
        // below.
        Assert.True(surface.Raycast(P(2, 6), P(10, 6), AreaMask.All, out var hit));
        // The wall's face is at 6 - 0.15 = 5.85 and its grown edge at 5.55. The range of 5.29 to
        // 5.56 lets the ray stop up to about one cell earlier.
        Assert.InRange(hit.X, 5.85f - 0.3f - 0.26f, 5.85f - 0.29f);
        Assert.True(surface.HasLineOfSight(P(2, 1), P(10, 1), AreaMask.All));
    }

    [Fact]
    public void Surface_without_floor_or_before_a_build_answers_no_path()
    {
        var path = new NavPath();
        var empty = new NavSurface();
        // A surface that was never built must answer false to queries and not throw.
        Assert.False(empty.CalculatePath(P(0, 0), P(1, 1), AreaMask.All, path));
        Assert.False(empty.SamplePosition(P(0, 0), 10, AreaMask.All, out _));

        var src = new NavSurfaceSource();
        src.Floors.Add(new NavFloor(new[] { Vector2.Zero, Vector2.One })); // two points: skipped
        var built = Build(src);
        Assert.False(built.CalculatePath(P(0, 0), P(1, 1), AreaMask.All, path));
    }

    [Fact]
    public void Path_queries_and_same_size_rebuilds_allocate_nothing_once_warm()
    {
        var surface = Build(Hospital());
        var path = new NavPath();
        var rng = new Random(7);
        var points = new Vector3[200];
        for (var i = 0; i < points.Length; i++) points[i] = P((float)rng.NextDouble() * FloorX, (float)rng.NextDouble() * FloorZ);
        // Warms up with the same pairs that are measured below, so storage that grows with the
        // path queries has reached its size before the count.
        for (var i = 1; i < points.Length; i++) surface.CalculatePath(points[i - 1], points[i], AreaMask.All, path);

        // Any allocation in the block fails the test, so the lambda itself must stay free of them
        // too; the points are made beforehand for that reason.
        Assert.Equal(0, SteadyState.Allocated(() =>
        {
            surface.Rebuild(); // as when a bed is unlocked
            for (var i = 1; i < points.Length; i++)
            {
                surface.CalculatePath(points[i - 1], points[i], AreaMask.All, path);
                surface.SamplePosition(points[i], 2f, AreaMask.All, out _);
            }
        }));
    }
}

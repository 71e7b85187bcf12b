/*
 * Checks that remembered results are dropped when something they depend on changes: a child's
 * world position, a trigger's overlap with a body, a path over a navigation surface, and a
 * marker's place on the canvas. The tests share one shape: read the value once so that a stale
 * copy could exist, change one input, then read again. Without that first read, a cache that is
 * never refreshed would go unnoticed.
 */
using _Game.Scripts.UI.World;
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Navigation;
using Caremont.Runtime.Physics;
using Caremont.Tests.Runtime;

namespace Caremont.Tests.Perf;

/// <summary>World matrices, trigger boxes and path searches are remembered; a change anywhere up the chain must show.</summary>
public class CachedWorldStateTests
{
    /// <summary>
    /// Reads only local values and Parent links, so it cannot repeat a stale world value.
    /// System.Numerics puts row vectors on the left, so the child's matrix comes first and each
    /// ancestor's is multiplied on after it. With the grandparent at (10, 0, 0), the parent at (0,
    /// 0, 3) and the child at (1, 0, 0), the result is (11, 0, 3).
    /// </summary>
    private static Vector3 Expected(Transform t)
    {
        // The uncached definition: local matrices multiplied up to the root.
        var m = Matrix4x4.Identity;
        for (var n = t; n != null; n = n.Parent)
            m *= Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);
        return Vector3.Transform(Vector3.Zero, m);
    }

    /// <summary>
    /// Each name must match a case in the switch below. An unmatched name would change nothing, and
    /// the test would still pass.
    /// </summary>
    public static TheoryData<string> Changes() => new() { "grandparent moves", "parent turns", "grandparent scales", "reparented", "detached", "own position" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_child_read_before_a_change_up_the_chain_sees_the_change(string change)
    {
        var scene = new SceneHarness().Scene;
        var grand = scene.CreateObject("grand").Transform;
        var parent = scene.CreateObject("parent", grand).Transform;
        var other = scene.CreateObject("other").Transform;
        var child = scene.CreateObject("child", parent).Transform;
        grand.LocalPosition = new Vector3(1, 0, 2);
        parent.LocalPosition = new Vector3(0, 0, 3);
        other.LocalPosition = new Vector3(-4, 0, 0);
        child.LocalPosition = new Vector3(1, 0, 0);
        _ = child.Position; // fills the caches

        switch (change)
        {
            case "grandparent moves": grand.LocalPosition = new Vector3(10, 0, 0); break;
            // The child starts at (2, 0, 5). The quarter turn takes its offset (1, 0, 0) to (0, 0,
            // -1), which puts it at (1, 0, 4).
            case "parent turns": parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
            case "grandparent scales": grand.LocalScale = new Vector3(2); break;
            case "reparented": child.SetParent(other); break;
            case "detached": child.SetParent(null); break;
            case "own position": child.LocalPosition = new Vector3(0, 0, -1); break;
        }

        var got = child.Position;
        // Computed from the local values as they stand after the change, so the reparenting cases
        // hold whether SetParent keeps the local or the world position.
        var want = Expected(child);
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{change}: expected {want}, got {got}");
    }

    [Fact]
    public void A_trigger_that_moves_after_its_box_was_used_reports_the_body_leaving()
    {
        var h = new SceneHarness();
        var world = PhysicsWorld.Of(h.Scene);
        var doorObject = h.Scene.CreateObject("door");
        var door = world.Add(new BoxCollider(doorObject, new Vector3(2, 2, 2)) { IsTrigger = true });
        var walker = h.Scene.CreateObject("walker");
        var body = world.Add(new BoxCollider(walker, new Vector3(0.5f, 0.5f, 0.5f)));
        world.TrackBody(body);

        h.Step();
        Assert.True(world.IsInside(door, body));
        // The walker stays at the origin throughout, so only a fresh box for the door can change
        // the answer. Taking sizes as full widths, the door now spans x from 5 to 7; at width 14
        // it spans -1 to 13 and covers the walker again.
        doorObject.Transform.LocalPosition = new Vector3(6, 0, 0);
        h.Step();
        Assert.False(world.IsInside(door, body));
        door.Size = new Vector3(14, 2, 2); // grown back over the walker without moving
        h.Step();
        Assert.True(world.IsInside(door, body));
    }

    [Fact]
    public void A_rebuilt_surface_does_not_reuse_a_path_found_before_the_rebuild()
    {
        var source = new NavSurfaceSource { CellSize = 0.25f, AgentRadius = 0.3f };
        source.Floors.Add(NavFloor.Rectangle(0, 0, 20, 10));
        // A wall with a gap at the top makes the search (not a straight line) find the way.
        source.Obstacles.Add(new NavObstacle(new Vector3(10, 0, 4), new Vector3(0.4f, 3, 8)));
        var surface = new NavSurface();
        surface.Build(source);
        var from = new Vector3(2, 0, 2);
        var to = new Vector3(18, 0, 2);
        var first = new NavPath();
        var again = new NavPath();
        Assert.True(surface.CalculatePath(from, to, AreaMask.All, first));
        Assert.True(surface.CalculatePath(from, to, AreaMask.All, again));
        Assert.Equal(Corners(first), Corners(again));
        // Proves that the second search was answered from the cache; otherwise the check after the
        // rebuild would say nothing about stale paths.
        Assert.True(surface.PathCacheHits > 0);

        // Move the gap to the bottom: the old way over the top is now blocked.
        source.Obstacles.Clear();
        // The first wall covers z from 0 to 8, this one from 2 to 10, so the way round switches to
        // the other end. Rebuild takes no argument and must pick up the change from the source
        // given to Build.
        source.Obstacles.Add(new NavObstacle(new Vector3(10, 0, 6), new Vector3(0.4f, 3, 8)));
        surface.Rebuild();
        var after = new NavPath();
        Assert.True(surface.CalculatePath(from, to, AreaMask.All, after));
        Assert.NotEqual(Corners(first), Corners(after));
        for (var i = 1; i < after.Count; i++)
            Assert.True(surface.HasLineOfSight(after[i - 1], after[i], AreaMask.All), $"leg {i} of the new path crosses the moved wall");
    }

    /// <summary>
    /// Copies the corners into a list so that Assert.Equal compares them one by one, by exact
    /// value.
    /// </summary>
    private static List<Vector3> Corners(NavPath p)
    {
        var list = new List<Vector3>();
        for (var i = 0; i < p.Count; i++) list.Add(p[i]);
        return list;
    }
}

public class MarkerPlacementTests
{
    public static TheoryData<string> Moves() => new() { "camera pans", "camera zooms", "target walks", "window resized" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_marker_left_in_place_moves_when_its_camera_or_target_does(string move)
    {
        using var f = new Caremont.Tests.World.WorldUIFixture();
        f.BuildCharacterUI();
        // Off the origin on purpose: a target at the centre of the view would stay put when the
        // camera zooms.
        var head = f.Point(new Vector3(1, 0, 0));
        var bubble = _Game.Scripts.UI.World.CharacterUI.ShowCharacterChatBubble(head, "room_x")!;
        f.Step(frames: 3);
        var before = bubble.Element!.AnchoredPosition;
        f.Step(frames: 2);
        Assert.Equal(before, bubble.Element.AnchoredPosition); // nothing moved, nothing changed

        switch (move)
        {
            case "camera pans": f.Camera.transform.LocalPosition += new Vector3(2, 0, 0); break;
            case "camera zooms": f.Camera.Camera.OrthographicSize *= 2; break;
            case "target walks": head.LocalPosition += new Vector3(0, 0, 1); break;
            case "window resized": f.Canvas.SetScreenSize(1024, 768); break;
        }
        f.Step(frames: 2);
        Assert.NotEqual(before, bubble.Element.AnchoredPosition);
    }
}

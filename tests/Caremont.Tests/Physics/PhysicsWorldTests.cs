/*
 * Exercises PhysicsWorld through its public calls: ray picks, overlap queries, trigger events and
 * the removal of volumes whose objects are gone. Volumes either carry their own position or follow
 * an owning scene object, and both kinds appear here. Tests that need only geometry create a bare
 * world, while those about triggers or object lifetime take the scene's world from PhysicsWorld.Of
 * and advance it with the harness's Step. Enter and exit events are therefore checked after a
 * step, whereas ray and overlap queries answer at once.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Physics;
using Caremont.Tests.Runtime;

namespace Caremont.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// Starts at z = -100 and runs towards +Z, so a surface at z is met at distance 100 + z.
    /// </summary>
    private static readonly Ray DownZ = new(new Vector3(0, 0, -100), Vector3.UnitZ);

    /// <summary>
    /// Thirty volumes stand 2 apart along the ray, boxes at even indexes and spheres at odd ones,
    /// all reaching 0.5 towards it. UserData carries the index, which lets the order of the hits be
    /// compared with the order of distance.
    /// </summary>
    [Fact]
    public void Ray_picks_come_nearest_first_and_stop_at_twenty()
    {
        var world = new PhysicsWorld();
        // 17 and 30 share no factor, so the keys are all different and the order is a fixed
        // shuffle that begins 0, 23, 16.
        var order = Enumerable.Range(0, 30).OrderBy(i => (i * 17) % 30).ToList(); // added out of order
        foreach (var i in order)
        {
            Collider c = i % 2 == 0
                ? new BoxCollider(null, new Vector3(0, 0, i * 2), new Vector3(1, 1, 1), Quaternion.Identity)
                : new SphereCollider(null, new Vector3(0, 0, i * 2), 0.5f);
            c.UserData = i;
            world.Add(c);
        }
        // Five slots more than the default limit, so the count of 20 comes from the world's cap
        // and not from the buffer's length.
        var hits = new RaycastHit[PhysicsWorld.DefaultMaxHits + 5];

        var n = world.RaycastAll(DownZ, hits);

        Assert.Equal(20, n);
        Assert.Equal(Enumerable.Range(0, 20), hits.Take(n).Select(h => (int)h.Collider.UserData!));
        for (var k = 0; k < n; k++)
        {
            // For k = 3 the sphere's centre is at z = 6 and its near side at 5.5, which gives
            // 105.5.
            Assert.Equal(100 + k * 2 - 0.5f, hits[k].Distance, 3);
            Assert.Equal(new Vector3(0, 0, -1), hits[k].Normal);
        }
        Assert.Null(hits[20].Collider);
        // A smaller buffer caps the count too.
        Assert.Equal(3, world.RaycastAll(DownZ, hits.AsSpan(0, 3)));
        // The last of the three is index 2, so a short buffer keeps the nearest hits rather than
        // the first volumes added, which were 0, 23 and 16.
        Assert.Equal(2, (int)hits[2].Collider.UserData!);
    }

    public enum Off { Disabled, OwnerInactive, ParentInactive, OwnerDestroyed, Removed, TriggerExcluded }

    /// <summary>
    /// A near box owned by a child object hides a far one without an owner. Each case takes the
    /// near box out in a different way, and the same ray must then reach the far one.
    /// </summary>
    [Theory]
    [InlineData(Off.Disabled)]
    [InlineData(Off.OwnerInactive)]
    [InlineData(Off.ParentInactive)]
    [InlineData(Off.OwnerDestroyed)]
    [InlineData(Off.Removed)]
    [InlineData(Off.TriggerExcluded)]
    public void Switched_off_volumes_are_not_hit_and_the_one_behind_is(Off how)
    {
        var h = new SceneHarness();
        var world = PhysicsWorld.Of(h.Scene);
        var parent = h.Scene.CreateObject("room");
        var front = h.Scene.CreateObject("litter", parent.Transform);
        front.Transform.Position = new Vector3(0, 0, 1);
        var near = world.Add(new BoxCollider(front, Vector3.One));
        var far = world.Add(new BoxCollider(null, new Vector3(0, 0, 5), Vector3.One, Quaternion.Identity));
        // Establishes that the near box really blocks the ray; otherwise a hit on the far one
        // would prove nothing.
        Assert.True(world.Raycast(DownZ, out var before));
        Assert.Same(near, before.Collider);
        Assert.Same(front, before.gameObject);

        var includeTriggers = true;
        // No step runs between the switch and the next ray, so the change has to count
        // immediately.
        switch (how)
        {
            case Off.Disabled: near.Enabled = false; break;
            case Off.OwnerInactive: front.SetActive(false); break;
            case Off.ParentInactive: parent.SetActive(false); break;
            case Off.OwnerDestroyed: h.Scene.Destroy(front); break;
            case Off.Removed: world.Remove(near); break;
            // Takes both halves: the volume becomes a trigger and the query declines triggers. The
            // other cases keep includeTriggers true.
            case Off.TriggerExcluded: near.IsTrigger = true; includeTriggers = false; break;
        }

        Assert.True(world.Raycast(DownZ, out var hit, includeTriggers: includeTriggers));
        Assert.Same(far, hit.Collider);
        Assert.Same(PhysicsWorld.Of(h.Scene), world);
    }

    /// <summary>
    /// The unit box takes its place, turn and scale from its owner. At scale 2 its half side is 1,
    /// so a box centred at z = 10 is met at 9, and turned by 45 degrees at about 8.586.
    /// </summary>
    [Theory]
    // A box turned 45° about y presents its edge: the ray meets it at half the diagonal.
    [InlineData(45f, 2f, 10f - 1.41421f)]
    [InlineData(0f, 2f, 9f)]
    [InlineData(90f, 2f, 9f)]
    public void Turned_and_scaled_volumes_are_hit_at_their_true_surface(float yaw, float scale, float expected)
    {
        var h = new SceneHarness();
        var world = new PhysicsWorld();
        var go = h.Scene.CreateObject("bed");
        go.Transform.Position = new Vector3(0, 0, 10);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        go.Transform.LocalScale = new Vector3(scale);
        world.Add(new BoxCollider(go, Vector3.One));

        Assert.True(world.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Equal(expected, hit.Point.Z, 3);
        Assert.False(world.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ), out _)); // starts inside
        Assert.False(world.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _)); // behind
        // A limit 0.1 short of the surface must give no hit.
        Assert.False(world.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: expected - 0.1f));
    }

    /// <summary>
    /// The door spans -1 to 1 on x and the walker's sphere has radius 0.3. The walker starts
    /// outside, enters, leaves, enters again and is then switched off inside, which must count as
    /// an exit although it never moved out.
    /// </summary>
    [Fact]
    public void Triggers_report_one_enter_and_one_exit_per_visit_and_an_exit_when_the_body_goes_away()
    {
        var h = new SceneHarness();
        var world = PhysicsWorld.Of(h.Scene);
        var door = world.Add(new BoxCollider(null, new Vector3(0, 0, 0), new Vector3(2, 2, 2), Quaternion.Identity) { IsTrigger = true });
        var walker = h.Scene.CreateObject("walker");
        walker.Transform.Position = new Vector3(-5, 0, 0);
        var body = new SphereCollider(walker, 0.3f);
        world.TrackBody(body);
        var log = new List<string>();
        door.TriggerEntered += b => log.Add("in");
        door.TriggerExited += b => log.Add("out");

        h.Step();
        walker.Transform.Position = new Vector3(-0.5f, 0, 0);
        // Three frames inside must still add only one "in" to the log.
        h.Step(frames: 3);
        Assert.True(world.IsInside(door, body));
        walker.Transform.Position = new Vector3(5, 0, 0);
        h.Step(frames: 2);
        walker.Transform.Position = Vector3.Zero;
        h.Step();
        walker.SetActive(false);
        h.Step();

        Assert.Equal(new[] { "in", "out", "in", "out" }, log);
        Assert.False(world.IsInside(door, body));
    }

    public enum Woken { Active, UnderInactiveParent }

    /// <summary>
    /// Covers volumes tied to the room in different ways, with the room either active or switched
    /// off before its child is made. After the destruction only the ownerless box may remain.
    /// </summary>
    [Theory]
    [InlineData(Woken.Active)]
    [InlineData(Woken.UnderInactiveParent)]
    public void Destroying_an_object_takes_its_volumes_and_bodies_out_of_the_world_woken_or_not(Woken state)
    {
        // Held weakly: the world must not be what keeps a destroyed object alive.
        var h = new SceneHarness();
        var world = PhysicsWorld.Of(h.Scene);
        var keep = world.Add(new BoxCollider(null, Vector3.One));
        var (room, answer) = Build(h.Scene, world, state == Woken.UnderInactiveParent);
        h.Step();
        // The kept box plus the three volumes added in Build; the tracked body is counted apart in
        // TrackedBodies.
        Assert.Equal(4, world.Colliders.Count);
        Assert.Single(world.TrackedBodies);

        h.Scene.Destroy(room);
        h.Step();

        Assert.Equal(new[] { keep }, world.Colliders);
        Assert.Empty(world.TrackedBodies);
        // The second collection picks up what the finalizers of the first one released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(answer.IsAlive, "the destroyed room's tap answer is still reachable");

        // Kept out of line so that its locals, the bed and the probe, do not linger on the test's
        // stack and hold the probe alive during the collection.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static (GameObject, WeakReference) Build(Scene scene, PhysicsWorld world, bool asleep)
        {
            var room = scene.CreateObject("room");
            // Must come before the bed is created, so that the bed and its probe never become
            // active in the hierarchy.
            if (asleep) room.SetActive(false);
            var bed = scene.CreateObject("bed", room.Transform);
            var tap = bed.AddComponent<Probe>();
            // A volume owned by the object, one answering to a component, a trigger and a body.
            world.Add(new BoxCollider(room, Vector3.One));
            // Has no owner, so its UserData component is the only link by which the world can tell
            // that it belongs to the destroyed room.
            world.Add(new BoxCollider(null, Vector3.One) { UserData = tap });
            world.Add(new BoxCollider(bed, Vector3.One) { IsTrigger = true });
            world.TrackBody(new SphereCollider(bed, 0.3f));
            return (room, new WeakReference(tap));
        }
    }

    /// <summary>
    /// Both walkers stay at the origin, inside the door and the gate. Destroying one gives a single
    /// exit from each trigger; destroying the door gives none, though the other walker is still in
    /// it.
    /// </summary>
    [Fact]
    public void A_body_destroyed_inside_a_trigger_leaves_it_and_a_destroyed_trigger_hears_nothing_more()
    {
        var h = new SceneHarness();
        var world = PhysicsWorld.Of(h.Scene);
        var doorObject = h.Scene.CreateObject("door");
        var door = world.Add(new BoxCollider(doorObject, new Vector3(2, 2, 2)) { IsTrigger = true });
        var gate = world.Add(new BoxCollider(null, new Vector3(2, 2, 2)) { IsTrigger = true });
        var log = new List<string>();
        door.TriggerExited += _ => log.Add("door out");
        gate.TriggerExited += _ => log.Add("gate out");
        var walkers = new List<GameObject>();
        for (var i = 0; i < 2; i++)
        {
            var walker = h.Scene.CreateObject("walker");
            world.TrackBody(new SphereCollider(walker, 0.3f));
            walkers.Add(walker);
        }
        h.Step();

        h.Scene.Destroy(walkers[0]);
        h.Step();
        Assert.Equal(new[] { "door out", "gate out" }, log);

        log.Clear();
        h.Scene.Destroy(doorObject);
        h.Step(frames: 2);
        Assert.Empty(log);
        // Losing the door must not disturb the remaining walker's stay in the gate.
        Assert.True(world.IsInside(gate, world.TrackedBodies.Single()));
    }

    [Fact]
    public void Overlap_queries_find_touching_volumes_of_either_shape()
    {
        var world = new PhysicsWorld();
        var box = world.Add(new BoxCollider(null, Vector3.Zero, new Vector3(2, 2, 2), Quaternion.Identity));
        var touching = world.Add(new SphereCollider(null, new Vector3(1.4f, 0, 0), 0.5f));
        world.Add(new SphereCollider(null, new Vector3(3, 0, 0), 0.5f));
        var found = new List<Collider>();

        // The box reaches x = 1 and the first sphere starts at 0.9, so they overlap, while the
        // other sphere starts at 2.5. The count of 1 also shows that the queried box does not find
        // itself.
        Assert.Equal(1, world.Overlap(box, found));
        Assert.Same(touching, found[0]);
        found.Clear();
        // x = 0.95 lies in the strip from 0.9 to 1 shared by the box and the sphere.
        Assert.Equal(2, world.OverlapPoint(new Vector3(0.95f, 0, 0), found));
    }

    /// <summary>
    /// Fifty boxes compete for twenty slots, so the measured calls also go through the capped case.
    /// </summary>
    [Fact]
    public void Ray_picks_allocate_nothing_once_warm()
    {
        var world = new PhysicsWorld();
        for (var i = 0; i < 50; i++) world.Add(new BoxCollider(null, new Vector3(0, 0, i), Vector3.One * 0.5f, Quaternion.Identity));
        var hits = new RaycastHit[20];
        // An unmeasured first call, so that one-time work does not count against the hundred calls
        // below.
        world.RaycastAll(DownZ, hits);

        Assert.Equal(0, SteadyState.Allocated(() =>
        {
            for (var i = 0; i < 100; i++) world.RaycastAll(DownZ, hits);
        }));
    }
}

/*
 * Steps a small simulated world to check walking, automatic doors, target following and a few math
 * helpers. Each test builds its own MiniWorld, adds the objects it needs, advances time with Frame
 * or Run (in seconds), then reads positions and flags. Movement and door delays progress only
 * while the world is stepped, apart from the first step that MoveTo takes itself. The door rules
 * are checked twice: by calling the enter and exit handlers directly, and by a figure walking
 * through the trigger.
 */
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Stage;
using Caremont.Runtime.Core;
using Caremont.Runtime.Physics;

namespace Caremont.Tests.Gameplay;

public class MoverTests
{
    [Theory]
    [InlineData(0.14f, 0f, 1)]   // within reach: arrives on the first step, no walking
    [InlineData(0.2f, 0f, 2)]    // just out of reach: walks a frame first
    [InlineData(0.1f, 3f, 1)]    // a height difference alone never blocks arrival
    public void Arrival_uses_the_ground_plane_distance(float dx, float dy, int framesToArrive)
    {
        using var w = new MiniWorld();
        var mover = w.Add("Mover", Vector3.Zero, new BaseMover());
        var target = w.Scene.CreateObject("Target").Transform;
        target.Position = new Vector3(dx, dy, 0);
        w.Frame();
        var arrived = 0;
        mover.onArrivedCallback = () => arrived++;
        mover.MoveTo(target);
        var frames = 0;
        // The limit of 30 frames turns a mover that never arrives into a failed assertion instead
        // of an endless loop.
        while (arrived == 0 && frames < 30) { w.Frame(); frames++; }
        Assert.Equal(1, arrived);
        // The move routine's first pass runs inside MoveTo, so an in-reach target arrives without a frame.
        Assert.True(frames <= framesToArrive, $"arrived after {frames} frames");
        Assert.False(mover.IsMoving);
        w.Run(0.2);
        // The mover ends exactly on the target, height included: in the third row it arrives from
        // 3 units below and must stand at y = 3 within 0.2 s.
        Assert.Equal(target.Position, mover.transform.Position);
    }

    [Fact]
    public void MoveTo_a_point_ends_facing_yaw_180_whatever_the_direction()
    {
        using var w = new MiniWorld();
        var mover = w.Add("Mover", Vector3.Zero, new BaseMover());
        w.Frame();
        // The legs chain, each starting where the last ended. The longest is the third, about 10.4
        // units from (-3, 0, 4) to (0, 0, -6), and two seconds must cover the walk and the final
        // turn.
        foreach (var p in new[] { new Vector3(5, 0, 0), new Vector3(-3, 0, 4), new Vector3(0, 0, -6) })
        {
            mover.MoveTo(p);
            w.Run(2);
            Assert.False(mover.IsMoving);
            // Yaw 180 turns +Z into -Z. Comparing the rotated axis avoids comparing quaternions,
            // where q and -q are the same rotation.
            var forward = Vector3.Transform(Vector3.UnitZ, mover.transform.Rotation);
            Assert.True(Vector3.Distance(forward, -Vector3.UnitZ) < 1e-3f, $"forward {forward} after walking to {p}");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Speed_multiple_scales_walking_speed(float multiple)
    {
        using var w = new MiniWorld();
        var mover = w.Add("Mover", Vector3.Zero, new BaseMover { speed = 4f, speedMultiple = multiple });
        w.Frame();
        // The point is far enough that even the doubled speed of 8 units a second is still walking
        // after one second, so the position measures speed and not arrival.
        mover.MoveTo(new Vector3(15, 0, 0));
        w.Run(1);
        // One step runs inside MoveTo on the previous frame's time, so allow a frame's worth.
        Assert.InRange(mover.transform.Position.X, 4f * multiple, 4f * multiple * 61 / 60f + 0.01f);
        Assert.Equal(4f * multiple, mover.CurrentSpeed);
        Assert.Equal(10f * multiple, mover.CurrentTurnSpeed);
    }

    [Fact]
    public void Unreachable_target_keeps_the_mover_in_place_and_moving()
    {
        using var w = new MiniWorld();
        var mover = w.Add("Mover", Vector3.Zero, new BaseMover());
        w.Frame();
        // The move is not given up on its own: the mover stays put with IsMoving set until
        // StopMoving clears it, so code that waits on IsMoving would keep waiting.
        mover.MoveTo(new Vector3(80, 0, 80));
        w.Run(1);
        Assert.True(mover.IsMoving);
        Assert.True(mover.transform.Position.Length() < 0.01f);
        mover.StopMoving();
        Assert.False(mover.IsMoving);
    }

    [Fact]
    public void Door_stays_open_while_anyone_is_inside_and_closes_two_seconds_after_the_last_leaves()
    {
        using var w = new MiniWorld();
        var go = w.Scene.CreateObject("Door");
        var doors = new AutomaticDoors();
        doors.animator = go.AddComponent<AnimatorState>();
        go.AddComponent(doors);
        // The colliders have no owner and serve only as two distinct occupants, because the
        // handlers are called directly.
        var a = new BoxCollider(null, Vector3.One);
        var b = new BoxCollider(null, Vector3.One);

        doors.OnEnter(a);
        doors.OnEnter(b);
        Assert.True(doors.IsOpen);
        doors.OnExit(a);
        // Three seconds is longer than the closing delay, so a close wrongly started by a's exit
        // would show here while b is still inside.
        w.Run(3);
        Assert.True(doors.IsOpen);

        doors.OnExit(b);
        w.Run(1.5);
        Assert.True(doors.IsOpen);
        // Re-entry must cancel the pending close: one second later, 2.5 s have passed since b
        // left, beyond the two-second delay.
        doors.OnEnter(a);            // someone comes back before the close
        w.Run(1);
        Assert.True(doors.IsOpen);
        doors.OnExit(a);
        // 1.9 s and then 0.2 s more bracket the delay, which counts from this last exit and not
        // from the earlier one.
        w.Run(1.9);
        Assert.True(doors.IsOpen);
        w.Run(0.2);
        Assert.False(doors.IsOpen);
    }

    [Fact]
    public void Door_opens_for_a_walking_figure_through_its_trigger()
    {
        using var w = new MiniWorld();
        var go = w.Scene.CreateObject("Door");
        var trigger = new BoxCollider(go, new Vector3(4, 2, 2)) { Center = new Vector3(0, 1, 0) };
        WorldPhysics.Of(w.Scene).Add(trigger);
        var doors = new AutomaticDoors { trigger = trigger };
        doors.animator = go.AddComponent<AnimatorState>();
        go.AddComponent(doors);
        var walkerGo = w.Scene.CreateObject("Walker");
        walkerGo.Transform.Position = new Vector3(0, 0, -6);
        FigureBuilder.AddBody(walkerGo);
        var walker = walkerGo.AddComponent(new BaseMover { speed = 4f });
        w.Frame();
        walker.MoveTo(new Vector3(0, 0, 6));
        var opened = false;
        // The result is latched because the door may close again within the loop: 12 units at
        // speed 4 take about 3 s of the 4 s stepped.
        for (var i = 0; i < 240; i++) { w.Frame(); opened |= doors.IsOpen; }
        Assert.True(opened);
        w.Run(2.5);
        Assert.False(doors.IsOpen);
    }

    [Fact]
    public void Follower_walks_to_its_target_and_stops_on_it()
    {
        using var w = new MiniWorld();
        var target = w.Scene.CreateObject("Target").Transform;
        target.Position = new Vector3(6, 0, 2);
        var follower = w.Add("Doctor", Vector3.Zero, new ObjectAutoMove { targetPosition = target, speed = 5f });
        w.Run(3);
        Assert.False(follower.IsMoving);
        Assert.True(HelperUtils.CalculateXZDistance(follower.transform.Position, target.Position) < 0.26f);
        // The follower has already stopped, so it must notice the moved target by itself; no
        // MoveTo is called. The new leg is about 11.2 units, which speed 5 covers well within 4 s.
        target.Position = new Vector3(-4, 0, -3);
        w.Run(4);
        Assert.True(HelperUtils.CalculateXZDistance(follower.transform.Position, target.Position) < 0.26f);
    }

    [Fact]
    public void Helper_lerp_is_not_clamped_and_random_points_stay_in_the_volume()
    {
        Assert.Equal(15.0, HelperUtils.Lerp(10, 20, 0.5));
        Assert.Equal(30.0, HelperUtils.Lerp(10, 20, 2));
        Assert.Equal(5.0, HelperUtils.Lerp(10, 20, -0.5));
        Assert.Throws<InvalidOperationException>(() => HelperUtils.GetRandomItem(new List<int>()));

        using var w = new MiniWorld();
        var go = w.Scene.CreateObject("Area");
        go.Transform.Position = new Vector3(3, 0, -2);
        // Centre (3, 0, -2) with full size (4, 0, 2) gives x from 1 to 5 and z from -3 to -1; the
        // zero height keeps y at 0.
        var volume = AreaVolume.Attach(go, new Vector3(4, 0, 2));
        for (var i = 0; i < 200; i++)
        {
            var p = volume.RandomPoint();
            Assert.InRange(p.X, 1f, 5f);
            Assert.InRange(p.Z, -3f, -1f);
            Assert.Equal(0f, p.Y);
        }
    }
}

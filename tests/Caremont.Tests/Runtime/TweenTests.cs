/*
 * Checks single tweens from creation to their end: values, delays, loops, pausing, killing,
 * callbacks and the transform shortcuts. A test creates tweens through the scene's manager with a
 * getter and a setter, advances the harness clock, and reads back the captured variables or the
 * transform. Step takes seconds and an optional number of frames, so one large step acts as a
 * hitch and many small ones as normal play. A tween leaves the manager once it completes or is
 * killed, which is why several tests end by checking Count or IsActive.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;

namespace Caremont.Tests.Runtime;

public class TweenTests
{
    private readonly SceneHarness _h = new();
    private TweenManager Tweens => _h.Scene.Tweens;

    /// <summary>
    /// A class rather than a struct, so the getter and setter lambdas and the asserts share one
    /// instance.
    /// </summary>
    private sealed class Box { public float V; public Vector3 P; public Color C; public double D; }

    [Fact]
    public void Every_value_type_lands_exactly_on_its_end_value()
    {
        var b = new Box { V = 0.1f, P = new Vector3(0.1f, -3.3f, 7.7f), C = new Color(0.1f, 0.2f, 0.3f, 0.4f), D = 0.1 };
        var q = Quaternion.Identity;
        var v2 = new Vector2(0.3f, 0.7f);
        var endQ = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 1.234f);
        Tweens.To(() => b.V, x => b.V = x, 0.7f, 0.37f).SetEase(Ease.InOutSine);
        Tweens.To(() => b.P, x => b.P = x, new Vector3(1.1f, 2.2f, -0.3f), 0.37f).SetEase(Ease.OutBack);
        Tweens.To(() => b.C, x => b.C = x, new Color(0.9f, 0.7f, 0.3f, 0.11f), 0.37f);
        Tweens.To(() => b.D, x => b.D = x, 0.7, 0.37f).SetEase(Ease.OutElastic);
        Tweens.To(() => q, x => q = x, endQ, 0.37f);
        Tweens.To(() => v2, x => v2 = x, new Vector2(-0.3f, 1e6f), 0.37f).SetEase(Ease.InBounce);
        // Thirty frames make 0.5 s, past the 0.37 s duration. The asserts below use no tolerance:
        // the last write has to be the end value itself, not an interpolation that rounds close to
        // it, even with eases that overshoot on the way.
        _h.Step(1 / 60.0, 30);
        Assert.Equal(0.7f, b.V);
        Assert.Equal(new Vector3(1.1f, 2.2f, -0.3f), b.P);
        Assert.Equal(new Color(0.9f, 0.7f, 0.3f, 0.11f), b.C);
        Assert.Equal(0.7, b.D);
        Assert.Equal(endQ, q);
        Assert.Equal(new Vector2(-0.3f, 1e6f), v2);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Value_follows_the_clock_and_a_hitch_never_overshoots()
    {
        var b = new Box();
        var updates = new List<float>();
        var completes = 0;
        Tweens.To(() => b.V, x => b.V = x, 10f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates.Add(b.V)).OnComplete(() => completes++);
        _h.Step(0.25);
        Assert.Equal(2.5f, b.V, 4);
        _h.Step(5.0); // one long frame
        Assert.Equal(10f, b.V);
        Assert.Equal(1, completes);
        _h.Step(0.25);
        // The two frames before the end gave one update each; the third step finds the tween
        // finished and adds none.
        Assert.Equal(2, updates.Count);
        Assert.All(updates, u => Assert.InRange(u, 0f, 10f));
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        var b = new Box { V = 1f };
        var started = 0;
        var t = Tweens.To(() => b.V, x => b.V = x, 3f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        _h.Step(0.25);
        Assert.Equal(1f, b.V);
        Assert.False(t.IsStarted);
        b.V = 2f; // moved by someone else during the delay
        // This step brings the total to the 0.5 s delay. The tween starts here and reads 2, not
        // the 1 it was created with, so halfway through is 2.5.
        _h.Step(0.25);
        Assert.Equal(1, started);
        Assert.Equal(2f, t.StartValue);
        _h.Step(0.5);
        Assert.Equal(2.5f, b.V, 4);
        _h.Step(0.5);
        Assert.Equal(3f, b.V);
    }

    public static TheoryData<LoopType, int, float[]> LoopCases => new()
    {
        // value at each 0.5 s step of a linear 0 -> 10 tween of 1 s
        { LoopType.Restart, 2, new[] { 5f, 0f, 5f, 10f, 10f } },
        { LoopType.Yoyo, 2, new[] { 5f, 10f, 5f, 0f, 0f } },
        { LoopType.Yoyo, 3, new[] { 5f, 10f, 5f, 0f, 5f, 10f } },
        { LoopType.Incremental, 3, new[] { 5f, 10f, 15f, 20f, 25f, 30f, 30f } },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_yoyo_and_increment(LoopType type, int loops, float[] expected)
    {
        var b = new Box();
        var steps = 0;
        var t = Tweens.To(() => b.V, x => b.V = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        foreach (var _ in expected) { _h.Step(0.5); seen.Add(b.V); }
        Assert.Equal(expected, seen.ToArray());
        Assert.False(t.IsActive);
        // The step callback fires for the final loop as well, so two loops give two calls.
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void Infinite_loops_run_until_killed_and_a_hitch_lands_inside_a_loop()
    {
        var b = new Box();
        var t = Tweens.To(() => b.V, x => b.V = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // A thousand whole loops pass in one frame. Loop index 1000 is even and therefore runs
        // forward, and 0.25 s into it the value is 2.5.
        _h.Step(1000.25);
        Assert.Equal(2.5f, b.V, 3);
        Assert.True(t.IsPlaying);
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Real_time_tweens_ignore_time_scale_and_game_time_tweens_stop_at_zero()
    {
        var real = new Box();
        var game = new Box();
        Tweens.To(() => real.V, x => real.V = x, 1f, 1f).SetEase(Ease.Linear).SetRealTime();
        Tweens.To(() => game.V, x => game.V = x, 1f, 1f).SetEase(Ease.Linear);
        var called = false;
        Tweens.DelayedCall(0.5f, () => called = true, realTime: true);
        // Scaled time now stands still while the steps below still advance unscaled time, which
        // moves only the tween and the call marked as real time.
        _h.Clock.TimeScale = 0f;
        _h.Step(0.5);
        Assert.Equal(0.5f, real.V, 4);
        Assert.Equal(0f, game.V);
        Assert.True(called);
        _h.Step(0.5);
        Assert.Equal(1f, real.V);
        Assert.Equal(0f, game.V);
    }

    [Fact]
    public void Delayed_call_runs_once_on_game_time()
    {
        var calls = 0;
        var handle = Tweens.DelayedCall(1f, () => calls++);
        _h.Step(0.5);
        Assert.Equal(0, calls);
        // Half a second of game time has passed. At half speed each 0.5 s step adds 0.25 s, so the
        // call is due after two more steps, not one.
        _h.Clock.TimeScale = 0.5f;
        _h.Step(0.5);
        Assert.Equal(0, calls);
        _h.Step(0.5);
        Assert.Equal(1, calls);
        _h.Step(5);
        Assert.Equal(1, calls);
        Assert.True(handle.IsComplete);
        handle.Kill(true); // late kill on an ended handle: nothing
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Pause_freezes_progress_and_play_resumes_where_it_was()
    {
        var b = new Box();
        var t = Tweens.To(() => b.V, x => b.V = x, 10f, 1f).SetEase(Ease.Linear);
        _h.Step(0.5);
        t.Pause();
        Assert.False(t.IsPlaying);
        // The three paused seconds must not count: 0.25 s after resuming, the value is 7.5 rather
        // than the end value.
        _h.Step(3);
        Assert.Equal(5f, b.V, 4);
        t.Play();
        _h.Step(0.25);
        Assert.Equal(7.5f, b.V, 4);
    }

    public static TheoryData<string, bool> KillCases => new()
    {
        { "target", false }, { "target", true }, { "id", false }, { "id", true }, { "all", false }, { "all", true },
    };

    [Theory]
    [MemberData(nameof(KillCases))]
    public void Kill_by_target_id_or_all_with_or_without_complete(string by, bool complete)
    {
        var target = new object();
        var other = new Box();
        var b = new Box();
        var events = new List<string>();
        Tweens.To(() => b.V, x => b.V = x, 10f, 1f).SetEase(Ease.Linear).SetTarget(target).SetId("move")
            .OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill")).OnUpdate(() => events.Add("update"));
        var keep = Tweens.To(() => other.V, x => other.V = x, 10f, 1f).SetId("other");
        _h.Step(0.5);
        // The step above already logged an update; clearing leaves just what the kill itself
        // causes.
        events.Clear();
        var n = by switch
        {
            "target" => Tweens.Kill(target, complete),
            "id" => Tweens.Kill("move", complete),
            _ => Tweens.KillAll(complete),
        };
        // The return value is the number of tweens killed; the second tween has another id and no
        // shared target, so only "all" reaches it.
        Assert.Equal(by == "all" ? 2 : 1, n);
        Assert.Equal(complete ? 10f : 5f, b.V, 4);
        // A completing kill first writes the end value and reports it as an update, then
        // completes, then kills. A plain kill leaves the value at 5 and runs OnKill alone.
        Assert.Equal(complete ? new[] { "update", "complete", "kill" } : new[] { "kill" }, events);
        Assert.Equal(by != "all", keep.IsActive);
        events.Clear();
        _h.Step(1);
        Assert.Empty(events);
    }

    [Fact]
    public void Destroying_the_target_object_kills_its_tweens_silently()
    {
        var go = _h.Scene.CreateObject("mover");
        var calls = 0;
        var t = go.transform.DoMove(new Vector3(10, 0, 0), 1f).OnComplete(() => calls++).OnKill(() => calls++).OnUpdate(() => calls++);
        _h.Step(0.25);
        // The first step already counted an update. From here the count must stay at zero, OnKill
        // included, unlike a scene clear, which does run OnKill.
        calls = 0;
        _h.Scene.Destroy(go);
        // Two seconds in all, longer than the tween, so a survivor would have updated and
        // completed.
        _h.Step(0.25, 8);
        Assert.False(t.IsActive);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Callbacks_that_kill_or_create_tweens_are_safe()
    {
        var b = new Box();
        // Declared before it is assigned because the OnUpdate lambda captures it; the lambda first
        // runs in a later step, when the variable is set.
        ValueTween<float>? self = null;
        var completes = 0;
        var kills = 0;
        self = Tweens.To(() => b.V, x => b.V = x, 10f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (b.V >= 5f) self!.Kill(true); })
            .OnComplete(() => { completes++; Tweens.To(() => b.D, x => b.D = x, 1.0, 0.5f); })
            .OnKill(() => kills++);
        // At 0.6 s the value is 6, so the tween kills itself from inside its own update.
        // Completing can raise OnUpdate again with the value at 10, and the handler then calls
        // Kill once more; completion and kill must still be counted once each. The tween left in
        // the manager is the one created in OnComplete.
        _h.Step(0.6);
        Assert.Equal(10f, b.V);
        Assert.Equal((1, 1), (completes, kills));
        Assert.Equal(1, Tweens.Count);
        _h.Step(0.5);
        _h.Step(0.1);
        Assert.Equal(1.0, b.D);
    }

    [Fact]
    public void Transform_shortcuts_reach_their_ends()
    {
        var parent = _h.Scene.CreateObject("parent");
        parent.transform.LocalPosition = new Vector3(100, 0, 0);
        var go = _h.Scene.CreateObject("child", parent.transform);
        var t = go.transform;
        t.DoMove(new Vector3(101, 2, 3), 0.5f);
        t.DoScale(2f, 0.5f).SetEase(Ease.OutBack);
        t.DoRotate(new Vector3(0, 90, 0), 0.5f);
        _h.Step(0.1, 6);
        // DoMove takes a world position. The parent sits at x = 100, so world 101 becomes local 1.
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        var f = t.Forward;
        // A quarter turn about Y swings the forward axis onto +X.
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Z, 4);

        t.DoMoveY(-4f, 0.2f);
        t.DoPunchScale(new Vector3(0.5f), 0.3f);
        _h.Step(0.1);
        // A punch leaves the scale and comes back to it, so it has to differ in mid-flight and be
        // exactly 2 again after 0.3 s.
        Assert.NotEqual(new Vector3(2f), t.LocalScale);
        _h.Step(0.1, 3);
        Assert.Equal(-4f, t.Position.Y);
        Assert.Equal(new Vector3(2f), t.LocalScale);
    }

    [Fact]
    public void RotateBy_spins_beyond_a_full_turn()
    {
        var t = _h.Scene.CreateObject("spinner").transform;
        t.DoRotateBy(new Vector3(0, 0, 720), 1f).SetEase(Ease.Linear);
        _h.Step(0.125);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // 1/8 of 720 degrees
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; near 1 means equal orientation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.LocalRotation)) > 0.9999f);
        // Two full turns end in the starting orientation. Interpolating straight between start and
        // end orientation would show no motion, which is why the check at an eighth of the way
        // matters.
        _h.Step(0.875);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, t.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Relative_and_from_set_the_path()
    {
        var b = new Box { V = 3f };
        Tweens.To(() => b.V, x => b.V = x, 2f, 1f).SetRelative();
        var c = new Box { V = 3f };
        Tweens.To(() => c.V, x => c.V = x, 4f, 1f).From(0f);
        // From writes its value at once, before any step. SetRelative instead adds the end to the
        // start: 3 + 2 = 5.
        Assert.Equal(0f, c.V);
        _h.Step(1);
        Assert.Equal(5f, b.V);
        Assert.Equal(4f, c.V);
    }

    [Fact]
    public void Clearing_the_scene_kills_every_tween_without_callbacks_but_OnKill()
    {
        var b = new Box();
        var events = new List<string>();
        Tweens.To(() => b.V, x => b.V = x, 1f, 1f).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        _h.Step(0.1);
        // Clearing runs OnKill but not OnComplete, and the later step must add nothing.
        _h.Scene.Clear();
        _h.Step(1);
        Assert.Equal(new[] { "kill" }, events);
        Assert.Equal(0, Tweens.Count);
    }
}

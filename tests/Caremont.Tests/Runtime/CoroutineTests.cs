/*
 * Pins down when coroutines resume, how they end and who can stop them. Starting one runs it at
 * once up to its first yield; after that each harness step is one frame and may resume it. The
 * tests record frame numbers, log entries or counters from inside the sequences and compare them
 * after a known number of steps. A separate class at the end covers sequences and wait conditions
 * that throw.
 */
using System.Collections;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Runtime;

public class CoroutineTests
{
    /// <summary>
    /// Yields the given wait once and then calls back, so the callback marks the moment of
    /// resuming; a null wait is one frame.
    /// </summary>
    private static IEnumerator YieldThen(object? wait, Action after)
    {
        yield return wait;
        after();
    }

    public static TheoryData<string, double, float, int> TimedWaits => new()
    {
        // wait kind, seconds, time scale, frame (of 0.1 s each) on which it resumes
        { "game", 0.3, 1f, 3 },
        { "game", 0.3, 0.5f, 6 },
        { "real", 0.3, 0.5f, 3 },
        { "real", 0.3, 0f, 3 },
        { "game", 0.0, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_use_game_or_real_time(string kind, double seconds, float scale, int expectedFrame)
    {
        var h = new SceneHarness();
        // At half speed a 0.1 s frame adds only 0.05 s of game time, so a game wait of 0.3 s takes
        // six frames, while a real-time wait still takes three, even at scale 0.
        h.Clock.TimeScale = scale;
        object wait = kind == "game" ? new WaitForSeconds((float)seconds) : new WaitForSecondsRealtime((float)seconds);
        // Stays at -1 if the wait never ends, which matches no expected frame.
        var resumedAt = -1;
        var frame = 0;
        // The lambda captures the variable and not its value, so it reads whichever frame the loop
        // below has reached.
        h.Scene.Coroutines.Start(YieldThen(wait, () => resumedAt = frame));
        for (frame = 1; frame <= 10; frame++) h.Step(0.1);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Game_time_wait_never_resumes_while_time_scale_is_zero()
    {
        var h = new SceneHarness();
        h.Clock.TimeScale = 0f;
        var done = false;
        h.Scene.Coroutines.Start(YieldThen(new WaitForSeconds(0.1f), () => done = true));
        // Ten real seconds go by, a hundred times the wait, and none of it may count as game time.
        h.Step(1, 10);
        Assert.False(done);
        h.Clock.TimeScale = 1f;
        h.Step(0.1);
        Assert.True(done);
    }

    [Fact]
    public void Null_next_frame_until_and_while_resume_on_the_expected_frames()
    {
        var h = new SceneHarness();
        var flag = false;
        var log = new List<string>();
        var frame = 0;
        IEnumerator Run()
        {
            yield return null;
            log.Add("null@" + frame);
            yield return WaitForNextFrame.Instance;
            log.Add("next@" + frame);
            yield return new WaitUntil(() => flag);
            log.Add("until@" + frame);
            yield return new WaitWhile(() => flag);
            log.Add("while@" + frame);
        }
        h.Scene.Coroutines.Start(Run());
        for (frame = 1; frame <= 8; frame++)
        {
            // The flag changes before the step, so the condition sees it within the same frame:
            // "until" on 4 and "while" on 6.
            if (frame == 4) flag = true;
            if (frame == 6) flag = false;
            h.Step();
        }
        Assert.Equal(new[] { "null@1", "next@2", "until@4", "while@6" }, log);
    }

    private sealed class EndOfFrameProbe : Component
    {
        public readonly List<string> Log = new();
        protected internal override void Update() => Log.Add("Update");
        protected internal override void LateUpdate() => Log.Add("LateUpdate");
        /// <summary>
        /// The sequence starts before the first Update, so its first end-of-frame wait already
        /// falls in frame one.
        /// </summary>
        protected internal override void Start() => StartCoroutine(Loop());

        private IEnumerator Loop()
        {
            for (var i = 0; i < 2; i++)
            {
                yield return WaitForEndOfFrame.Instance;
                Log.Add("EndOfFrame");
            }
        }
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_LateUpdate_of_the_same_frame()
    {
        var h = new SceneHarness();
        var p = h.Scene.CreateObject("p").AddComponent<EndOfFrameProbe>();
        h.Step(frames: 2);
        Assert.Equal(new[] { "Update", "LateUpdate", "EndOfFrame", "Update", "LateUpdate", "EndOfFrame" }, p.Log);
    }

    [Fact]
    public void Nested_enumerators_and_waiting_on_another_sequence()
    {
        var h = new SceneHarness();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitForSeconds(0.2f);
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            // Yielding the enumerator itself runs it as part of this sequence, which goes on only
            // when the inner one is done.
            yield return Inner();
            var other = h.Scene.Coroutines.Start(Inner());
            // Here the inner one is a sequence of its own and only its handle is waited on; the
            // outcome must be the same.
            yield return other;
            log.Add("outer done");
        }
        var co = h.Scene.Coroutines.Start(Outer());
        // One second leaves room for both 0.2 s waits, one after the other.
        h.Step(0.1, 10);
        Assert.Equal(new[] { "inner", "inner done", "inner", "inner done", "outer done" }, log);
        Assert.True(co.Completed);
    }

    private sealed class Owner : Component { }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_sequences_only()
    {
        var h = new SceneHarness();
        var owner = h.Scene.CreateObject("o").AddComponent<Owner>();
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var owned = owner.StartCoroutine(Forever());
        // Started on the scene and not on a component, so it has no owner that could take it down.
        var global = h.Scene.Coroutines.Start(Forever());
        h.Step();
        owner.gameObject.SetActive(false);
        // No frame has passed since the owner was switched off, so the stop has to be immediate.
        Assert.True(owned.Stopped);
        Assert.True(global.IsRunning);

        owner.gameObject.SetActive(true);
        var second = owner.StartCoroutine(Forever());
        h.Scene.Destroy(owner.gameObject);
        Assert.True(second.Stopped);
        // Starting on a destroyed owner does not throw; it gives back a handle that is not
        // running.
        var late = owner.StartCoroutine(Forever());
        Assert.False(late.IsRunning);
        Assert.True(global.IsRunning);
    }

    [Fact]
    public void A_late_Stop_on_an_ended_handle_never_touches_another_sequence()
    {
        var h = new SceneHarness();
        IEnumerator Once() { yield return null; }
        IEnumerator Forever() { while (true) yield return null; }
        var first = h.Scene.Coroutines.Start(Once());
        h.Step(frames: 2);
        Assert.True(first.Completed);
        // Started only after the first has ended, so a stale handle that still reached into the
        // scheduler could hit this one.
        var second = h.Scene.Coroutines.Start(Forever());
        first.Stop();
        first.Stop();
        h.Step();
        Assert.True(second.IsRunning);
        Assert.True(first.Completed);
        // A sequence that ran to its end stays completed; stopping it afterwards must not relabel
        // it.
        Assert.False(first.Stopped);
    }

    [Fact]
    public void Stopping_a_sequence_from_inside_itself_ends_it_there()
    {
        var h = new SceneHarness();
        var after = false;
        Coroutine? self = null;
        IEnumerator Run()
        {
            // Start runs the body up to here before it returns, so this yield is what gives self
            // its value before it is used.
            yield return null;
            self!.Stop();
            after = true;
            yield return null;
        }
        self = h.Scene.Coroutines.Start(Run());
        h.Step(frames: 3);
        Assert.True(self.Stopped);
        Assert.True(after); // code after Stop in the same step still runs, as in the engine we replace
        // The second yield is never resumed, and the scheduler must not keep the stopped sequence
        // in its count.
        Assert.Equal(0, h.Scene.Coroutines.Count);
    }

    [Fact]
    public void Sequences_started_from_a_sequence_do_not_resume_twice_in_a_frame()
    {
        var h = new SceneHarness();
        var counts = new int[1];
        IEnumerator Child() { while (true) { counts[0]++; yield return null; } }
        // The child starts while the frame's sequences are being resumed. It counts 1 at once and
        // must wait for the next frame to count 2.
        IEnumerator Parent() { yield return null; h.Scene.Coroutines.Start(Child()); }
        h.Scene.Coroutines.Start(Parent());
        h.Step();
        Assert.Equal(1, counts[0]);
        h.Step();
        Assert.Equal(2, counts[0]);
    }
}

public class CoroutineFailureTests
{
    [Fact]
    public void A_throwing_sequence_or_condition_is_logged_and_ended_without_stopping_others()
    {
        // Opened before anything runs, so that the errors of both failing sequences are caught.
        using var log = new LogCapture();
        var h = new SceneHarness();
        // The yield comes first so that the exception is thrown during a frame step and not inside
        // Start.
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("seq boom"); }
        IEnumerator BadCondition() { yield return new WaitUntil(() => throw new InvalidOperationException("cond boom")); }
        var ok = 0;
        IEnumerator Fine() { while (true) { ok++; yield return null; } }
        var a = h.Scene.Coroutines.Start(Throws());
        var b = h.Scene.Coroutines.Start(BadCondition());
        h.Scene.Coroutines.Start(Fine());
        h.Step(frames: 3);
        Assert.False(a.IsRunning);
        // A failed sequence counts as ended but not as completed.
        Assert.False(a.Completed);
        Assert.False(b.IsRunning);
        // One count from Start and one from each of the three frames: the failures beside it cost
        // this sequence no turn.
        Assert.Equal(4, ok);
        Assert.True(log.Sink.Contains(LogLevel.Error, "seq boom"));
        Assert.True(log.Sink.Contains(LogLevel.Error, "cond boom"));
    }
}

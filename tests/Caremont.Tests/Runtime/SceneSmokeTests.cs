/*
 * Runs a bare Scene on a ManualClock through its two basic paths: one component's whole life, and
 * a coroutine that waits. Time moves only when the test advances the clock, and Tick then plays
 * one frame, so Advance has to come before Tick.
 */
using System.Collections;
using Caremont.Runtime.Core;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Runtime;

public class SceneSmokeTests
{
    /// <summary>
    /// Keeps the calls in its own list, which can still be read after the component is destroyed.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_documented_order()
    {
        var clock = new ManualClock();
        var scene = new Scene(clock);
        var r = scene.CreateObject("a").AddComponent<Recorder>();
        clock.Advance(1 / 60.0);
        scene.Tick();
        // Called outside a tick, so OnDisable and OnDestroy have run by the time the list is
        // compared.
        scene.Destroy(r.gameObject);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
    }

    /// <summary>
    /// Records the clock at the moment it resumes, so the test can measure how long the wait took.
    /// </summary>
    private static IEnumerator WaitThenMark(List<double> marks, IFrameClock clock)
    {
        yield return new WaitForSeconds(1f);
        marks.Add(clock.Time);
    }

    [Fact]
    public void WaitForSeconds_resumes_on_first_frame_past_the_delay()
    {
        var clock = new ManualClock();
        var scene = new Scene(clock);
        var marks = new List<double>();
        var handle = scene.Coroutines.Start(WaitThenMark(marks, clock));
        // Seventy frames of 1/60 s make about 1.17 s, enough to pass the one second wait.
        for (var i = 0; i < 70; i++) { clock.Advance(1 / 60.0); scene.Tick(); }
        Assert.Single(marks);
        // Resuming may come up to one frame late but not early; 1e-9 allows for rounding in the
        // summed frame times.
        Assert.InRange(marks[0], 1.0 - 1e-9, 1.0 + 1 / 60.0);
        Assert.False(handle.IsRunning);
        Assert.True(handle.Completed);
        // Stopping a coroutine that has already completed must not throw.
        handle.Stop();
    }
}

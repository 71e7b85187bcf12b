/*
 * Measures one tick of a scene filled with components, coroutines and tweens. Setup builds the
 * scene on a manual clock and runs ten frames, so start-up work falls outside the measurement;
 * Frame then moves the clock before ticking the scene.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Caremont.Runtime.Core;
using Caremont.Runtime.Timing;
using Caremont.Runtime.Tweening;

namespace Caremont.Bench;

/// <summary>One scene frame: 1000 updating components, 500 sequences on cached waits, 500 running tweens.</summary>
[MemoryDiagnoser]
public class RuntimeBench
{
    private sealed class Mover : Component
    {
        public float Value;
        protected override void Update() => Value += Time.DeltaTime;
    }

    /// <summary>
    /// One shared instance, so waiting again allocates no new wait object.
    /// </summary>
    private static readonly WaitForSeconds Wait = new(0.25f);

    private static IEnumerator Waiter()
    {
        while (true) yield return Wait;
    }

    private ManualClock _clock = null!;
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _scene = new Scene(_clock);
        var movers = new List<Mover>();
        for (var i = 0; i < 1000; i++) movers.Add(_scene.CreateObject("m" + i).AddComponent<Mover>());
        for (var i = 0; i < 500; i++) movers[i].StartCoroutine(Waiter());
        // Durations run from 2 to 6 s, so the tweens don't all turn round together; endless loops
        // keep them running however many frames are measured.
        for (var i = 0; i < 500; i++)
            movers[i].transform.DoMove(new Vector3(i, 0, 1), 2f + i % 5).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
        for (var i = 0; i < 10; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1 / 60.0);
        _scene.Tick();
    }
}

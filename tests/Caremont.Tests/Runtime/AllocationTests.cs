/*
 * Checks that a busy scene stops allocating once it is warm. Populate fills a scene with
 * components, endless coroutines and endless tweens, and the test steps it for a while before it
 * measures 100 more frames.
 */
using System.Collections;
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;

namespace Caremont.Tests.Runtime;

public class AllocationTests
{
    internal sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime;
        protected internal override void LateUpdate() => Angle *= 0.999f;
    }

    /// <summary>
    /// Shared by the coroutines, because making a new wait on each round would itself allocate.
    /// </summary>
    private static readonly WaitForSeconds Short = new(0.05f);
    private static readonly WaitForSecondsRealtime ShortReal = new(0.07f);

    /// <summary>
    /// Goes round four kinds of wait without end, so the measured frames pass through each kind of
    /// resume.
    /// </summary>
    internal static IEnumerator Waiter()
    {
        while (true)
        {
            yield return Short;
            yield return null;
            yield return ShortReal;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Needs at least one component when coroutines or tweens are asked for, since they are dealt
    /// out modulo that count.
    /// </summary>
    internal static void Populate(Scene scene, int components, int coroutines, int tweens)
    {
        var spinners = new List<Spinner>();
        for (var i = 0; i < components; i++) spinners.Add(scene.CreateObject("s" + i).AddComponent<Spinner>());
        for (var i = 0; i < coroutines; i++) spinners[i % spinners.Count].StartCoroutine(Waiter());
        for (var i = 0; i < tweens; i++)
        {
            var t = spinners[i % spinners.Count].transform;
            if (i % 2 == 0) t.DoMove(new Vector3(i, 1, 2), 1f + i % 7).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            else t.DoScale(2f, 0.5f + i % 3).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack);
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var h = new SceneHarness();
        Populate(h.Scene, components: 300, coroutines: 200, tweens: 200);
        h.Step(1 / 60.0, 30); // warm up: Starts, JIT, list growth
        Assert.Equal(0, SteadyState.Allocated(() => h.Step(1 / 60.0, 100)));
        // Nothing may have ended early, or the quiet frames would prove less.
        Assert.Equal(200, h.Scene.Tweens.Count);
        Assert.Equal(200, h.Scene.Coroutines.Count);
    }
}

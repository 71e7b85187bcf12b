/*
 * Drives tween sequences with a hand-stepped scene clock and checks values, callback order and
 * lifetime at chosen moments. A and B build linear tweens over the two shared float fields, so an
 * expected value is simply the elapsed share of the way. The tests place those tweens on a
 * timeline, call Step with seconds, and then compare the fields or a log filled by callbacks. The
 * yoyo half of the loop test uses a second harness and local variables instead.
 */
using Caremont.Runtime.Tweening;

namespace Caremont.Tests.Runtime;

public class SequenceTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the clock, the manager and both floats start
    /// fresh.
    /// </summary>
    private readonly SceneHarness _h = new();
    private TweenManager Tweens => _h.Scene.Tweens;
    private float _a, _b;

    private ValueTween<float> A(float end, float d) => Tweens.To(() => _a, v => _a = v, end, d).SetEase(Ease.Linear);
    private ValueTween<float> B(float end, float d) => Tweens.To(() => _b, v => _b = v, end, d).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callbacks_run_in_timeline_order()
    {
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(A(10f, 1f).OnComplete(() => log.Add("a done")))
            .Join(B(4f, 0.5f).OnComplete(() => log.Add("b done")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("after interval"))
            .Append(A(0f, 1f))
            .Insert(0.25, Tweens.To(() => _b, v => _b = v, 8f, 0.25f).SetEase(Ease.Linear).SetDelay(0.5f))
            .PrependInterval(0.5f)
            .OnComplete(() => log.Add("seq done"));
        // Before the prepend the timeline is 1 + 0.5 + 1 = 2.5 s; the joined and inserted tweens
        // fit inside it and add nothing. The prepended 0.5 s shifts the whole timeline, so even
        // "begin" fires at 0.5 and the first tween runs from 0.5 to 1.5.
        Assert.Equal(3.0f, seq.Duration, 4);
        _h.Step(0.5);
        Assert.Equal(new[] { "begin" }, log);
        _h.Step(0.5);
        Assert.Equal(5f, _a, 4);
        Assert.Equal(4f, _b, 4); // b finished at 0.5 s into its own run
        _h.Step(0.5);
        Assert.Equal(10f, _a);
        Assert.Equal(8f, _b); // the inserted one, 0.75..1.0 into the timeline
        Assert.Equal(new[] { "begin", "b done", "a done" }, log);
        _h.Step(0.5);
        Assert.Equal(new[] { "begin", "b done", "a done", "after interval" }, log);
        _h.Step(0.5);
        Assert.Equal(5f, _a, 4);
        _h.Step(0.5);
        Assert.Equal(0f, _a);
        Assert.Equal("seq done", log[^1]);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_hitch_over_the_whole_sequence_runs_every_step_in_order()
    {
        var log = new List<string>();
        Tweens.Sequence()
            .Append(A(10f, 1f).OnStart(() => log.Add("a start")).OnComplete(() => log.Add($"a done {_a}")))
            .AppendCallback(() => log.Add("middle"))
            .Append(A(20f, 1f).OnStart(() => log.Add($"second start from {_a}")))
            .OnComplete(() => log.Add($"done {_a}"));
        // One frame passes both tweens, so the log shows that the first lands on 10 before the
        // second reads its start value.
        _h.Step(100);
        Assert.Equal(new[] { "a start", "a done 10", "middle", "second start from 10", "done 20" }, log);
    }

    [Fact]
    public void Restart_loops_rewind_and_yoyo_loops_play_back()
    {
        Tweens.Sequence().Append(A(10f, 1f)).Append(B(10f, 1f)).SetLoops(2, LoopType.Restart);
        _h.Step(2.5);
        // A loop lasts 2 s, so 2.5 s is 0.5 s into the second.
        Assert.Equal((5f, 0f), (_a, _b)); // second loop: both rewound, a halfway again
        _h.Step(0.5);
        Assert.Equal((10f, 0f), (_a, _b));
        _h.Step(1.5);
        Assert.Equal((10f, 10f), (_a, _b));

        _a = _b = 0;
        var h2 = new SceneHarness();
        float x = 0, y = 0;
        h2.Scene.Tweens.Sequence()
            .Append(h2.Scene.Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear))
            .Append(h2.Scene.Tweens.To(() => y, v => y = v, 10f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // Playback turns at 2 s; 0.5 s later only y has moved back, from 10 to 5.
        h2.Step(2.5);
        Assert.Equal((10f, 5f), (x, y)); // coming back: y first
        h2.Step(1.0);
        Assert.Equal((5f, 0f), (x, y));
        h2.Step(1.0);
        Assert.Equal((0f, 0f), (x, y));
    }

    [Fact]
    public void Killing_a_sequence_with_complete_finishes_its_children()
    {
        var done = 0;
        var seq = Tweens.Sequence().Append(A(10f, 1f)).Append(B(3f, 1f).OnComplete(() => done++));
        _h.Step(0.5);
        // At 0.5 s the second child has not begun, yet completing must still bring it to 3 and
        // fire its callback once.
        seq.Kill(complete: true);
        Assert.Equal((10f, 3f, 1), (_a, _b, done));
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void A_started_sequence_refuses_new_children_and_a_tween_joins_only_one_sequence()
    {
        var child = A(1f, 1f);
        var s1 = Tweens.Sequence().Append(child);
        var s2 = Tweens.Sequence().Append(child); // refused: already nested
        Assert.Equal(1f, s1.Duration);
        Assert.Equal(0f, s2.Duration);
        _h.Step(0.1);
        // The sequence has started by now, so the append is ignored and the duration stays 1.
        s1.Append(B(1f, 1f));
        Assert.Equal(1f, s1.Duration);
    }
}

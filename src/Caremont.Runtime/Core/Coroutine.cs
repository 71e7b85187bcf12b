using System.Collections;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Core;

internal enum CoroutinePhase { Update, EndOfFrame }

/// <summary>
/// Handle to a running timed sequence. Never reused: once the sequence ends
/// the handle just reports it, and a late Stop does nothing.
/// </summary>
public sealed class Coroutine
{
    // The running routine, and the ones it waits on under it: most sequences never nest,
    // so the stack is only made for one that does (sequences start with every walk).
    internal IEnumerator? Top;
    private Stack<IEnumerator>? _below;
    internal readonly CoroutineRunner Runner;
    internal object? Waiting;
    internal double ResumeAt;
    internal long YieldFrame;
    internal bool Counted;

    internal Coroutine(CoroutineRunner runner, IEnumerator routine, Component? owner)
    {
        Runner = runner;
        Owner = owner;
        Top = routine;
    }

    internal void Push(IEnumerator routine)
    {
        if (Top != null) (_below ??= new Stack<IEnumerator>()).Push(Top);
        Top = routine;
    }

    internal void Pop() => Top = _below is { Count: > 0 } below ? below.Pop() : null;

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    /// <summary>True when the sequence ran to its end (not stopped, not failed).</summary>
    public bool Completed { get; private set; }
    public bool Stopped { get; private set; }

    public void Stop()
    {
        if (!IsRunning) return;
        Stopped = true;
        Finish(false);
    }

    internal void Finish(bool completed)
    {
        if (!IsRunning) return;
        IsRunning = false;
        Completed = completed;
        Top = null;
        _below?.Clear();
        Waiting = null;
        if (Counted && Owner != null) Owner.CoroutineCount--;
        Counted = false;
    }
}

/// <summary>Runs timed sequences for one scene; also the global runner for sequences with no owner.</summary>
public sealed class CoroutineRunner
{
    // Wait targets are float seconds added to double clock time; without a little slack a
    // wait of 0.1f stepped in exact 0.01 frames would resume one frame late.
    private const double TimeSlack = 1e-5;

    private readonly Scene _scene;
    private readonly List<Coroutine> _running = new();
    private bool _ticking;
    private CoroutinePhase _phase = CoroutinePhase.Update;

    internal CoroutineRunner(Scene scene) => _scene = scene;

    /// <summary>Sequences registered with this runner, including any that ended this frame and are not yet swept.</summary>
    public int Count => _running.Count;

    /// <summary>Starts a sequence and runs it up to its first wait right away.</summary>
    public Coroutine Start(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine, owner);
        if (owner != null && (owner.IsDestroyed || !owner.gameObject.ActiveInHierarchy))
        {
            Log.Warning($"Coroutine could not be started because '{owner.gameObject?.Name}' is inactive or destroyed.");
            co.Finish(false);
            return co;
        }
        if (owner != null)
        {
            owner.CoroutineCount++;
            co.Counted = true;
        }
        _running.Add(co);
        Step(co);
        return co;
    }

    public void StopAllOwnedBy(Component owner)
    {
        if (owner.CoroutineCount == 0) return;
        // Index loop: Stop never runs user code, but stay safe if the list grows.
        for (var i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].Stop();
    }

    public void StopAll()
    {
        for (var i = 0; i < _running.Count; i++) _running[i].Stop();
        if (!_ticking) _running.Clear();
    }

    internal void Tick(CoroutinePhase phase)
    {
        _ticking = true;
        _phase = phase;
        try
        {
            // Sequences started during this pass are in the list but were just stepped; their wait
            // records the frame they yielded in, so none resumes twice in one frame.
            for (var i = 0; i < _running.Count; i++)
            {
                var co = _running[i];
                if (co.IsRunning && Ready(co, phase)) Step(co);
            }
        }
        finally
        {
            _ticking = false;
        }
        _running.RemoveAll(static c => !c.IsRunning);
    }

    private bool Ready(Coroutine co, CoroutinePhase phase)
    {
        var clock = _scene.Clock;
        var frame = _scene.FrameIndex;
        var w = co.Waiting;
        if (w is WaitForEndOfFrame)
            return phase == CoroutinePhase.EndOfFrame && frame >= co.YieldFrame;
        if (phase != CoroutinePhase.Update) return false;
        if (frame <= co.YieldFrame) return false;
        switch (w)
        {
            case null:
            case WaitForNextFrame:
                return true;
            case WaitForSeconds:
                return clock.Time + TimeSlack >= co.ResumeAt;
            case WaitForSecondsRealtime:
                return clock.RealTime + TimeSlack >= co.ResumeAt;
            case WaitUntil u:
                return Check(co, u.Condition, true);
            case WaitWhile ww:
                return Check(co, ww.Condition, false);
            case Coroutine other:
                return !other.IsRunning;
            case Task t:
                return t.IsCompleted;
            case CustomYieldInstruction c:
                try { return !c.KeepWaiting; }
                catch (Exception e) { Fail(co, e); return false; }
            default:
                return true;
        }
    }

    private static bool Check(Coroutine co, Func<bool> condition, bool resumeWhen)
    {
        try { return condition() == resumeWhen; }
        catch (Exception e) { Fail(co, e); return false; }
    }

    private static void Fail(Coroutine co, Exception e)
    {
        Log.Exception(e, "Coroutine failed" + (co.Owner != null ? $" on '{co.Owner.gameObject?.Name}'" : ""));
        co.Finish(false);
    }

    private void Step(Coroutine co)
    {
        co.Waiting = null;
        while (co.IsRunning && co.Top != null)
        {
            var top = co.Top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(co, e); return; }
            if (!co.IsRunning) return; // stopped from inside
            if (!moved)
            {
                co.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                co.Push(nested);
                continue;
            }
            co.Waiting = y;
            co.YieldFrame = _scene.FrameIndex;
            co.ResumeAt = y switch
            {
                WaitForSeconds s => _scene.Clock.Time + s.Seconds,
                WaitForSecondsRealtime r => _scene.Clock.RealTime + r.Seconds,
                _ => 0,
            };
            // Outside a frame, or once this frame's end-of-frame pass has begun, "end of frame" means the next one.
            if (y is WaitForEndOfFrame && (!_scene.InFrame || (_ticking && _phase == CoroutinePhase.EndOfFrame) || _scene.PastEndOfFrame))
                co.YieldFrame = _scene.FrameIndex + 1;
            return;
        }
        if (co.IsRunning) co.Finish(true);
    }
}

using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Tweening;

/// <summary>
/// Handle to a tween, a sequence or a delayed call. Never pooled or reused, so a
/// handle kept after the tween ended is safe: it reports the end and ignores Kill.
/// The value is recomputed each frame from the start time and the clock, never
/// accumulated, so a long frame cannot overshoot and the last frame lands on the end.
/// </summary>
public abstract class Tween
{
    // A huge hitch on a short looping tween would otherwise replay thousands of loops in one frame.
    private const int MaxLoopCatchUp = 16;

    internal readonly TweenManager Manager;
    internal Sequence? Parent;
    internal double StartTime;
    private double _pausedAt;
    private GameObject? _targetObject;
    private int _loop;
    private bool _killed;
    private bool _completing;

    internal Action? StartCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback;

    internal Tween(TweenManager manager, float duration)
    {
        Manager = manager;
        Duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
        StartTime = manager.Now(false);
    }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration { get; internal set; }
    public float Delay { get; internal set; }
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    /// <summary>When set, used instead of <see cref="Ease"/>; its end points are taken as given.</summary>
    public Func<float, float>? CustomEase { get; internal set; }
    /// <summary>Runs on real (unscaled) time, so a time scale of 0 does not stop it.</summary>
    public bool IsRealTime { get; private set; }
    public object? Target { get; private set; }
    public object? Id { get; internal set; }

    public bool IsActive => !_killed;
    public bool IsPaused { get; private set; }
    public bool IsPlaying => !_killed && !IsPaused;
    /// <summary>True once the delay is over and the tween has begun.</summary>
    public bool IsStarted { get; private set; }
    /// <summary>True when it reached its end (ran out or was completed), as opposed to killed midway.</summary>
    public bool IsComplete { get; private set; }
    /// <summary>True while owned by a sequence, which plays it; such a tween cannot be paused or killed on its own.</summary>
    public bool IsNested => Parent != null;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and raises OnComplete. OnKill follows either way.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (Parent != null)
        {
            Log.Warning("A tween inside a sequence cannot be killed on its own; kill the sequence.");
            return;
        }
        if (!complete) { Finish(false); return; }
        // A callback raised while completing may ask again; the first request wins.
        if (_completing) return;
        _completing = true;
        if (Loops >= 0) { Goto(Duration * (double)Loops); return; }
        // Forever-looping: finish the loop in progress.
        EnsureStarted();
        if (_killed) return;
        ApplyLoop(_loop, Duration);
        if (_killed) return;
        IsComplete = true;
        Finish(true);
    }

    /// <summary>Jumps to the end, raises OnComplete and ends the tween; the same as Kill(true).</summary>
    public void Complete() => Kill(true);

    public void Pause()
    {
        if (_killed || IsPaused || Parent != null) return;
        IsPaused = true;
        _pausedAt = Manager.Now(IsRealTime);
    }

    public void Play()
    {
        if (_killed || !IsPaused) return;
        IsPaused = false;
        // Shift the start so the paused stretch does not count.
        StartTime += Manager.Now(IsRealTime) - _pausedAt;
    }

    internal void UseRealTime(bool realTime)
    {
        if (realTime == IsRealTime) return;
        // Keep the progress made so far when switching clocks.
        var oldNow = IsPaused ? _pausedAt : Manager.Now(IsRealTime);
        var newNow = Manager.Now(realTime);
        StartTime += newNow - oldNow;
        if (IsPaused) _pausedAt = newNow;
        IsRealTime = realTime;
    }

    internal void UseTarget(object? target)
    {
        Target = target;
        _targetObject = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            Transform t => t.gameObject,
            _ => null,
        };
    }

    /// <summary>
    /// A tween made without a target still belongs to the object whose method it calls (a method
    /// group, or a lambda using only <c>this</c>), so it ends silently when that object is destroyed
    /// instead of calling into a destroyed component or keeping its level alive. Kill by target is
    /// left to an explicit target.
    /// </summary>
    internal void OwnedBy(Delegate call)
    {
        if (_targetObject != null) return;
        _targetObject = call.Target switch
        {
            Component c => c.gameObject,
            GameObject g => g,
            Transform t => t.gameObject,
            _ => null,
        };
    }

    internal bool TargetDestroyed => _targetObject is { IsDestroyed: true };

    /// <summary>Ends without any callback: the target is gone, or a getter or setter failed.</summary>
    internal void KillSilently() => _killed = true;

    /// <summary>Seconds of all loops together, delay excluded; infinite when looping forever.</summary>
    internal double TotalDuration => Loops < 0 ? double.PositiveInfinity : Duration * (double)Loops;

    /// <summary>One loop's worth of sequence time when nested (a forever-looping child plays once).</summary>
    internal double NestedSpan => Duration * (double)Math.Max(1, Loops);

    /// <summary>Moves a top-level tween to <paramref name="elapsed"/> seconds after its delay.</summary>
    internal void Goto(double elapsed)
    {
        if (_killed) return;
        EnsureStarted();
        if (_killed) return;

        var done = Loops >= 0 && elapsed >= TotalDuration;
        int loop;
        double t;
        if (done) { loop = Math.Max(0, Loops - 1); t = Duration; }
        else if (Duration <= 0f) { loop = _loop; t = 0; }
        else
        {
            loop = (int)Math.Min(Math.Floor(elapsed / Duration), int.MaxValue - 1);
            t = Math.Clamp(elapsed - loop * (double)Duration, 0, Duration);
        }

        if (loop > _loop)
        {
            if (loop - _loop > MaxLoopCatchUp) _loop = loop - 1;
            while (_loop < loop)
            {
                ApplyLoop(_loop, Duration);
                if (_killed) return;
                Invoke(StepCompleteCallback, "OnStepComplete");
                if (_killed) return;
                _loop++;
            }
        }

        ApplyLoop(loop, t);
        if (_killed) return;
        Invoke(UpdateCallback, "OnUpdate");
        if (!done || _killed) return;
        IsComplete = true;
        Invoke(StepCompleteCallback, "OnStepComplete");
        Finish(true);
    }

    /// <summary>Renders a nested tween at <paramref name="local"/> seconds into its span; stateless, so sequences can jump either way.</summary>
    internal void RenderNested(double local)
    {
        if (_killed) return;
        EnsureStarted();
        var loops = Math.Max(1, Loops);
        int loop;
        double t;
        if (Duration <= 0f || local >= Duration * (double)loops) { loop = loops - 1; t = Duration; }
        else
        {
            loop = (int)Math.Floor(Math.Max(0, local) / Duration);
            t = Math.Clamp(local - loop * (double)Duration, 0, Duration);
        }
        ApplyLoop(loop, t);
        Invoke(UpdateCallback, "OnUpdate");
    }

    internal void RaiseNestedComplete() => Invoke(CompleteCallback, "OnComplete");

    /// <summary>Puts a nested tween back at its start, for a sequence beginning a new loop.</summary>
    internal virtual void Rewind()
    {
        if (IsStarted && !_killed) ApplyLoop(0, 0);
    }

    private void EnsureStarted()
    {
        if (IsStarted) return;
        IsStarted = true;
        OnFirstStart();
        Invoke(StartCallback, "OnStart");
    }

    private void ApplyLoop(int loop, double t)
    {
        var forward = !(LoopType == LoopType.Yoyo && (loop & 1) == 1);
        ApplyPosition(forward ? t : Duration - t, forward, loop);
    }

    private void Finish(bool complete)
    {
        if (_killed) return;
        _killed = true;
        if (complete)
        {
            OnCompleted();
            Invoke(CompleteCallback, "OnComplete");
        }
        Invoke(KillCallback, "OnKill");
    }

    /// <summary>Reads start values; runs once, when the delay is over.</summary>
    private protected virtual void OnFirstStart() { }

    /// <summary>Shows the tween <paramref name="position"/> seconds into one loop (0..Duration).</summary>
    private protected abstract void ApplyPosition(double position, bool forward, int loop);

    /// <summary>Runs just before OnComplete when the tween reaches its end.</summary>
    private protected virtual void OnCompleted() { }

    private protected static void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"Tween {what} callback failed"); }
    }
}

using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Tweening;

/// <summary>
/// The scene's tween system, ticked after Update and the timed sequences.
/// Reach it as <see cref="Scene.Tweens"/> or <see cref="For"/>.
/// </summary>
public sealed class TweenManager : ISceneSystem
{
    private readonly Scene _scene;
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();
    private bool _ticking;

    internal TweenManager(Scene scene) => _scene = scene;

    /// <summary>The tween system of <paramref name="scene"/>, created on first use.</summary>
    public static TweenManager For(Scene scene) => scene.Tweens;

    public int Order => 0;

    /// <summary>Top-level tweens still alive (sequence children are counted in their sequence).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (t.IsActive && !t.IsNested) n++;
            foreach (var t in _added) if (t.IsActive && !t.IsNested) n++;
            return n;
        }
    }

    internal double Now(bool realTime) => realTime ? _scene.Clock.RealTime : _scene.Clock.Time;

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTween<float, FloatMath>(this, getter, setter, end, duration));

    public ValueTween<double> To(Func<double> getter, Action<double> setter, double end, float duration) =>
        Register(new ValueTween<double, DoubleMath>(this, getter, setter, end, duration));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTween<Vector2, Vector2Math>(this, getter, setter, end, duration));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new ValueTween<Vector3, Vector3Math>(this, getter, setter, end, duration));

    public ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Register(new ValueTween<Quaternion, QuaternionMath>(this, getter, setter, end, duration));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ValueTween<Color, ColorMath>(this, getter, setter, end, duration));

    /// <summary>An empty sequence to fill with Append, Join and Insert before its first frame.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time, or of real time.</summary>
    public Tween DelayedCall(float seconds, Action action, bool realTime = false)
    {
        var call = Register(new DelayedCall(this, seconds, action));
        if (realTime) call.UseRealTime(true);
        return call;
    }

    /// <summary>Kills every top-level tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return ForEachMatch(targetOrId, complete ? 1 : 0);
    }

    public int KillAll(bool complete = false) => ForEachMatch(null, complete ? 1 : 0);

    public int Pause(object targetOrId) => ForEachMatch(targetOrId, 2);

    public int Play(object targetOrId) => ForEachMatch(targetOrId, 3);

    /// <summary>True when a live top-level tween has this target or id.</summary>
    public bool IsTweening(object targetOrId)
    {
        foreach (var t in _active) if (Matches(t, targetOrId)) return true;
        foreach (var t in _added) if (Matches(t, targetOrId)) return true;
        return false;
    }

    private static bool Matches(Tween t, object? targetOrId) =>
        t.IsActive && !t.IsNested && (targetOrId == null || ReferenceEquals(t.Target, targetOrId) || Equals(t.Id, targetOrId));

    private int ForEachMatch(object? targetOrId, int action)
    {
        // Counts fixed up front: tweens created by the callbacks this raises are left alone.
        var n = 0;
        int activeCount = _active.Count, addedCount = _added.Count;
        for (var i = 0; i < activeCount + addedCount; i++)
        {
            var t = i < activeCount ? _active[i] : _added[i - activeCount];
            if (!Matches(t, targetOrId)) continue;
            n++;
            switch (action)
            {
                case 0: t.Kill(false); break;
                case 1: t.Kill(true); break;
                case 2: t.Pause(); break;
                default: t.Play(); break;
            }
        }
        return n;
    }

    private T Register<T>(T tween) where T : Tween
    {
        (_ticking ? _added : _active).Add(tween);
        return tween;
    }

    public void Tick(Scene scene, ScenePhase phase)
    {
        if (phase != ScenePhase.AfterUpdate) return;
        _ticking = true;
        try
        {
            var game = _scene.Clock.Time;
            var real = _scene.Clock.RealTime;
            for (var i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (!t.IsActive || t.IsNested) continue;
                if (t.TargetDestroyed) { t.KillSilently(); continue; }
                if (t.IsPaused) continue;
                var elapsed = (t.IsRealTime ? real : game) - t.StartTime - t.Delay;
                if (elapsed < 0) continue;
                try { t.Goto(elapsed); }
                catch (Exception e)
                {
                    Log.Exception(e, $"Tween on '{t.Target ?? t.Id ?? "?"}' failed and was killed");
                    t.KillSilently();
                }
            }
        }
        finally
        {
            _ticking = false;
        }
        Sweep();
    }

    private void Sweep()
    {
        // In place, order kept: tweens update in the order they were made.
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.IsActive && !t.IsNested) _active[w++] = t;
        }
        _active.RemoveRange(w, _active.Count - w);
        if (_added.Count == 0) return;
        foreach (var t in _added) if (t.IsActive && !t.IsNested) _active.Add(t);
        _added.Clear();
    }
}

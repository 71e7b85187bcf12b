namespace Caremont.Runtime.Tweening;

/// <summary>Chainable settings for any tween: <c>x.SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(...)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.Ease = ease;
        t.CustomEase = null;
        return t;
    }

    /// <summary>A custom curve from 0..1 progress to eased progress.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t.CustomEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.Delay = float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
        return t;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times in all; -1 loops until killed.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = loopType;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    /// <summary>The object for kill-by-target; a GameObject, Component or Transform target also ends the tween silently when destroyed.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.UseTarget(target);
        return t;
    }

    /// <summary>Runs on real (unscaled) time, unaffected by the time scale.</summary>
    public static T SetRealTime<T>(this T t, bool realTime = true) where T : Tween
    {
        t.UseRealTime(realTime);
        return t;
    }

    /// <summary>Same as <see cref="SetRealTime{T}"/>; the name other tween libraries use.</summary>
    public static T SetUpdate<T>(this T t, bool independentOfTimeScale) where T : Tween => t.SetRealTime(independentOfTimeScale);

    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.StartCallback = action; return t; }
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.UpdateCallback = action; return t; }
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.StepCompleteCallback = action; return t; }
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.CompleteCallback = action; return t; }
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.KillCallback = action; return t; }
}

namespace Caremont.Runtime.Tweening;

/// <summary>A tween of one value reached through a getter and a setter.</summary>
public abstract class ValueTween<T> : Tween
{
    private protected ValueTween(TweenManager manager, float duration) : base(manager, duration) { }

    /// <summary>The value at the start: read from the getter when the tween begins, unless set with <see cref="From"/>.</summary>
    public abstract T StartValue { get; }
    public abstract T EndValue { get; }

    /// <summary>Starts from <paramref name="start"/> instead of the current value, and shows it at once.</summary>
    public abstract ValueTween<T> From(T start);

    /// <summary>Treats the end value as a change added to the start value.</summary>
    public abstract ValueTween<T> SetRelative(bool relative = true);

    /// <summary>Changes the end value; the tween keeps its timing.</summary>
    public abstract ValueTween<T> ChangeEndValue(T end);
}

internal sealed class ValueTween<T, TMath> : ValueTween<T> where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _start = default!;
    private T _end;
    private T _endGiven;
    private bool _hasFrom;
    private bool _relative;

    internal ValueTween(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration) : base(manager, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        OwnedBy(setter);
        _end = _endGiven = end;
    }

    public override T StartValue => _start;
    public override T EndValue => _end;

    public override ValueTween<T> From(T start)
    {
        _start = start;
        _hasFrom = true;
        if (_relative) _end = TMath.Add(_start, _endGiven);
        if (IsActive) _setter(start);
        return this;
    }

    public override ValueTween<T> SetRelative(bool relative = true)
    {
        _relative = relative;
        if (IsStarted || _hasFrom) _end = relative ? TMath.Add(_start, _endGiven) : _endGiven;
        return this;
    }

    public override ValueTween<T> ChangeEndValue(T end)
    {
        _endGiven = end;
        _end = _relative && (IsStarted || _hasFrom) ? TMath.Add(_start, end) : end;
        return this;
    }

    private protected override void OnFirstStart()
    {
        if (!_hasFrom) _start = _getter();
        if (_relative) _end = TMath.Add(_start, _endGiven);
    }

    private protected override void ApplyPosition(double position, bool forward, int loop)
    {
        var ratio = Duration > 0f ? (float)(position / Duration) : 1f;
        var eased = CustomEase != null ? CustomEase(Math.Clamp(ratio, 0f, 1f)) : EaseFunctions.Evaluate(Ease, ratio);
        var a = _start;
        var b = _end;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            var shift = TMath.Repeat(TMath.Delta(a, b), loop);
            a = TMath.Add(a, shift);
            b = TMath.Add(b, shift);
        }
        _setter(TMath.Lerp(a, b, eased));
    }
}

namespace Caremont.Runtime.Tweening;

/// <summary>A tween with no value: it waits its duration, then runs its action.</summary>
internal sealed class DelayedCall : Tween
{
    private readonly Action _action;

    internal DelayedCall(TweenManager manager, float seconds, Action action) : base(manager, seconds)
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
        OwnedBy(action);
        Ease = Ease.Linear;
    }

    private protected override void ApplyPosition(double position, bool forward, int loop) { }

    private protected override void OnCompleted() => Invoke(_action, "delayed call");
}

/*
 * Keeps a list of the colliders inside a box trigger and sets the animator's "Open" flag from it:
 * OnEnter opens at once, while the exit that empties the list schedules Close after closeCoolDown
 * seconds, replacing any close still pending.
 */
using Caremont.Runtime.Core;
using Caremont.Runtime.Physics;
using Caremont.Runtime.Tweening;
using _Game.Scripts.Stage;

namespace _Game.Scripts.Characters;

/// <summary>A door that opens while anyone stands in its volume and closes a little after the last one leaves.</summary>
public sealed class AutomaticDoors : Component
{
    public float closeCoolDown = 2f;
    public AnimatorState? animator;
    public BoxCollider? trigger;
    private readonly List<Collider> _inside = new();
    private Tween? _pendingClose;

    public bool IsOpen => animator?.GetBool("Open") ?? false;
    public int InsideCount => _inside.Count;

    protected override void Awake()
    {
        if (trigger == null) return;
        trigger.IsTrigger = true;
        trigger.TriggerEntered += OnEnter;
        trigger.TriggerExited += OnExit;
    }

    protected override void OnDestroy()
    {
        if (trigger == null) return;
        trigger.TriggerEntered -= OnEnter;
        trigger.TriggerExited -= OnExit;
    }

    public void OnEnter(Collider body)
    {
        if (!_inside.Contains(body)) _inside.Add(body);
        animator?.SetBool("Open", true);
    }

    public void OnExit(Collider body)
    {
        _inside.Remove(body);
        if (_inside.Count > 0) return;
        _pendingClose?.Kill();
        _pendingClose = Scene.Tweens.DelayedCall(closeCoolDown, Close, realTime: true);
    }

    private void Close()
    {
        // Checked again because OnEnter does not cancel a pending close: with a 2 second delay,
        // someone entering 1 second after the last exit keeps the door open.
        if (_inside.Count == 0) animator?.SetBool("Open", false);
    }
}

using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Services.Utilities;

/// <summary>
/// Scales its object (or an overlay element) from one scale to another when it becomes
/// active, once or looping: the pulse of an offer button, a box waiting to be opened.
/// </summary>
/// <remarks>
/// An overlay element has no life of its own in the scene, so with <see cref="uiTarget"/> set
/// the scaler watches that element: it plays when the element becomes shown and stops (back at
/// its end scale) when the element is hidden.
/// </remarks>
public sealed class Scaler : Component
{
    public bool playOnEnable = true;
    public Vector3 startScale = Vector3.One;
    public Vector3 endScale = new(1.08f);
    public float duration = 0.6f;
    public Ease ease = Ease.InOutSine;
    public float startDelay;
    public bool loops = true;
    /// <summary>Plays in all when <see cref="loops"/> is set; -1 for ever.</summary>
    public int loopCount = -1;
    public LoopType loopType = LoopType.Yoyo;
    /// <summary>Scales this element instead of the object's transform.</summary>
    public UIElement? uiTarget;

    private Tween? _tween;
    private bool _uiShown;

    public bool IsPlaying => _tween is { IsActive: true };

    /// <summary>A looping pulse on an overlay element, owned by <paramref name="owner"/>.</summary>
    public static Scaler Pulse(GameObject owner, UIElement element, float to = 1.08f, float seconds = 0.6f)
    {
        var s = owner.AddComponent<Scaler>();
        s.uiTarget = element;
        s.startScale = Vector3.One;
        s.endScale = new Vector3(to);
        s.duration = seconds;
        return s;
    }

    protected override void OnEnable()
    {
        if (uiTarget != null)
        {
            _uiShown = false;
            return; // Update follows the element
        }
        // The first time waits for Start: whoever added the scaler sets it up first.
        if (HasStarted && playOnEnable) PlayAnimation();
    }

    protected override void Start()
    {
        if (uiTarget == null && playOnEnable) PlayAnimation();
    }

    protected override void Update()
    {
        if (uiTarget == null) return;
        var shown = uiTarget.ActiveInHierarchy;
        if (shown == _uiShown) return;
        _uiShown = shown;
        if (!shown) Stop();
        else if (playOnEnable) PlayAnimation();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    public void PlayAnimation()
    {
        Stop();
        if (IsDestroyed) return;
        if (!loops) loopCount = 0;
        var count = loops ? loopCount : 1;
        if (count == 0) count = 1;
        var seconds = Math.Max(0f, duration);
        if (uiTarget is { } element)
        {
            element.Scale = new Vector2(startScale.X, startScale.Y);
            var end = new Vector2(endScale.X, endScale.Y);
            _tween = Scene.Tweens.To(() => element.Scale, v => element.Scale = v, end, seconds)
                .SetEase(ease).SetDelay(startDelay).SetLoops(count, loopType).SetTarget(element);
        }
        else
        {
            transform.LocalScale = startScale;
            _tween = transform.DoScale(endScale, seconds).SetEase(ease).SetDelay(startDelay).SetLoops(count, loopType);
        }
    }

    /// <summary>Completes and stops the running animation.</summary>
    public void Stop()
    {
        var t = _tween;
        _tween = null;
        if (t is { IsActive: true }) t.Complete();
        // A yoyo completed mid-way can end on its start; leave the element at rest.
        if (t != null && uiTarget != null) uiTarget.Scale = Vector2.One;
    }
}

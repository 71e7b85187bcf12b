using System.Numerics;

namespace Caremont.Runtime.UI;

public enum ViewTransition
{
    /// <summary>Fade in while popping from slightly small to full size.</summary>
    FadeScale,
    Fade,
    SlideFromBottom,
    SlideFromTop,
    SlideFromLeft,
    SlideFromRight,
    /// <summary>Always instant.</summary>
    None,
}

public enum ViewState { Hidden, Showing, Visible, Hiding }

/// <summary>How long an open view holds back queued popups.</summary>
public enum ViewBlocking
{
    /// <summary>Never: a part of the game view, a banner, an overlay.</summary>
    None,
    /// <summary>From the moment it starts showing until it starts hiding.</summary>
    UntilHiding,
    /// <summary>From the moment it starts showing until it is fully hidden.</summary>
    UntilHidden,
}

/// <summary>What a view's <see cref="ViewManager"/> hears of it, before the view's own listeners.</summary>
public enum ViewChange { Registered, ShowStarted, HideStarted, Hidden, Unregistered, Detached, Marked }

/// <summary>
/// A screen or popup: a subtree addressed by <see cref="Category"/> and
/// <see cref="UIElement.Name"/>. Shows and hides animated in real time, or
/// instantly; hidden views are inactive.
/// </summary>
/// <remarks>
/// Each transition raises its start event once and its end event once,
/// unless the opposite call reverses it midway: hiding a showing view raises
/// HideStarted then Hidden (no Shown), and the animation runs back from where
/// it was. Showing a visible or showing view, or hiding a hidden or hiding
/// view, does nothing (an instant call finishes the running transition).
/// A view showing from hidden moves above its sibling views of the same or
/// a lower <see cref="Layer"/>, so later popups draw and catch input on top.
/// The animation advances in its canvas's per-frame update.
/// </remarks>
public class UIView : UIElement
{
    private static long s_showCounter;
    private ViewState _state;
    private float _progress;

    public UIView(string category, string name, ViewTransition transition = ViewTransition.FadeScale, bool visible = false) : base(name)
    {
        Category = category;
        Transition = transition;
        Stretch();
        if (visible) { _state = ViewState.Visible; _progress = 1; }
        else SetActive(false);
        Apply();
    }

    public string Category { get; }
    public ViewTransition Transition { get; set; }
    /// <summary>Seconds of real time a transition takes.</summary>
    public float Duration { get; set; } = 0.25f;
    /// <summary>Views of a higher layer stay above this one whatever the show order.</summary>
    public int Layer { get; set; }
    /// <summary>Increases each time the view starts showing from hidden; the highest is the newest popup.</summary>
    public long ShowOrder { get; private set; }

    /// <summary>Whether the view counts as an open blocking screen while it is up (a change applies at once).</summary>
    public ViewBlocking Blocking
    {
        get => _blocking;
        set
        {
            if (_blocking == value) return;
            _blocking = value;
            Tell(ViewChange.Marked);
        }
    }

    /// <summary>A screen over the whole game: the heads-up display is put away from when it starts showing until it starts hiding.</summary>
    public bool CoversHud
    {
        get => _coversHud;
        set
        {
            if (_coversHud == value) return;
            _coversHud = value;
            Tell(ViewChange.Marked);
        }
    }

    private ViewBlocking _blocking;
    private bool _coversHud;

    // The managers that registered this view; they hear of its transitions first.
    private List<ViewManager>? _managers;

    internal void Watch(ViewManager manager) => (_managers ??= new()).Add(manager);
    internal void Unwatch(ViewManager manager) => _managers?.Remove(manager);

    private void Tell(ViewChange change)
    {
        var managers = _managers;
        if (managers == null) return;
        for (var i = 0; i < managers.Count; i++) managers[i].Raise(this, change);
    }

    public UIEvent ShowStarted { get; } = new();
    public UIEvent Shown { get; } = new();
    public UIEvent HideStarted { get; } = new();
    public UIEvent Hidden { get; } = new();

    public ViewState State => _state;
    public bool IsVisible => _state == ViewState.Visible;
    public bool IsShowing => _state == ViewState.Showing;
    public bool IsHiding => _state == ViewState.Hiding;
    public bool IsHidden => _state == ViewState.Hidden;
    /// <summary>0 hidden .. 1 shown, before easing.</summary>
    public float Progress => _progress;

    public void Show(bool instant = false)
    {
        switch (_state)
        {
            case ViewState.Visible:
                return;
            case ViewState.Showing:
                if (instant) CompleteShow();
                return;
            case ViewState.Hidden:
                ShowOrder = Interlocked.Increment(ref s_showCounter);
                BringToFront();
                _progress = 0;
                SetActive(true);
                break;
        }
        _state = ViewState.Showing;
        Apply();
        Tell(ViewChange.ShowStarted);
        ShowStarted.Invoke();
        if (_state != ViewState.Showing) return; // a listener changed course
        if (instant || !Animated) CompleteShow();
    }

    public void Hide(bool instant = false)
    {
        switch (_state)
        {
            case ViewState.Hidden:
                return;
            case ViewState.Hiding:
                if (instant) CompleteHide();
                return;
        }
        _state = ViewState.Hiding;
        Apply();
        Tell(ViewChange.HideStarted);
        HideStarted.Invoke();
        if (_state != ViewState.Hiding) return;
        if (instant || !Animated) CompleteHide();
    }

    // A screen taken out of the tree (destroyed) is no longer open, whatever its state.
    protected override void OnParentChanged(UIElement? previous)
    {
        if (Parent == null) Tell(ViewChange.Detached);
    }

    private bool Animated => Transition != ViewTransition.None && Duration > 0;

    private void CompleteShow()
    {
        _progress = 1;
        _state = ViewState.Visible;
        Apply();
        Shown.Invoke();
    }

    private void CompleteHide()
    {
        _progress = 0;
        _state = ViewState.Hidden;
        Apply();
        SetActive(false);
        Tell(ViewChange.Hidden);
        Hidden.Invoke();
    }

    protected internal override void OnUpdate(float dt)
    {
        if (_state == ViewState.Showing)
        {
            _progress = Math.Min(1, _progress + dt / Duration);
            if (_progress >= 1) CompleteShow(); else Apply();
        }
        else if (_state == ViewState.Hiding)
        {
            _progress = Math.Max(0, _progress - dt / Duration);
            if (_progress <= 0) CompleteHide(); else Apply();
        }
    }

    /// <summary>The same curve both ways, so a reversal continues from the current look.</summary>
    private void Apply()
    {
        // Buttons of a closing screen must not fire.
        EffectInteractable = _state != ViewState.Hiding;
        var p = _progress;
        var fade = UIEasing.OutCubic(p);
        switch (Transition)
        {
            case ViewTransition.FadeScale:
                EffectAlpha = fade;
                EffectScale = new Vector2(0.85f + 0.15f * UIEasing.OutBack(p));
                EffectOffset = Vector2.Zero;
                break;
            case ViewTransition.Fade:
                EffectAlpha = fade;
                EffectScale = Vector2.One;
                EffectOffset = Vector2.Zero;
                break;
            case ViewTransition.None:
                EffectAlpha = 1;
                EffectScale = Vector2.One;
                EffectOffset = Vector2.Zero;
                break;
            default:
                EffectAlpha = 1;
                EffectScale = Vector2.One;
                var size = Parent?.LocalRect.Size ?? LocalRect.Size;
                var dir = Transition switch
                {
                    ViewTransition.SlideFromBottom => new Vector2(0, size.Y),
                    ViewTransition.SlideFromTop => new Vector2(0, -size.Y),
                    ViewTransition.SlideFromLeft => new Vector2(-size.X, 0),
                    _ => new Vector2(size.X, 0),
                };
                EffectOffset = dir * (1 - fade);
                break;
        }
    }

    private void BringToFront()
    {
        var parent = Parent;
        if (parent == null) return;
        // Just above the last view of our layer or lower, so plain elements built between views
        // keep their place: a screen opens over the HUD built before it, and under the banner and
        // the higher-layer views built after it, wherever a hidden higher-layer view was added.
        var siblings = parent.Children;
        var target = -1;
        var firstHigher = -1;
        var j = 0;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == this) continue;
            if (siblings[i] is UIView v)
            {
                if (v.Layer <= Layer) target = j + 1;
                else if (firstHigher < 0) firstHigher = j;
            }
            j++;
        }
        if (target < 0) target = firstHigher >= 0 ? firstHigher : j;
        SetSiblingIndex(target);
    }
}

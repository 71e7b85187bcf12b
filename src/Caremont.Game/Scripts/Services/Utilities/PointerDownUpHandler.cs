using System.Collections;
using Caremont.Runtime.Core;
using Caremont.Runtime.Events;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Services.Utilities;

/// <summary>
/// Press and hold on a button: <see cref="onPointerDown"/> on the press, then
/// <see cref="whilePointerPressed"/> at once, again after half a second and then every tenth of
/// a second (plus a frame) for as long as the button stays pressed; <see cref="onPointerUp"/>
/// when it is released or the pointer leaves it.
/// </summary>
/// <remarks>
/// The repeat asks whether this button is still pressed, not whether some pointer is down
/// somewhere: a finger that slid off the button stops it. The repeats run on the scene's
/// own runner, so closing the screen mid-hold does not leave one behind once released.
/// </remarks>
public sealed class PointerDownUpHandler : Component
{
    public const float FirstRepeatDelay = 0.5f;
    public const float RepeatInterval = 0.1f;

    public readonly GameEvent onPointerDown = new("PointerDownUpHandler.onPointerDown");
    public readonly GameEvent onPointerUp = new("PointerDownUpHandler.onPointerUp");
    public readonly GameEvent whilePointerPressed = new("PointerDownUpHandler.whilePointerPressed");

    private UIButton? _button;
    private Coroutine? _coroutineWrapper;
    private readonly WaitForSeconds _firstWait = new(FirstRepeatDelay);
    private readonly WaitForSeconds _repeatWait = new(RepeatInterval);

    public bool isPressed { get; private set; }

    /// <summary>The button whose presses this handler follows.</summary>
    public UIButton? button
    {
        get => _button;
        set
        {
            if (_button == value) return;
            if (_button != null)
            {
                _button.PointerPressed.RemoveListener(OnPointerDown);
                _button.PointerReleased.RemoveListener(OnPointerUp);
                _button.PointerLeft.RemoveListener(OnPointerUp);
            }
            _button = value;
            if (value != null)
            {
                value.PointerPressed.AddListener(OnPointerDown);
                value.PointerReleased.AddListener(OnPointerUp);
                value.PointerLeft.AddListener(OnPointerUp);
            }
        }
    }

    protected override void Awake() => Scene.App.PauseChanged += OnPause;

    protected override void OnDestroy()
    {
        Scene.App.PauseChanged -= OnPause;
        button = null;
        _coroutineWrapper?.Stop();
    }

    private void OnPause(bool paused)
    {
        if (paused) isPressed = false;
    }

    public void OnPointerDown()
    {
        if (_button == null || !_button.ActiveInHierarchy || !_button.IsInteractableInHierarchy) return;
        onPointerDown.Invoke();
        isPressed = true;
        _coroutineWrapper?.Stop();
        _coroutineWrapper = Scene.Coroutines.Start(Repeat());
    }

    public void OnPointerUp()
    {
        if (!isPressed) return;
        isPressed = false;
        _coroutineWrapper?.Stop();
        _coroutineWrapper = null;
        onPointerUp.Invoke();
    }

    private IEnumerator Repeat()
    {
        whilePointerPressed.Invoke();
        yield return _firstWait;
        while (isPressed && !IsDestroyed)
        {
            whilePointerPressed.Invoke();
            yield return _repeatWait;
            yield return null;
        }
    }
}

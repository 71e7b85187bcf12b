using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Generator;

/// <summary>
/// A button that fires on press and keeps firing while held: again after
/// <see cref="FirstDelay"/>, then every <see cref="RepeatInterval"/> plus a frame, in game
/// time, until the pointer is released, leaves the button or the game pauses.
/// </summary>
public sealed class HoldToRepeatButton : UIButton
{
    private readonly Func<double> _gameTime;
    private bool _holding;
    private double _nextFire;
    private bool _waitFrame;
    private bool _first;

    public HoldToRepeatButton(string name, Func<double> gameTime) : base(name) => _gameTime = gameTime;

    public float FirstDelay { get; set; } = 0.5f;
    public float RepeatInterval { get; set; } = 0.1f;

    /// <summary>Every repeat of the hold, the first one included.</summary>
    public UIEvent whilePointerPressed { get; } = new();

    public bool IsHolding => _holding;

    protected override void OnPointerDown(in UIPointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractableInHierarchy) return;
        _holding = true;
        _waitFrame = false;
        _first = true;
        _nextFire = _gameTime() + FirstDelay;
        whilePointerPressed.Invoke();
    }

    protected override void OnPointerUp(in UIPointerEvent e)
    {
        base.OnPointerUp(e);
        _holding = false;
    }

    protected override void OnPointerExit()
    {
        base.OnPointerExit();
        _holding = false;
    }

    // The hold is the purchase; a click on release would buy once more.
    protected override void Clicked() { }

    /// <summary>Stops the hold (the game was paused or the panel closed).</summary>
    public void Cancel() => _holding = false;

    protected override void OnUpdate(float unscaledDelta)
    {
        base.OnUpdate(unscaledDelta);
        if (!_holding) return;
        if (!IsInteractableInHierarchy) return; // resumes if it becomes affordable while still held
        if (_waitFrame)
        {
            _waitFrame = false;
            _nextFire = _gameTime() + RepeatInterval;
            whilePointerPressed.Invoke();
            return;
        }
        if (_gameTime() < _nextFire) return;
        if (_first)
        {
            _first = false;
            _nextFire = _gameTime() + RepeatInterval;
            whilePointerPressed.Invoke();
        }
        else _waitFrame = true;
    }
}

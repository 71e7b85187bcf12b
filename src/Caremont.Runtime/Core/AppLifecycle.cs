using Caremont.Runtime.Events;

namespace Caremont.Runtime.Core;

/// <summary>
/// Application-level events the host raises: focus loss and minimise are the
/// phone's pause, regaining them is resume.
/// </summary>
public sealed class AppLifecycle
{
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsQuitting { get; private set; }

    private Action<bool>? _pauseChanged, _focusChanged;
    private Action? _quitting;

    // The application outlives every object: handlers of destroyed components are dropped, never called.
    /// <summary>True when the application goes to the background, false when it returns.</summary>
    public event Action<bool>? PauseChanged { add => _pauseChanged = Subscriptions.Add(_pauseChanged, value!); remove => _pauseChanged = Subscriptions.Remove(_pauseChanged, value); }
    public event Action<bool>? FocusChanged { add => _focusChanged = Subscriptions.Add(_focusChanged, value!); remove => _focusChanged = Subscriptions.Remove(_focusChanged, value); }
    public event Action? Quitting { add => _quitting = Subscriptions.Add(_quitting, value!); remove => _quitting = Subscriptions.Remove(_quitting, value); }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        (_pauseChanged = Subscriptions.WithoutDead(_pauseChanged))?.Invoke(paused);
    }

    public void SetFocus(bool focus)
    {
        if (HasFocus == focus) return;
        HasFocus = focus;
        (_focusChanged = Subscriptions.WithoutDead(_focusChanged))?.Invoke(focus);
    }

    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        (_quitting = Subscriptions.WithoutDead(_quitting))?.Invoke();
    }
}

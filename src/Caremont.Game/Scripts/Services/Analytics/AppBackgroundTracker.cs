using Caremont.Runtime.Core;

namespace _Game.Scripts.Services.Analytics;

/// <summary>
/// Focus loss and minimise both mean the background on a desktop and a host may
/// report both for one switch; this reports the combined state once per change.
/// </summary>
internal sealed class AppBackgroundTracker
{
    private readonly Action<bool> _onChanged;
    private readonly Action<bool> _onPause;
    private readonly Action<bool> _onFocus;
    private AppLifecycle? _app;

    public AppBackgroundTracker(Action<bool> onChanged)
    {
        _onChanged = onChanged;
        _onPause = _ => Refresh();
        _onFocus = _ => Refresh();
    }

    public bool InBackground { get; private set; }

    public void Attach(AppLifecycle app)
    {
        Detach();
        _app = app;
        app.PauseChanged += _onPause;
        app.FocusChanged += _onFocus;
        InBackground = IsBackground(app);
    }

    public void Detach()
    {
        if (_app == null) return;
        _app.PauseChanged -= _onPause;
        _app.FocusChanged -= _onFocus;
        _app = null;
    }

    private static bool IsBackground(AppLifecycle app) => app.IsPaused || !app.HasFocus;

    private void Refresh()
    {
        if (_app == null) return;
        var background = IsBackground(_app);
        if (background == InBackground) return;
        InBackground = background;
        _onChanged(background);
    }
}

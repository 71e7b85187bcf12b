namespace Caremont.Runtime.Timing;

/// <summary>How much of the window the player can see.</summary>
public enum WindowVisibility
{
    /// <summary>Focused and on screen: every frame is drawn.</summary>
    Focused,
    /// <summary>On screen but another window has the keyboard: a few frames a second are enough.</summary>
    Unfocused,
    /// <summary>Minimised or hidden: nothing to draw for.</summary>
    Hidden,
}

/// <summary>
/// Decides which frames a window draws; the game itself updates on every frame whatever
/// this says. Draws of an unfocused window keep to a fixed grid, so jitter in the frame
/// times neither pushes them above the cap nor drops them far below it.
/// </summary>
public sealed class WindowPacing
{
    public const int UnfocusedFramesPerSecond = 15;
    private const double Interval = 1.0 / UnfocusedFramesPerSecond;
    // A frame that lands a hair before its slot still takes it; without this a 60 Hz loop
    // with a little jitter would draw every fifth frame (12 a second) instead of every fourth.
    private const double Tolerance = 0.002;

    private double _nextDraw = double.NegativeInfinity;

    public WindowVisibility Visibility { get; private set; } = WindowVisibility.Focused;

    public void SetVisibility(WindowVisibility visibility)
    {
        if (visibility == Visibility) return;
        Visibility = visibility;
        // Whatever it was before, the first frame in the new state may draw at once.
        _nextDraw = double.NegativeInfinity;
    }

    /// <summary>Whether the frame at <paramref name="now"/> (seconds, any steady origin) is drawn; call once a frame.</summary>
    public bool ShouldDraw(double now)
    {
        switch (Visibility)
        {
            case WindowVisibility.Focused:
                return true;
            case WindowVisibility.Hidden:
                return false;
        }
        if (now + Tolerance < _nextDraw) return false;
        _nextDraw = double.IsNegativeInfinity(_nextDraw) || now - _nextDraw > Interval ? now + Interval : _nextDraw + Interval;
        return true;
    }
}

using _Game.Scripts.Session;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Routing;

/// <summary>
/// Shows and hides screens by identifier: the member set's name is the view
/// category, the member's name the view name.
/// </summary>
public static class ViewRouting
{
    // The screens of the running session, and whether their absence was told.
    private sealed class State
    {
        public ViewManager? Manager;
        public bool Reported;
        public readonly ScreenStack Screens = new();
    }

    private static State S => SessionContext.Current.Service<State>();

    /// <summary>The running session's screens.</summary>
    public static ViewManager? Manager => S.Manager;

    /// <summary>The running session's open blocking screens; it follows the installed manager.</summary>
    public static ScreenStack Screens => S.Screens;

    /// <summary>Routes the session's screen ids to <paramref name="manager"/> (null: none), whose screens the stack follows.</summary>
    public static void Use(ViewManager? manager)
    {
        var state = S;
        state.Manager = manager;
        state.Reported = false;
        state.Screens.Watch(manager);
    }

    private static ViewManager? Require()
    {
        var state = S;
        if (state.Manager == null && !state.Reported)
        {
            state.Reported = true;
            Log.Error("No view manager installed; screens cannot be shown.");
        }
        return state.Manager;
    }

    public static void Show(this UIViewId.Common id, bool instant = false) => Require()?.Show(id, instant);
    public static void Hide(this UIViewId.Common id, bool instant = false) => Require()?.Hide(id, instant);
    public static List<UIView> GetViews(this UIViewId.Common id) => Require()?.GetViews(id) ?? new List<UIView>();
    public static void Show(this UIViewId.GamePlay id, bool instant = false) => Require()?.Show(id, instant);
    public static void Hide(this UIViewId.GamePlay id, bool instant = false) => Require()?.Hide(id, instant);
    public static List<UIView> GetViews(this UIViewId.GamePlay id) => Require()?.GetViews(id) ?? new List<UIView>();
}

/*
 * Forwards extension calls on view identifiers to one shared manager, which has to be assigned
 * before screens can appear; until then Show and Hide do nothing.
 */
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI;

/// <summary>
/// Shows and hides screens by identifier: the member set's name is the view
/// category, the member's name the view name.
/// </summary>
public static class ViewRouting
{
    private static ViewManager? _manager;
    /// <summary>
    /// Limits the missing-manager error to one log entry, however many calls arrive.
    /// </summary>
    private static bool _reported;

    public static ViewManager? Manager
    {
        get => _manager;
        // Assigning anything, even null, rearms the error, so the first call after the manager is
        // cleared logs again.
        set { _manager = value; _reported = false; }
    }

    private static ViewManager? Require()
    {
        if (_manager == null && !_reported)
        {
            _reported = true;
            Log.Error("No view manager installed; screens cannot be shown.");
        }
        return _manager;
    }

    public static void Show(this UIViewId.Common id, bool instant = false) => Require()?.Show(id, instant);
    public static void Hide(this UIViewId.Common id, bool instant = false) => Require()?.Hide(id, instant);
    /// <summary>
    /// With no manager this yields a new empty list, so callers can loop without a null check.
    /// </summary>
    public static List<UIView> GetViews(this UIViewId.Common id) => Require()?.GetViews(id) ?? new List<UIView>();
    public static void Show(this UIViewId.GamePlay id, bool instant = false) => Require()?.Show(id, instant);
    public static void Hide(this UIViewId.GamePlay id, bool instant = false) => Require()?.Hide(id, instant);
    public static List<UIView> GetViews(this UIViewId.GamePlay id) => Require()?.GetViews(id) ?? new List<UIView>();
}

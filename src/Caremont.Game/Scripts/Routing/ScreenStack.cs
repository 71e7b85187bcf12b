using Caremont.Runtime.UI;

namespace _Game.Scripts.Routing;

/// <summary>
/// The open blocking screens of one game, in the order they opened, and whether the HUD may
/// show. It follows the views of the session's view manager as they show and hide: a view
/// marked <see cref="UIView.Blocking"/> is open from when it starts showing until it starts
/// hiding or is hidden (as marked), and one marked <see cref="UIView.CoversHud"/> keeps the HUD
/// away while it is up. A screen taken out of the tree or unregistered leaves it too.
/// </summary>
/// <remarks>
/// <see cref="Open"/> is the list <c>GameManager.ActiveViews</c> forwards to. A screen that still
/// adds and removes itself there by hand is tolerated: entries are never doubled, and a view
/// that has fully hidden is never left in it.
/// </remarks>
public sealed class ScreenStack
{
    private readonly List<UIView> _covering = new();
    private ViewManager? _views;

    /// <summary>The open blocking screens, oldest first.</summary>
    public List<UIView> Open { get; } = new();

    /// <summary>The newest open blocking screen, or null.</summary>
    public UIView? Top => Open.Count > 0 ? Open[^1] : null;

    /// <summary>True while a screen that covers the HUD is up.</summary>
    public bool HudCovered => _covering.Count > 0;

    /// <summary>Puts the HUD away (false) and back (true); called as the first covering screen opens and the last one closes.</summary>
    public Action<bool>? SetHudVisible { get; set; }

    /// <summary>Follows <paramref name="views"/> (null: none), taking in the screens already up there.</summary>
    public void Watch(ViewManager? views)
    {
        if (ReferenceEquals(_views, views)) return;
        if (_views != null) _views.ViewChanged -= OnViewChanged;
        _views = views;
        if (views == null) return;
        views.ViewChanged += OnViewChanged;
        var all = views.Views;
        for (var i = 0; i < all.Count; i++) TakeIn(all[i]);
    }

    private void OnViewChanged(UIView view, ViewChange change)
    {
        switch (change)
        {
            case ViewChange.Registered:
            case ViewChange.ShowStarted:
                TakeIn(view);
                break;
            case ViewChange.Marked:
                if (view.Blocking == ViewBlocking.None) Open.Remove(view);
                if (!view.CoversHud) Uncover(view);
                TakeIn(view);
                break;
            case ViewChange.HideStarted:
                if (view.Blocking == ViewBlocking.UntilHiding) Open.Remove(view);
                Uncover(view);
                break;
            default:
                // Hidden, unregistered or out of the tree: not open, however it was entered.
                Open.Remove(view);
                Uncover(view);
                break;
        }
    }

    private void TakeIn(UIView view)
    {
        // A view hidden again before this hears of it (or never shown) is not open.
        if (view.IsHidden || view.IsHiding || view.Parent == null) return;
        if (view.Blocking != ViewBlocking.None && !Open.Contains(view)) Open.Add(view);
        if (view.CoversHud && !_covering.Contains(view))
        {
            _covering.Add(view);
            if (_covering.Count == 1) SetHudVisible?.Invoke(false);
        }
    }

    private void Uncover(UIView view)
    {
        if (_covering.Remove(view) && _covering.Count == 0) SetHudVisible?.Invoke(true);
    }
}

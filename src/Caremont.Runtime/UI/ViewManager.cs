using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.UI;

/// <summary>
/// Registry of the game's views. Screens are addressed by category and name;
/// every view registered under the pair responds.
/// </summary>
public sealed class ViewManager
{
    private readonly List<UIView> _views = new();

    public IReadOnlyList<UIView> Views => _views;

    /// <summary>
    /// A registered view was registered, started to show or hide, finished hiding, was unregistered,
    /// taken out of its tree or marked anew (its blocking or covering changed). Raised before the view's own listeners, so what keeps the open screens
    /// is true when a screen's show handler runs.
    /// </summary>
    public event Action<UIView, ViewChange>? ViewChanged;

    public void Register(UIView view)
    {
        if (_views.Contains(view)) return;
        _views.Add(view);
        view.Watch(this);
        Raise(view, ViewChange.Registered);
    }

    public void Unregister(UIView view)
    {
        if (!_views.Remove(view)) return;
        view.Unwatch(this);
        Raise(view, ViewChange.Unregistered);
    }

    internal void Raise(UIView view, ViewChange change)
    {
        try { ViewChanged?.Invoke(view, change); }
        catch (Exception e) { Log.Exception(e, $"View change listener failed ({view.Category}/{view.Name} {change})"); }
    }

    /// <summary>Registers every view in the subtree, active or not.</summary>
    public void RegisterAll(UIElement root)
    {
        var found = new List<UIView>();
        root.GetAllInChildren(found);
        foreach (var v in found) Register(v);
    }

    /// <summary>Shows the views of the pair; returns how many there are (a missing screen is logged).</summary>
    public int Show(string category, string name, bool instant = false)
    {
        var n = 0;
        // Index loop: a show listener may show or register other views.
        for (var i = 0; i < _views.Count; i++)
        {
            var v = _views[i];
            if (!Matches(v, category, name)) continue;
            n++;
            v.Show(instant);
        }
        if (n == 0) Log.Warning($"No view {category}/{name} to show.");
        return n;
    }

    public int Hide(string category, string name, bool instant = false)
    {
        var n = 0;
        for (var i = 0; i < _views.Count; i++)
        {
            var v = _views[i];
            if (!Matches(v, category, name)) continue;
            n++;
            v.Hide(instant);
        }
        if (n == 0) Log.Warning($"No view {category}/{name} to hide.");
        return n;
    }

    /// <summary>The enum's type name is the category and the member's name the view name (UIViewId.GamePlay.Upgrades).</summary>
    public int Show<TId>(TId id, bool instant = false) where TId : struct, Enum => Show(typeof(TId).Name, id.ToString(), instant);
    public int Hide<TId>(TId id, bool instant = false) where TId : struct, Enum => Hide(typeof(TId).Name, id.ToString(), instant);
    public List<UIView> GetViews<TId>(TId id) where TId : struct, Enum => GetViews(typeof(TId).Name, id.ToString());
    public bool IsVisible<TId>(TId id) where TId : struct, Enum => IsVisible(typeof(TId).Name, id.ToString());

    public List<UIView> GetViews(string category, string name)
    {
        var list = new List<UIView>();
        foreach (var v in _views) if (Matches(v, category, name)) list.Add(v);
        return list;
    }

    public UIView? GetView(string category, string name)
    {
        foreach (var v in _views) if (Matches(v, category, name)) return v;
        return null;
    }

    /// <summary>Whether any view of the pair is fully shown.</summary>
    public bool IsVisible(string category, string name)
    {
        foreach (var v in _views) if (Matches(v, category, name) && v.IsVisible) return true;
        return false;
    }

    /// <summary>Whether every view of the pair is fully hidden (true when there is none).</summary>
    public bool IsHidden(string category, string name)
    {
        foreach (var v in _views) if (Matches(v, category, name) && !v.IsHidden) return false;
        return true;
    }

    public void HideAll(bool instant = false)
    {
        for (var i = 0; i < _views.Count; i++) _views[i].Hide(instant);
    }

    /// <summary>The most recently shown view still on screen (and not closing), optionally filtered; for Esc.</summary>
    public UIView? TopView(Func<UIView, bool>? filter = null)
    {
        UIView? top = null;
        foreach (var v in _views)
        {
            if (v.IsHidden || v.IsHiding || !v.ActiveInHierarchy) continue;
            if (filter != null && !filter(v)) continue;
            if (top == null || v.Layer > top.Layer || v.Layer == top.Layer && v.ShowOrder > top.ShowOrder) top = v;
        }
        return top;
    }

    private static bool Matches(UIView v, string category, string name) =>
        string.Equals(v.Category, category, StringComparison.Ordinal) && string.Equals(v.Name, name, StringComparison.Ordinal);
}

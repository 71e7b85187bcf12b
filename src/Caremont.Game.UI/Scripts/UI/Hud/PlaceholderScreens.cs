using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Hud;

/// <summary>
/// Marked stand-ins for screens that are not built yet, so every HUD button opens
/// something honest instead of nothing.
/// </summary>
public static class PlaceholderScreens
{
    public static readonly (UIViewId.GamePlay Id, string Title)[] Screens =
    {
        (UIViewId.GamePlay.NextLocationPopup, "Next hospital"),
        (UIViewId.GamePlay.Upgrades, "Upgrades"),
        (UIViewId.GamePlay.Settings, "Settings"),
    };

    /// <summary>Adds a placeholder for every listed screen the manager does not have yet.</summary>
    public static void AddMissing(UIElement parent, ViewManager views)
    {
        foreach (var (id, title) in Screens)
        {
            if (views.GetViews(id).Count > 0) continue;
            views.Register(Build(parent, id, title));
        }
    }

    public static UIView Build(UIElement parent, UIViewId.GamePlay id, string title)
    {
        var view = UiKit.Popup(parent, nameof(UIViewId.GamePlay), id.ToString());
        view.Layer = 8;
        // A popup like any other: queued popups wait while it is open.
        view.Blocking = ViewBlocking.UntilHidden;
        var card = UiKit.Card(view, "Card", new Vector2(560, 320));
        var ribbon = UiKit.Panel(card, "Ribbon", new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(220, 40), UiKit.Sun, 20);
        UiKit.Label(ribbon, "Text", "COMING SOON", 20, UiKit.Ink, bold: true).Stretch();
        var t = UiKit.Label(card, "Title", title, 36, UiKit.Ink, bold: true);
        t.Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(520, 48), new Vector2(0.5f, 0));
        var body = UiKit.Label(card, "Body", Localization.Get("ui.placeholder.body"), 22, UiKit.InkSoft);
        body.Wrap = true;
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(460, 80), new Vector2(0.5f, 0));
        var close = UiKit.Button(card, "Close", Localization.Get("ui.placeholder.close"), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(240, 60), UiKit.TealLight);
        close.OnClick.AddListener(() => view.Hide());
        return view;
    }
}

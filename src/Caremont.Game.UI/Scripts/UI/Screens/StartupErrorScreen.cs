/*
 * Builds a view that is visible from the start, on layer 100, with a title and a wrapped message
 * on one card, and hands it to the caller, since nothing here closes it.
 */
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Screens;

/// <summary>Stops start-up with the reason, naming the file and the field at fault.</summary>
public static class StartupErrorScreen
{
    public static UIView Build(UIElement parent, string message, string? title = null)
    {
        var view = parent.Add(new UIView("Common", "StartupError", ViewTransition.None, visible: true) { Layer = 100 });
        view.Stretch();
        // The backdrop takes raycasts, so taps stop here and do not reach views beneath.
        UiKit.Fill(view, "Background", UiKit.TealDark).RaycastTarget = true;
        var card = UiKit.Card(view, "Card", new Vector2(980, 420));
        // The localized title is looked up only when the caller passes null.
        var t = UiKit.Label(card, "Title", title ?? Localization.Get("ui.startup_error.title"), 36, UiKit.Coral, bold: true);
        t.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(900, 48), new Vector2(0.5f, 0));
        var body = UiKit.Label(card, "Body", message, 22, UiKit.Ink, align: Caremont.Runtime.Rendering.TextAlign.TopLeft);
        body.Wrap = true;
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(900, 290), new Vector2(0.5f, 0));
        return view;
    }
}

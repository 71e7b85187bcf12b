/*
 * Lays out a card with a title, a message and an OK button, and hands the view back to the caller,
 * since nothing here shows it.
 */
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Screens;

/// <summary>A one-off message with an OK button, queued behind the splash like every popup.</summary>
public static class NoticePopup
{
    public static UIView Build(UIElement parent, string title, string message)
    {
        var view = UiKit.Popup(parent, "Common", "Notice");
        var card = UiKit.Card(view, "Card", new Vector2(680, 340));
        var t = UiKit.Label(card, "Title", title, 32, UiKit.Ink, bold: true);
        t.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(620, 44), new Vector2(0.5f, 0));
        var body = UiKit.Label(card, "Body", message, 22, UiKit.InkSoft);
        // Wrapping keeps a long message, such as one naming a crash report and its folder, inside
        // the 600-wide body.
        body.Wrap = true;
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(600, 150), new Vector2(0.5f, 0));
        var ok = UiKit.Button(card, "Ok", Localization.Get("ui.ok"), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(200, 60), UiKit.TealLight);
        // The lambda captures this call's view, so each notice closes only itself.
        ok.OnClick.AddListener(() => view.Hide());
        view.Blocking = ViewBlocking.UntilHidden;
        return view;
    }
}

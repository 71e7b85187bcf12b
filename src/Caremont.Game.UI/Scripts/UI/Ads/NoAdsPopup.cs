/*
 * Builds the popup that tells the player no rewarded video is available. Build assembles the whole
 * element tree in code and returns the view without registering or showing it, so the caller does
 * both. Gallery is such a caller: it registers the view with the context's view manager, then
 * shows it at once over a plain backdrop.
 */
using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Ads;

/// <summary>Told when a rewarded video was asked for and none was there.</summary>
public static class NoAdsPopup
{
    public const string Title = "No videos right now";
    public const string Body = "There's no video to watch at the moment. Please try again in a little while.";

    public static UIView Build(UIElement parent)
    {
        var view = UiKit.Popup(parent, "Common", nameof(UIViewId.Common.NoAds));
        // Set well above the reward popups' layer of 7.
        view.Layer = 30;
        var card = UiKit.Card(view, "Card", new Vector2(600, 360));
        var icon = UiKit.Panel(card, "Icon", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(104, 104), UiKit.Sun, 52);
        var screen = UiKit.Panel(icon, "Screen", new Vector2(0.5f), new Vector2(0, -2), new Vector2(58, 42), UiKit.Ink, 8);
        screen.RaycastTarget = false;
        var play = UiKit.Label(screen, "Play", "▶", 22, UiKit.Sun, bold: true);
        play.Stretch(4, 0, 0, 0);
        var badge = UiKit.Panel(icon, "Badge", new Vector2(1, 1), new Vector2(-14, -14), new Vector2(36, 36), UiKit.Coral, 18);
        badge.RaycastTarget = false;
        var bang = UiKit.Label(badge, "Mark", "!", 26, Color.White, bold: true);
        bang.Stretch();
        var title = UiKit.Label(card, "Title", Title, 34, UiKit.Ink, bold: true);
        // Title and body hang from the card's top edge: the title takes 78 to 124 and the body 134
        // to 224 of the card's 360, so longer wording must still fit the body's 90 units.
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 78), new Vector2(560, 46), new Vector2(0.5f, 0));
        var body = UiKit.Label(card, "Body", Body, 23, UiKit.InkSoft);
        body.Wrap = true;
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 134), new Vector2(520, 90), new Vector2(0.5f, 0));
        var ok = UiKit.Button(card, "Ok", "OK", new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(220, 64), UiKit.TealLight);
        ok.OnClick.AddListener(() => view.Hide());
        view.Blocking = ViewBlocking.UntilHidden;
        return view;
    }

    public static void Gallery(GalleryContext c)
    {
        // Added before the popup, so it lies behind it on the same canvas.
        var back = UiKit.Fill(c.Canvas, "GameBackdrop", UiKit.Teal);
        back.RaycastTarget = false;
        var view = Build(c.Canvas);
        c.Views.Register(view);
        view.Show(instant: true);
    }
}

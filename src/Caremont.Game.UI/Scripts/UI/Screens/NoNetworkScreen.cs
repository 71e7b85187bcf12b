/*
 * Assembles a popup card with a warning mark, a title, a body text and a "retrying" line, then
 * returns its view. The card has no button and nothing here hides it or checks the network, so the
 * caller decides when it comes and goes.
 */
using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Screens;

/// <summary>Shown over the splash while no network is reachable.</summary>
public static class NoNetworkScreen
{
    public static UIView Build(UIElement parent)
    {
        var view = UiKit.Popup(parent, "Common", nameof(UIViewId.Common.NoNetwork));
        // Higher than the splash's layer of 10, which puts it on top.
        view.Layer = 20;
        var card = UiKit.Card(view, "Card", new Vector2(600, 360));
        var icon = UiKit.Panel(card, "Icon", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(84, 84), UiKit.Coral, 42);
        // With a top pivot the icon spans 28 to 112 from the card's top, clear of the title at
        // 128.
        icon.Pivot = new Vector2(0.5f, 0);
        var bang = UiKit.Label(icon, "Mark", "!", 56, Color.White, bold: true);
        bang.Stretch();
        var title = UiKit.Label(card, "Title", Localization.Get("ui.no_network.title"), 36, UiKit.Ink, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(560, 48), new Vector2(0.5f, 0));
        var body = UiKit.Label(card, "Body", Localization.Get("ui.no_network.body"), 24, UiKit.InkSoft);
        body.Wrap = true;
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 184), new Vector2(520, 80), new Vector2(0.5f, 0));
        var retry = UiKit.Label(card, "Retrying", Localization.Get("ui.no_network.retrying"), 22, UiKit.TealLight, bold: true);
        retry.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(520, 30), new Vector2(0.5f, 1));
        return view;
    }
}

/*
 * Builds the banner strip once, hidden, and after that only switches it on and off. AdOverlays
 * calls SetVisible on every frame with the provider's banner state, and passes false while a
 * full-screen ad is running. Calls that change nothing stop at a guard, so VisibilityChanged fires
 * on real changes only and a screen can move its bottom row in the handler. The Open button is
 * exposed without a click handler of its own here.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Ads;

/// <summary>
/// The banner at the bottom of the window. A plain element rather than a view,
/// so the back key never takes it for a popup; it follows the network's banner state.
/// </summary>
public sealed class AdBannerStrip
{
    public const float Height = 64;

    public AdBannerStrip(UIElement parent)
    {
        Root = parent.Add(new UIImage("AdBanner") { Color = Color.White });
        // The two anchors set after Place spread the strip from the left edge of the parent to the
        // right, so the width of 0 adds nothing to the parent's width and Height alone sets the
        // size. Keep this order, so that the anchors have the last word.
        Root.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Height), new Vector2(0.5f, 1));
        Root.AnchorMin = new Vector2(0, 1);
        Root.AnchorMax = new Vector2(1, 1);
        var edge = UiKit.Panel(Root, "Edge", new Vector2(0.5f, 0), new Vector2(0, 1.5f), new Vector2(0, 3), SponsorArt.Orange);
        edge.AnchorMin = new Vector2(0, 0);
        edge.AnchorMax = new Vector2(1, 0);
        edge.RaycastTarget = false;

        var content = Root.Add(new UIElement("Content"));
        content.Place(new Vector2(0.5f), new Vector2(0, 2), new Vector2(760, Height - 8), new Vector2(0.5f));
        var bottle = UiKit.Panel(content, "Bottle", new Vector2(0, 0.5f), new Vector2(24, 4), new Vector2(22, 34), SponsorArt.Orange, 8);
        bottle.RaycastTarget = false;
        var cap = UiKit.Panel(bottle, "Cap", new Vector2(0.5f, 0), new Vector2(0, -3), new Vector2(14, 8), UiKit.Teal, 3);
        cap.RaycastTarget = false;
        var pill = UiKit.Panel(content, "Pill", new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(40, 24), UiKit.Sun, 6);
        var ad = UiKit.Label(pill, "Text", "AD", 15, UiKit.Ink, bold: true);
        ad.Stretch();
        var line = UiKit.Label(content, "Line", SponsorArt.Brand + " Vitamin Fizz · a bright sip for long shifts", 21, UiKit.Ink, bold: true, align: TextAlign.Left);
        line.Place(new Vector2(0, 0.5f), new Vector2(108, 0), new Vector2(500, 30), new Vector2(0, 0.5f));
        line.AutoSize = true;
        line.MinFontSize = 12;
        line.MaxFontSize = 21;
        Open = UiKit.Button(content, "Open", "Open", new Vector2(1, 0.5f), new Vector2(-62, 0), new Vector2(116, 42), SponsorArt.OrangeDeep);
        // Starts hidden, so the first SetVisible(true) counts as a change and raises the event.
        Root.SetActive(false);
    }

    public UIImage Root { get; }
    public UIButton Open { get; }
    public bool IsVisible => Root.ActiveSelf;

    /// <summary>Raised when the strip appears (true) or goes (false), so screens can keep their bottom row above it.</summary>
    public event Action<bool>? VisibilityChanged;

    /// <summary>
    /// Safe to call with the same value on each frame. The root is switched before the event is
    /// raised, so a handler that reads IsVisible already sees the new state.
    /// </summary>
    internal void SetVisible(bool visible)
    {
        if (Root.ActiveSelf == visible) return;
        Root.SetActive(visible);
        VisibilityChanged?.Invoke(visible);
    }

    /// <summary>The banner over a plain game-coloured backdrop.</summary>
    public static void Gallery(GalleryContext c)
    {
        var back = UiKit.Fill(c.Canvas, "GameBackdrop", UiKit.Teal);
        back.RaycastTarget = false;
        var hint = UiKit.Label(c.Canvas, "Hint", "The hospital runs here; the banner sits below it.", 26, UiKit.Mint);
        hint.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(900, 40), new Vector2(0.5f));
        var provider = AdOverlays.GalleryProvider();
        // No AdManager advances the provider in the gallery, so the overlays tick it themselves.
        var overlays = AdOverlays.Build(c.Canvas, provider, tickProvider: true);
        overlays.RegisterWith(c.Views);
        provider.LoadBanner(Caremont.Runtime.Services.Ads.BannerSize.Standard, Caremont.Runtime.Services.Ads.BannerPosition.Bottom);
        provider.DisplayBanner();
        overlays.Sync();
    }
}

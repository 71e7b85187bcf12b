/*
 * Lays out the opening screen in its constructor and exposes the view, the bar's fill and its
 * label. No loading logic lives here: whoever runs the loading has to move the bar, update the
 * text and hide the view.
 */
using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Screens;

/// <summary>The first screen: title, a medical-cross badge and the loading bar.</summary>
public sealed class SplashScreen
{
    public UIView View { get; }
    public UIImage ProgressBar { get; }
    public UIText ProgressLabel { get; }

    public SplashScreen(UIElement parent)
    {
        // Visible from creation, unlike screens that wait for a Show call; layer 10 places it
        // above the loading cover's 5.
        View = parent.Add(new UIView("Common", nameof(UIViewId.Common.Splash), ViewTransition.Fade, visible: true) { Layer = 10 });
        View.Stretch();
        var bg = UiKit.Fill(View, "Background", UiKit.Teal);
        // Takes pointer input so that clicks do not reach what lies beneath.
        bg.RaycastTarget = true;

        // Soft bubbles in the corners keep the flat colour from feeling empty.
        UiKit.Panel(View, "BubbleA", new Vector2(0, 0), new Vector2(60, 40), new Vector2(420, 420), UiKit.TealLight.WithAlpha(0.18f), 210);
        UiKit.Panel(View, "BubbleB", new Vector2(1, 1), new Vector2(-40, -20), new Vector2(520, 520), UiKit.TealLight.WithAlpha(0.14f), 260);
        UiKit.Panel(View, "BubbleC", new Vector2(1, 0), new Vector2(-160, 90), new Vector2(160, 160), UiKit.Mint.WithAlpha(0.10f), 80);

        var centre = View.Add(new UIElement("Centre"));
        centre.Place(new Vector2(0.5f), new Vector2(0, -40), new Vector2(900, 420), new Vector2(0.5f));

        var badge = UiKit.Panel(centre, "Badge", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(128, 128), UiKit.CardColor, 32);
        // Two bars of the same size, one turned sideways, share a centre and form the cross.
        UiKit.Panel(badge, "CrossV", new Vector2(0.5f), Vector2.Zero, new Vector2(34, 88), UiKit.Coral, 8);
        UiKit.Panel(badge, "CrossH", new Vector2(0.5f), Vector2.Zero, new Vector2(88, 34), UiKit.Coral, 8);

        var title = UiKit.Label(centre, "Title", "Caremont", 96, Color.White, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 215), new Vector2(900, 110), new Vector2(0.5f));
        title.Outline = UiKit.TealDark;
        var tagline = UiKit.Label(centre, "Tagline", Localization.Get("ui.splash.tagline"), 28, UiKit.Mint);
        tagline.Place(new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(900, 40), new Vector2(0.5f));

        // Anchored to the view's bottom edge rather than to the centre block, so the bar keeps its
        // distance from the bottom at any window height.
        var track = UiKit.Panel(View, "Track", new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(560, 26), UiKit.TealDark, 13);
        // Stretched over the track and revealed from the side by FillAmount, so progress changes
        // that value and not the width; it starts empty.
        ProgressBar = track.Add(new UIImage("Fill") { Color = UiKit.Sun, CornerRadius = 13, FillMethod = Caremont.Runtime.Rendering.FillMethod.Horizontal, FillAmount = 0 });
        ProgressBar.Stretch();
        // Not tied to the fill: the text stays at "Loading 0%" until it is set separately.
        ProgressLabel = UiKit.Label(View, "Percent", "Loading 0%", 22, UiKit.Mint);
        ProgressLabel.Place(new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(560, 30), new Vector2(0.5f));
    }
}

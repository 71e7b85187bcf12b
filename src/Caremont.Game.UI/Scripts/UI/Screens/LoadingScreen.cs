/*
 * Builds a full-screen cover with a spinning ring and the name of the current level. Build is the
 * way in: it adds the component to the owner, creates the view under the parent and stores the
 * parts that change later. From then on the view's ShowStarted event refreshes the name and Update
 * turns the ring.
 */
using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Screens;

/// <summary>The cover shown while a location is torn down and built.</summary>
public sealed class LoadingScreen : Component
{
    private UIElement? _ring;
    private UIText? _place;

    public UIView? View { get; private set; }

    public static LoadingScreen Build(GameObject owner, UIElement parent)
    {
        var screen = owner.AddComponent<LoadingScreen>();
        var view = parent.Add(new UIView("GamePlay", nameof(UIViewId.GamePlay.Loading), ViewTransition.Fade) { Layer = 5 });
        view.Stretch();
        // Catches pointer input, so nothing beneath the cover can be clicked while it is up.
        UiKit.Fill(view, "Background", UiKit.Teal).RaycastTarget = true;
        UiKit.Panel(view, "Bubble", new Vector2(0, 1), new Vector2(80, -60), new Vector2(460, 460), UiKit.TealLight.WithAlpha(0.15f), 230);
        var ring = view.Add(new UIImage("Ring", "progress-ring") { Color = UiKit.Sun });
        ring.Place(new Vector2(0.5f), new Vector2(0, -50), new Vector2(104, 104), new Vector2(0.5f));
        var place = UiKit.Label(view, "Place", "", 40, Color.White, bold: true);
        place.Place(new Vector2(0.5f), new Vector2(0, 50), new Vector2(1000, 54), new Vector2(0.5f));
        var label = UiKit.Label(view, "Label", Localization.Get("ui.loading"), 26, UiKit.Mint);
        label.Place(new Vector2(0.5f), new Vector2(0, 100), new Vector2(1000, 36), new Vector2(0.5f));
        view.ShowStarted.AddListener(screen.OnShowStarted);
        screen.View = view;
        screen._ring = ring;
        screen._place = place;
        return screen;
    }

    private void OnShowStarted()
    {
        // Read at each show because the level can change between loads; with no current level the
        // name is left blank.
        var level = GameConfig.CurrentLevelObject;
        if (_place != null) _place.Text = level != null ? Localization.Get(level.titleLocalizeKey) : "";
    }

    protected override void Update()
    {
        // Unscaled time keeps the ring turning when game time is slowed or paused. A hidden or
        // missing view skips the work.
        if (_ring != null && View is { IsHidden: false }) _ring.Rotation += Time.UnscaledDeltaTime * 4f;
    }
}

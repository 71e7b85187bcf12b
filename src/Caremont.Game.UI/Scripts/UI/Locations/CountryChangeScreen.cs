/*
 * Plays the trip between two countries as a full-screen animation and then asks the game to
 * advance. Build creates the element tree and hooks the view's show and hide events. Showing the
 * view hides the HUD, banner and shop buttons and starts MovePlane, which lays a curved route
 * scaled to the canvas, labels both ends from GameConfig and runs a position tween beside a pair
 * of chained scale tweens. When the second scale tween completes, the game moves to the next level
 * and the view hides, and the hide handler brings the HUD, banner and buttons back.
 */
using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Hud;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Locations;

/// <summary>The flight to a new country: a plane along a dotted route, then the move.</summary>
public sealed class CountryChangeScreen : Component
{
    /// <summary>
    /// Length of the whole trip. The position tween uses all of it and the two scale tweens take
    /// half each, so 4 gives 2 seconds of growing and 2 of shrinking, and both tracks end together.
    /// </summary>
    public const float FlightSeconds = 4f;
    private const int RouteDots = 28;

    /// <summary>Hides (false) or shows (true) the header's store buttons.</summary>
    public Action<bool>? SetShopButtonsVisible { get; set; }

    /// <summary>
    /// These stay null until BuildTree assigns them, so create the screen through Build rather than
    /// by adding the component alone.
    /// </summary>
    public UIView view = null!;
    public UIElement fromCountryPoint = null!, toCountryPoint = null!, planeRoot = null!, fromCountryImage = null!, toCountryImage = null!;
    public UIText fromCountryName = null!, toCountryName = null!;

    private UIElement _route = null!;
    private readonly UIImage[] _dots = new UIImage[RouteDots];
    /// <summary>
    /// Handles to the running tweens, kept so that a repeated MovePlane can stop the earlier flight
    /// before it starts another.
    /// </summary>
    private Tween? _flight, _scale;
    private Vector2 _a, _b, _c;

    public static CountryChangeScreen Build(GameObject owner, UIElement parent)
    {
        var screen = owner.AddComponent<CountryChangeScreen>();
        screen.BuildTree(parent);
        return screen;
    }

    private void BuildTree(UIElement parent)
    {
        view = parent.Add(new UIView(nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.CountryChange), ViewTransition.Fade) { Layer = 7 });
        view.Stretch();
        UiKit.Fill(view, "Sky", Color.FromHex("#7EC8E3")).RaycastTarget = true;
        UiKit.Panel(view, "Cloud1", new Vector2(0.2f, 0.2f), Vector2.Zero, new Vector2(260, 70), Color.White.WithAlpha(0.6f), 35);
        UiKit.Panel(view, "Cloud2", new Vector2(0.75f, 0.7f), Vector2.Zero, new Vector2(320, 80), Color.White.WithAlpha(0.5f), 40);
        UiKit.Panel(view, "Cloud3", new Vector2(0.55f, 0.15f), Vector2.Zero, new Vector2(180, 54), Color.White.WithAlpha(0.55f), 27);
        var title = UiKit.Label(view, "Title", Localization.Get("ui.flight.title"), 40, Color.White, bold: true);
        title.Outline = UiKit.TealDark;
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(900, 56), new Vector2(0.5f, 0));

        _route = view.Add(new UIElement("Route"));
        _route.Stretch();
        for (var i = 0; i < RouteDots; i++)
            _dots[i] = UiKit.Panel(_route, "Dot" + i, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Color.White.WithAlpha(0.9f), 5);

        fromCountryPoint = view.Add(new UIElement("From"));
        // LayRoute sets the position later. The zero anchor must stay, because route points are
        // measured from the canvas origin.
        fromCountryPoint.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 160), new Vector2(0.5f, 0));
        fromCountryImage = Flags.Build(fromCountryPoint, "Flag", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(120, 80));
        fromCountryName = UiKit.Label(fromCountryPoint, "Name", "", 28, Color.White, bold: true);
        fromCountryName.Outline = UiKit.TealDark;
        fromCountryName.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(240, 40), new Vector2(0.5f, 0));

        toCountryPoint = view.Add(new UIElement("To"));
        toCountryPoint.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 160), new Vector2(0.5f, 0));
        toCountryImage = Flags.Build(toCountryPoint, "Flag", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(120, 80));
        toCountryName = UiKit.Label(toCountryPoint, "Name", "", 28, Color.White, bold: true);
        toCountryName.Outline = UiKit.TealDark;
        toCountryName.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(240, 40), new Vector2(0.5f, 0));

        planeRoot = view.Add(new UIElement("Plane"));
        planeRoot.Place(Vector2.Zero, Vector2.Zero, new Vector2(90, 90), new Vector2(0.5f));
        var disc = UiKit.Panel(planeRoot, "Disc", new Vector2(0.5f), Vector2.Zero, new Vector2(90, 90), UiKit.Coral, 45);
        UiKit.Label(disc, "Glyph", "✈", 54, Color.White, bold: true).Stretch();

        view.ShowStarted.AddListener(OnShow);
        view.HideStarted.AddListener(OnHide);
    }

    private void OnShow()
    {
        GameHUD.Instance?.Hide();
        // Listed at most once, so the single Remove in OnHide is enough even after two shows in a
        // row.
        if (!GameManager.ActiveViews.Contains(view)) GameManager.ActiveViews.Add(view);
        AdManager.HideBanner();
        SetShopButtonsVisible?.Invoke(false);
        MovePlane();
    }

    private void OnHide()
    {
        GameHUD.Instance?.Show();
        GameManager.ActiveViews.Remove(view);
        AdManager.ShowBanner();
        SetShopButtonsVisible?.Invoke(true);
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
    }

    /// <summary>The route as a gentle arc from lower left to upper right of the screen.</summary>
    private void LayRoute()
    {
        // Without a canvas the route is laid for 1280 by 720. The start is then (230.4, 518.4),
        // the end (1049.6, 259.2) and the bend (576, 86.4), with y growing downward.
        var size = view.Canvas?.Size ?? new Vector2(1280, 720);
        _a = new Vector2(size.X * 0.18f, size.Y * 0.72f);
        _c = new Vector2(size.X * 0.82f, size.Y * 0.36f);
        _b = new Vector2(size.X * 0.45f, size.Y * 0.12f);
        // The half step centres each dot in its slice of the route, so none sits on an end: t runs
        // from 0.5/28, about 0.018, to 27.5/28, about 0.982.
        for (var i = 0; i < RouteDots; i++) _dots[i].AnchoredPosition = Point((i + 0.5f) / RouteDots);
        fromCountryPoint.AnchoredPosition = Point(0) + new Vector2(0, 24);
        toCountryPoint.AnchoredPosition = Point(1) + new Vector2(0, 24);
    }

    /// <summary>
    /// Quadratic Bezier from _a to _c, pulled towards _b without passing through it. On a 1280 by
    /// 720 canvas, t = 0.5 takes a quarter of _a, half of _b and a quarter of _c, giving (608,
    /// 237.6).
    /// </summary>
    private Vector2 Point(float t)
    {
        var u = 1 - t;
        return u * u * _a + 2 * u * t * _b + t * t * _c;
    }

    /// <summary>
    /// Derivative of Point, needed only for its angle. It runs along _a to _b at t = 0 and along _b
    /// to _c at t = 1, so the plane climbs first and then dips.
    /// </summary>
    private Vector2 Direction(float t) => 2 * (1 - t) * (_b - _a) + 2 * t * (_c - _b);

    public void MovePlane()
    {
        var current = GameConfig.CurrentLevelObject;
        var next = GameConfig.NextLevelObject;
        // Laid before the null check, so the route fits the current canvas even when there is no
        // next level and no tween starts.
        LayRoute();
        if (current == null || next == null) return;
        Log.Info($"Current: {current.country} Next: {next.country}");
        fromCountryName.Text = current.country.ToString();
        toCountryName.Text = next.country.ToString();
        Flags.Paint(fromCountryImage, current.country);
        Flags.Paint(toCountryImage, next.country);

        _flight?.Kill();
        _scale?.Kill();
        planeRoot.AnchoredPosition = Vector2.Zero;
        var plane = planeRoot;
        // Progress along the route from 0 to 1. It lives in a local because the tween reads and
        // writes it through the two lambdas.
        var v = 0f;
        _flight = Scene.Tweens.To(() => v, x =>
            {
                v = x;
                plane.AnchoredPosition = Point(x);
                var d = Direction(x);
                plane.Rotation = MathF.Atan2(d.Y, d.X);
            }, 1f, FlightSeconds)
            .SetTarget(plane);
        plane.Scale = Vector2.Zero;
        _scale = Scene.Tweens.To(() => plane.Scale.X, s => plane.Scale = new Vector2(s), 1f, FlightSeconds / 2f)
            .SetEase(Ease.OutSine)
            .SetTarget(plane)
            .OnComplete(() =>
            {
                // Overwrites the handle so that _scale names whichever half is running and a later
                // Kill reaches this one too.
                _scale = Scene.Tweens.To(() => plane.Scale.X, s => plane.Scale = new Vector2(s), 0.4f, FlightSeconds / 2f)
                    .SetEase(Ease.OutSine)
                    .SetTarget(plane)
                    .OnComplete(() =>
                    {
                        // The level change is requested before the hide, so the HUD restored by
                        // OnHide comes back after the move has been asked for.
                        GameManager.instance?.MoveToNextLevel();
                        view.Hide();
                    });
            });
    }
}

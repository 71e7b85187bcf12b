/*
 * Plays the flight between two levels and moves the game on when it lands. Build adds the
 * component and creates the view; showing that view starts everything, since its start event runs
 * OnShow and then MovePlane. MovePlane starts one tween for progress and a chain of two for the
 * plane's size, and Place turns both values into the track marker, the plane in the 3D map and the
 * camera. The end of the size chain moves to the next level and hides the view, which runs OnHide.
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

/// <summary>
/// The flight to a new country: a plane takes off from the departure hospital, climbs over the
/// clouds and the sea and comes down towards the arrival one, the camera following it over the
/// changing ground, with the way flown shown between the two flags; then the move.
/// </summary>
public sealed class CountryChangeScreen : Component
{
    /// <summary>
    /// The size tweens each take half of this, so they end together with the progress tween.
    /// </summary>
    public const float FlightSeconds = 4f;

    /// <summary>Hides (false) or shows (true) the header's store buttons.</summary>
    public Action<bool>? SetShopButtonsVisible { get; set; }

    public UIView view = null!;
    public UIElement fromCountryPoint = null!, toCountryPoint = null!, planeRoot = null!, fromCountryImage = null!, toCountryImage = null!;
    public UIText fromCountryName = null!, toCountryName = null!;

    private UIWorldView _worldView = null!;
    private UIImage _track = null!, _trackFill = null!;
    private WorldMapScene? _world;
    /// <summary>
    /// _scale holds whichever half of the size change is running, so killing it stops the chain at
    /// either stage.
    /// </summary>
    private Tween? _flight, _scale;
    /// <summary>
    /// Index of the departure level in the config's list, used as the start of the route.
    /// </summary>
    private int _from;
    /// <summary>
    /// _progress runs from 0 to 1; _size goes from 0 up to 1 at mid-flight and down to 0.4.
    /// </summary>
    private float _progress, _size;
    private bool _flying;

    /// <summary>How far the flight has come, 0 to 1.</summary>
    public float Progress => _progress;

    /// <summary>
    /// The tree is built straight after the component is added, because the view and label fields
    /// are null until then.
    /// </summary>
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
        UiKit.Fill(view, "Sky", Color.FromHex("#5DB7DE")).RaycastTarget = true;
        _worldView = view.Add(new UIWorldView("World"));
        _worldView.Stretch();
        var title = UiKit.Label(view, "Title", Localization.Get("ui.flight.title"), 40, Color.White, bold: true);
        title.Outline = UiKit.TealDark;
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(900, 56), new Vector2(0.5f, 0));

        // The way flown: the two countries' flags at the ends of a track the plane moves along.
        var panel = UiKit.Panel(view, "Progress", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(700, 96), Color.White.WithAlpha(0.94f), 30);
        // Both points have their centres 280 from the panel's middle and are 120 wide, so they end
        // at 220, just clear of the track's 210.
        fromCountryPoint = panel.Add(new UIElement("From"));
        fromCountryPoint.Place(new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(120, 90), new Vector2(0.5f));
        fromCountryImage = Flags.Build(fromCountryPoint, "Flag", new Vector2(0.5f), new Vector2(0, -12), new Vector2(60, 40));
        fromCountryName = UiKit.Label(fromCountryPoint, "Name", "", 18, UiKit.Ink, bold: true);
        fromCountryName.Place(new Vector2(0.5f), new Vector2(0, 28), new Vector2(130, 24));
        toCountryPoint = panel.Add(new UIElement("To"));
        toCountryPoint.Place(new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(120, 90), new Vector2(0.5f));
        toCountryImage = Flags.Build(toCountryPoint, "Flag", new Vector2(0.5f), new Vector2(0, -12), new Vector2(60, 40));
        toCountryName = UiKit.Label(toCountryPoint, "Name", "", 18, UiKit.Ink, bold: true);
        toCountryName.Place(new Vector2(0.5f), new Vector2(0, 28), new Vector2(130, 24));

        _track = UiKit.Panel(panel, "Track", new Vector2(0.5f), Vector2.Zero, new Vector2(420, 14), Color.FromHex("#DCE6EA"), 7);
        _trackFill = _track.Add(new UIImage("Flown") { Color = UiKit.Coral, CornerRadius = 7 });
        // Anchored and pivoted on the left edge, so a growing width extends only to the right.
        _trackFill.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 14), new Vector2(0, 0.5f));
        planeRoot = _track.Add(new UIElement("Plane"));
        // Pivoted on its own centre, so the marker's middle marks the progress and overhangs the
        // track by half its width at both ends.
        planeRoot.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44), new Vector2(0.5f));
        var disc = UiKit.Panel(planeRoot, "Disc", new Vector2(0.5f), Vector2.Zero, new Vector2(44, 44), UiKit.Coral, 22);
        UiKit.Label(disc, "Glyph", "✈", 26, Color.White, bold: true).Stretch();

        view.Blocking = ViewBlocking.UntilHiding;
        view.CoversHud = true;
        view.ShowStarted.AddListener(OnShow);
        view.HideStarted.AddListener(OnHide);
    }

    private void OnShow()
    {
        AdManager.HideBanner();
        SetShopButtonsVisible?.Invoke(false);
        MovePlane();
    }

    /// <summary>
    /// Undoes OnShow, then asks for the interstitial once the flight is over.
    /// </summary>
    private void OnHide()
    {
        AdManager.ShowBanner();
        SetShopButtonsVisible?.Invoke(true);
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
    }

    /// <summary>
    /// Starts the flight from the beginning, replacing one already under way. It needs the config,
    /// the current level and the next one; if any is null, no flight starts and no move follows.
    /// </summary>
    public void MovePlane()
    {
        var config = GameConfig.Instance;
        var current = GameConfig.CurrentLevelObject;
        var next = GameConfig.NextLevelObject;
        if (config == null || current == null || next == null) return;
        Log.Info($"Current: {current.country} Next: {next.country}");
        fromCountryName.Text = current.country.ToString();
        toCountryName.Text = next.country.ToString();
        Flags.Paint(fromCountryImage, current.country);
        Flags.Paint(toCountryImage, next.country);
        // The map is built on first use and kept for later flights; a changed number of levels
        // disposes it and builds a new one.
        if (_world == null || _world.Stops.Count != config.levels.Count)
        {
            _world?.Dispose();
            _world = new WorldMapScene(config.levels, () => Scene.Clock.RealTime);
            _worldView.Source = _world;
        }
        // IndexOf gives −1 for a level outside the list; the flight then starts from the first
        // stop.
        _from = Math.Max(0, config.levels.IndexOf(current));
        _world.SetProgress(_from);
        _world.SetFlightMode(true);
        _flying = true;

        // Left running, an earlier flight would write the same progress and size, and its landing
        // would move the level on as well.
        _flight?.Kill();
        _scale?.Kill();
        _progress = 0;
        _size = 0;
        // Puts the plane back at the start at once, without waiting for the first tween step.
        Place();
        _flight = Scene.Tweens.To(() => _progress, x =>
            {
                _progress = x;
                Place();
            }, 1f, FlightSeconds)
            .SetTarget(planeRoot);
        // Only writes _size; the next Place, called by the progress tween or Update, applies it.
        _scale = Scene.Tweens.To(() => _size, s => _size = s, 1f, FlightSeconds / 2f)
            .SetEase(Ease.OutSine)
            .SetTarget(planeRoot)
            .OnComplete(() =>
            {
                _scale = Scene.Tweens.To(() => _size, s => _size = s, 0.4f, FlightSeconds / 2f)
                    .SetEase(Ease.OutSine)
                    .SetTarget(planeRoot)
                    .OnComplete(() =>
                    {
                        // Landing: Update stops placing the plane first, then the level moves on
                        // while this view still covers the screen, and the view hides last.
                        _flying = false;
                        GameManager.instance?.MoveToNextLevel();
                        view.Hide();
                    });
            });
    }

    /// <summary>Stops the flight at <paramref name="progress"/> and holds it there (for looking at it; nothing moves on).</summary>
    public void HoldAt(float progress)
    {
        _flight?.Kill();
        _scale?.Kill();
        _progress = Math.Clamp(progress, 0f, 1f);
        // The first half follows the sine rise of the tween, reaching 1 at 0.5. The second falls
        // in a straight line to 0.4, so 0.75 gives 1 − 0.6 × 0.25 × 2 = 0.7.
        _size = _progress < 0.5f ? MathF.Sin(_progress * MathF.PI) : 1f - 0.6f * (_progress - 0.5f) * 2f;
        Place();
    }

    /// <summary>The plane and the camera at the flight's progress; the marker along the track.</summary>
    private void Place()
    {
        var v = _progress;
        planeRoot.AnchoredPosition = new Vector2(v * _track.SizeDelta.X, 0);
        // Never narrower than its height of 14, which keeps the rounded ends whole at the start.
        _trackFill.SizeDelta = new Vector2(MathF.Max(14f, v * _track.SizeDelta.X), 14);
        // The marker on the track moves even when there is no map yet.
        if (_world == null) return;
        var ground = _world.RoutePoint(_from, v);
        // The heading is the difference between route points just ahead and just behind. Clamping
        // to 0 and 1 keeps both on the route, and at either end one side still gives a direction.
        var ahead = _world.RoutePoint(_from, MathF.Min(1f, v + 0.02f)) - _world.RoutePoint(_from, MathF.Max(0f, v - 0.02f));
        // Up from the pad, over the clouds at mid-flight, down towards the arrival one.
        var altitude = WorldMapScene.Land + 0.5f + 3.4f * MathF.Sin(MathF.PI * v);
        // The slope of the altitude curve times 0.04, the route span used for the heading, so the
        // nose tilts in proportion: about 0.43 up at take-off, 0 at mid-flight, 0.43 down at
        // landing.
        var climb = 3.4f * MathF.PI * MathF.Cos(MathF.PI * v) * 0.04f;
        // The scale runs from 0.55 at take-off to 1 at mid-flight and 0.73 on landing.
        _world.PlacePlane(ground + new Vector3(0, altitude, 0), new Vector3(ahead.X, climb, ahead.Z), 0.55f + 0.45f * _size);
        var size = view.Canvas?.Size ?? new Vector2(1280, 720);
        // The height is held at 1 or more, so an empty canvas does not divide by zero; 1280 by 720
        // gives about 1.78.
        _world.SetFlightCamera(ground + new Vector3(0, altitude * 0.5f, 0), size.X / MathF.Max(1f, size.Y));
    }

    protected override void Update()
    {
        // Keeps the framing right when the window changes size mid-flight.
        if (_flying && view.ActiveInHierarchy) Place();
    }

    /// <summary>
    /// The screen owns the map and disposes it here; with the field null, a later Place touches
    /// only the track.
    /// </summary>
    protected override void OnDestroy()
    {
        _world?.Dispose();
        _world = null;
        base.OnDestroy();
    }
}

/*
 * Shows the hospitals as labelled stops over a rendered world. Build makes the view once; each
 * time it starts to show, OnShow calls SetData, which creates the world and cards if needed, fills
 * every card and lays them out. Index i means the same hospital in config.levels, in stops and in
 * the world's Stops, so the three must keep one order. LayOut places cards by projecting world
 * points, and Update repeats it so labels follow a resized canvas. On a LevelCard, SetData runs
 * before SetRole, which then overrides the cleared mark.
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
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Locations;

/// <summary>One hospital on the map: a label with its flag and name over its stop, marked when cleared.</summary>
public sealed class LevelCard
{
    /// <summary>
    /// Size of the label, from which the other offsets follow: with height 54 its centre sits 40 +
    /// 27 = 67 from the stop, and title and tag are 236 - 66 = 170 wide.
    /// </summary>
    public static readonly Vector2 Size = new(236, 54);

    public LevelConfig? level;
    public readonly UIElement root;
    public readonly UIImage card;
    public readonly UIElement icon;
    public readonly UIText title;
    public readonly UIElement clearedRoot;
    /// <summary>"You are here" or "Next stop" under the name; empty elsewhere.</summary>
    public readonly UIText tag;
    public readonly UIImage ring;
    public readonly UIImage pin;
    private readonly UIImage _stem, _shadow;

    public LevelCard(UIElement parent, string name)
    {
        // The root is the stop itself; the label floats above it on a short stem.
        root = parent.Add(new UIElement(name));
        // Anchored to the parent's top left with no size of its own, so AnchoredPosition is the
        // stop's canvas position and the children centre on that point.
        root.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f));
        ring = UiKit.Panel(root, "Ring", new Vector2(0.5f), Vector2.Zero, new Vector2(44, 44), UiKit.Sun.WithAlpha(0.55f), 22);
        ring.RaycastTarget = false;
        // Centred 22 above the stop and 40 long, the stem runs from 2 to 42 above it and so
        // reaches 2 into the card, whose lower edge is at 40.
        _stem = UiKit.Panel(root, "Stem", new Vector2(0.5f), new Vector2(0, -22), new Vector2(4, 40), Color.White, 2);
        _stem.RaycastTarget = false;
        pin = UiKit.Panel(root, "Pin", new Vector2(0.5f), Vector2.Zero, new Vector2(18, 18), Color.White, 9);
        var dot = UiKit.Panel(pin, "Dot", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), UiKit.Teal, 5);
        dot.RaycastTarget = false;
        _shadow = UiKit.Panel(root, "Shadow", new Vector2(0.5f), new Vector2(0, -40 - Size.Y * 0.5f + 4), Size + new Vector2(4, 4), new Color(0, 0, 0, 0.22f), 20);
        _shadow.RaycastTarget = false;
        card = UiKit.Panel(root, "Card", new Vector2(0.5f), new Vector2(0, -40 - Size.Y * 0.5f), Size, UiKit.CardColor, 18);
        icon = Flags.Build(card, "Flag", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(36, 24));
        title = UiKit.Label(card, "Title", "", 15, UiKit.Ink, bold: true, align: Caremont.Runtime.Rendering.TextAlign.Left);
        title.Wrap = true;
        // The text starts at 58, right of the flag, and ends at 58 + 170 = 228, which leaves 8
        // before the card's edge.
        title.Place(new Vector2(0, 0.5f), new Vector2(58, -7), new Vector2(Size.X - 66, 36), new Vector2(0, 0.5f));
        tag = UiKit.Label(card, "Tag", "", 12, UiKit.InkSoft, bold: true, align: Caremont.Runtime.Rendering.TextAlign.Left);
        tag.Place(new Vector2(0, 0.5f), new Vector2(58, 15), new Vector2(Size.X - 66, 18), new Vector2(0, 0.5f));
        clearedRoot = UiKit.Panel(card, "Cleared", new Vector2(1, 0), new Vector2(-4, 4), new Vector2(28, 28), UiKit.TealLight, 14);
        UiKit.Label(clearedRoot, "Check", "✔", 16, Color.White, bold: true).Stretch();
    }

    /// <summary>
    /// Marks by levelIndex, so the active hospital itself counts as reached here; SetRole
    /// afterwards replaces the mark with the passed value it is given. A null activeLevel leaves
    /// the mark off.
    /// </summary>
    public void SetData(LevelConfig shown, LevelConfig? activeLevel)
    {
        level = shown;
        root.SetActive(true);
        clearedRoot.SetActive(false);
        title.Text = Localization.Get(shown.titleLocalizeKey);
        Flags.Paint(icon, shown.country);
        // The current one and those before it were reached.
        clearedRoot.SetActive(activeLevel != null && activeLevel.levelIndex >= shown.levelIndex);
    }

    /// <summary>Hangs the label under the stop instead of over it, clear of what stands north of it.</summary>
    public void SetLabelBelow(bool below)
    {
        // k mirrors the vertical offsets about the stop: the card's centre moves from -67 to 67
        // and the stem's from -22 to 22. The shadow is not mirrored but set 4 lower than the card
        // either way.
        var k = below ? -1f : 1f;
        _stem.AnchoredPosition = new Vector2(0, -22 * k);
        card.AnchoredPosition = new Vector2(0, (-40 - Size.Y * 0.5f) * k);
        _shadow.AnchoredPosition = card.AnchoredPosition + new Vector2(0, 4);
    }

    /// <summary>How the label reads: the stop the player is at, the one to go to next, or another.</summary>
    public void SetRole(bool here, bool next, bool passed)
    {
        // When both flags are set, here wins over next for the colours and the tag, while the ring
        // depends on next alone.
        card.Color = here ? UiKit.TealDark : next ? UiKit.Coral : UiKit.CardColor;
        title.Color = here || next ? Color.White : UiKit.Ink;
        tag.Color = here || next ? Color.White.WithAlpha(0.85f) : UiKit.InkSoft;
        tag.Text = here ? Localization.Get("ui.map.here") : next ? Localization.Get("ui.map.next") : passed ? Localization.Get("ui.map.cleared") : "";
        clearedRoot.SetActive(passed);
        ring.SetActive(next);
        // With a tag below it the title is raised by 7 to make room; without one it is centred in
        // the card.
        title.AnchoredPosition = new Vector2(58, tag.Text.Length > 0 ? -7 : 0);
    }
}

/// <summary>
/// The map: the world the hospitals are in, every hospital a stop with its name and flag along the
/// route, those reached marked and the next one lit.
/// </summary>
public sealed class LocationChangeScreen : Component
{
    public UIView view = null!;
    public UIScrollArea scrollRect = null!;
    public UIButton backButton = null!;
    /// <summary>The current country's hospitals, in list order.</summary>
    public readonly List<LevelCard> levelCards = new();
    /// <summary>Every hospital's stop, in list order.</summary>
    public readonly List<LevelCard> stops = new();
    public UIText locationText = null!;
    private UIElement _locationFlag = null!;
    private UIWorldView _worldView = null!;
    private UIElement _stopsLayer = null!;
    private UIText _nextText = null!;
    private WorldMapScene? _world;
    /// <summary>
    /// Canvas size the stops were last placed for. Setting it to zero makes the next LayOut run
    /// even if the canvas has not changed.
    /// </summary>
    private Vector2 _laidOutFor;

    public static LocationChangeScreen Build(GameObject owner, UIElement parent)
    {
        var screen = owner.AddComponent<LocationChangeScreen>();
        screen.BuildTree(parent);
        return screen;
    }

    private void BuildTree(UIElement parent)
    {
        view = parent.Add(new UIView(nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.LocationChange), ViewTransition.Fade) { Layer = 6 });
        view.Stretch();
        UiKit.Fill(view, "Sea", Color.FromHex("#5DB7DE")).RaycastTarget = true;
        _worldView = view.Add(new UIWorldView("World"));
        _worldView.Stretch();
        _stopsLayer = view.Add(new UIElement("Stops"));
        _stopsLayer.Stretch();
        // Kept for the list of a country's hospitals; the map itself does not scroll.
        scrollRect = view.Add(new UIScrollArea("Scroll"));
        scrollRect.Stretch(0, 110, 0, 0);
        // The area stays inactive, though OnShow still resets its position.
        scrollRect.SetActive(false);

        var header = UiKit.Panel(view, "Header", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(420, 64), UiKit.TealDark, 32);
        // With the pivot on the top edge, the 20 in the position above is the gap between the
        // screen's top and the header.
        header.Pivot = new Vector2(0.5f, 0);
        _locationFlag = Flags.Build(header, "Flag", new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(48, 32));
        locationText = UiKit.Label(header, "Country", "", 30, Color.White, bold: true);
        locationText.Stretch(90, 0, 24, 0);
        backButton = UiKit.Button(view, "Back", "←", new Vector2(0, 0), new Vector2(60, 56), new Vector2(72, 72), UiKit.TealDark);
        backButton.OnClick.AddListener(OnBackButtonClicked);

        var next = UiKit.Panel(view, "NextStop", new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(560, 52), Color.White.WithAlpha(0.92f), 26);
        _nextText = UiKit.Label(next, "Text", "", 20, UiKit.Ink, bold: true);
        _nextText.Stretch(16, 0, 16, 0);
        view.Blocking = ViewBlocking.UntilHiding;
        view.CoversHud = true;
        view.ShowStarted.AddListener(OnShow);
        view.HideStarted.AddListener(OnHide);
    }

    private void OnShow()
    {
        scrollRect.StopMovement();
        scrollRect.ScrollTo(Vector2.Zero);
        AdManager.HideBanner();
        SetData();
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
    }

    private void OnHide() => AdManager.ShowBanner();

    /// <summary>
    /// Without a config or a current level it returns before touching anything, so the last
    /// contents stay.
    /// </summary>
    public void SetData()
    {
        var config = GameConfig.Instance;
        var current = GameConfig.CurrentLevelObject;
        if (config == null || current == null) return;
        // Must come first: the loops below index config.levels by the position in stops, so both
        // need the same length.
        EnsureWorld(config.levels);
        var inCountry = new List<LevelConfig>();
        foreach (var l in config.levels) if (l.country == current.country) inCountry.Add(l);
        // Every stop is hidden until LevelCard.SetData shows it again, so the early return on a
        // count mismatch leaves the map without labels.
        foreach (var card in stops) card.root.SetActive(false);
        locationText.Text = current.country.ToString();
        Flags.Paint(_locationFlag, current.country);
        if (inCountry.Count != levelCards.Count)
        {
            Log.Error("Level count and level card count is not equal");
            return;
        }
        var here = config.levels.IndexOf(current);
        var nextLevel = GameConfig.NextLevelObject;
        // -1 matches no index, so after the last hospital no stop is lit as next.
        var next = nextLevel == null ? -1 : config.levels.IndexOf(nextLevel);
        for (var i = 0; i < stops.Count; i++)
        {
            stops[i].SetData(config.levels[i], current);
            // With here = 2 and next = 3, stops 0 and 1 are passed, 2 is here, 3 is lit and later
            // ones are plain.
            stops[i].SetRole(i == here, i == next && next != here, i < here);
        }
        _world?.SetProgress(here);
        _nextText.Text = nextLevel == null ? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("ui.map.next_stop"),
            Localization.Get(nextLevel.titleLocalizeKey), nextLevel.country);
        // New cards have no position yet, and the canvas may be the size it was before, so the
        // layout is forced.
        _laidOutFor = Vector2.Zero;
        LayOut();
    }

    /// <summary>The world and one stop per hospital, made the first time the map opens.</summary>
    private void EnsureWorld(List<LevelConfig> levels)
    {
        // The scene and cards are reused as long as there is one stop per level; a changed count
        // rebuilds both together.
        if (_world != null && stops.Count == levels.Count) return;
        _world?.Dispose();
        // The clock is passed as a function, so the world reads the time afresh whenever it is
        // drawn and its clouds keep moving.
        _world = new WorldMapScene(levels, () => Scene.Clock.RealTime);
        _worldView.Source = _world;
        _stopsLayer.DestroyChildren();
        stops.Clear();
        for (var i = 0; i < levels.Count; i++) stops.Add(new LevelCard(_stopsLayer, "Stop" + i));
        var current = GameConfig.CurrentLevelObject;
        // levelCards holds the same card objects as stops, not copies, so whatever SetData does to
        // a stop shows in both lists.
        levelCards.Clear();
        for (var i = 0; i < levels.Count; i++)
            if (current != null && levels[i].country == current.country) levelCards.Add(stops[i]);
    }

    protected override void Update()
    {
        // A hidden map costs nothing here; SetData lays it out again when it next opens.
        if (!view.ActiveInHierarchy || _world == null) return;
        LayOut();
        // The next stop's ring breathes.
        var pulse = 1f + 0.25f * MathF.Sin((float)Scene.Clock.RealTime * 4f);
        // The pulse swings between 0.75 and 1.25, so the 44 wide ring grows and shrinks between 33
        // and 55.
        foreach (var s in stops)
            if (s.ring.ActiveSelf) s.ring.Scale = new Vector2(pulse);
    }

    /// <summary>Puts every stop where its hospital shows in the world, for the canvas's current size.</summary>
    private void LayOut()
    {
        if (_world == null) return;
        // The fallback size serves a view that is not on a canvas yet; once the real size differs,
        // the next call places the stops again.
        var size = view.Canvas?.Size ?? new Vector2(1280, 720);
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        // The camera has to be set before Project is called below, as Project uses its matrices.
        // The lower bound of 1 avoids dividing by a zero height.
        _world.SetMapCamera(size.X / MathF.Max(1f, size.Y));
        var points = _world.Stops;
        for (var i = 0; i < stops.Count && i < points.Count; i++)
        {
            // Project returns shares of the picture, so a result of (0.25, 0.5) on a 1280 by 720
            // canvas becomes (320, 360). The added height aims at the building rather than at its
            // foot.
            stops[i].root.AnchoredPosition = _world.Project(points[i] + new Vector3(0, WorldMapScene.Land + 0.35f, 0)) * size;
            stops[i].SetLabelBelow(_world.LabelBelow(i));
        }
    }

    protected override void OnDestroy()
    {
        _world?.Dispose();
        // Cleared so that Update and LayOut return early instead of using a disposed world.
        _world = null;
        base.OnDestroy();
    }

    public void OnBackButtonClicked() => view.Hide();
}

/*
 * Shows the hospitals of the current country as a scrolling column of cards joined by a dotted
 * trail. Each time the view is shown, SetData filters the configured levels by country, has
 * EnsureCards create any cards still lacking, and hands each level to the card at the same
 * position. Cards are kept and refilled between shows. EnsureCards owns a card's vertical place,
 * while LevelCard.SetData chooses its side, text and tick. The show and hide handlers also switch
 * the HUD and banner and keep the view listed in GameManager.ActiveViews.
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

/// <summary>One hospital on the map.</summary>
public sealed class LevelCard
{
    /// <summary>
    /// Null until SetData first fills the card.
    /// </summary>
    public LevelConfig? level;
    public readonly UIElement root;
    public readonly UIText icon;
    public readonly UIText title;
    public readonly UIElement clearedRoot;

    public LevelCard(UIElement parent, string name)
    {
        root = UiKit.Panel(parent, name, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(300, 120), UiKit.CardColor, 24);
        var badge = UiKit.Panel(root, "Badge", new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(84, 84), UiKit.Mint, 42);
        icon = UiKit.Label(badge, "Icon", "✚", 44, UiKit.Coral, bold: true);
        icon.Stretch();
        title = UiKit.Label(root, "Title", "", 24, UiKit.Ink, bold: true, align: Caremont.Runtime.Rendering.TextAlign.Left);
        title.Wrap = true;
        title.Place(new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(170, 80));
        clearedRoot = UiKit.Panel(root, "Cleared", new Vector2(1, 0), new Vector2(-14, 14), new Vector2(40, 40), UiKit.TealLight, 20);
        UiKit.Label(clearedRoot, "Check", "✔", 24, Color.White, bold: true).Stretch();
    }

    /// <summary>
    /// Fills the card and makes it visible again, since the screen hides its cards before each
    /// refill. A null activeLevel leaves the tick off.
    /// </summary>
    public void SetData(LevelConfig shown, LevelConfig? activeLevel)
    {
        level = shown;
        root.SetActive(true);
        clearedRoot.SetActive(false);
        // Cards alternate sides of the route; their contents still read the right way round.
        var side = shown.levelIndex % 2 == 1 ? 1f : -1f;
        // Only x changes here; y was set by EnsureCards when the card was created.
        root.AnchoredPosition = new Vector2(side * 170f, root.AnchoredPosition.Y);
        title.Text = Localization.Get(shown.titleLocalizeKey);
        // Levels are compared by levelIndex: with the active level at 3, cards 1, 2 and 3 show the
        // tick and card 4 does not.
        clearedRoot.SetActive(activeLevel != null && activeLevel.levelIndex >= shown.levelIndex);
    }
}

/// <summary>The map: the current country's hospitals as cards along a route.</summary>
public sealed class LocationChangeScreen : Component
{
    public UIView view = null!;
    public UIScrollArea scrollRect = null!;
    public UIButton backButton = null!;
    public readonly List<LevelCard> levelCards = new();
    public UIText locationText = null!;
    private UIElement _content = null!;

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
        UiKit.Fill(view, "Land", Color.FromHex("#BFE3C0")).RaycastTarget = true;
        UiKit.Panel(view, "Lake", new Vector2(0.15f, 0.7f), Vector2.Zero, new Vector2(340, 200), Color.FromHex("#8FD0E8"), 100);
        UiKit.Panel(view, "Park", new Vector2(0.85f, 0.3f), Vector2.Zero, new Vector2(260, 260), Color.FromHex("#A4D6A6"), 130);
        var header = UiKit.Panel(view, "Header", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(520, 70), UiKit.TealDark, 35);
        header.Pivot = new Vector2(0.5f, 0);
        locationText = UiKit.Label(header, "Country", "", 32, Color.White, bold: true);
        locationText.Stretch();
        backButton = UiKit.Button(view, "Back", "←", new Vector2(0, 0), new Vector2(60, 56), new Vector2(72, 72), UiKit.TealDark);
        backButton.OnClick.AddListener(OnBackButtonClicked);

        scrollRect = view.Add(new UIScrollArea("Scroll"));
        scrollRect.Stretch(0, 110, 0, 0);
        _content = scrollRect.Content;
        view.ShowStarted.AddListener(OnShow);
        view.HideStarted.AddListener(OnHide);
    }

    private void OnShow()
    {
        // Stops leftover scrolling first, so it cannot carry the list away from the top position
        // set next.
        scrollRect.StopMovement();
        scrollRect.ScrollTo(Vector2.Zero);
        AdManager.HideBanner();
        Scene.Post(() => GameHUD.Instance?.Hide());
        if (!GameManager.ActiveViews.Contains(view)) GameManager.ActiveViews.Add(view);
        SetData();
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
    }

    private void OnHide()
    {
        GameHUD.Instance?.Show();
        AdManager.ShowBanner();
        GameManager.ActiveViews.Remove(view);
    }

    public void SetData()
    {
        var config = GameConfig.Instance;
        var current = GameConfig.CurrentLevelObject;
        // Returning here leaves the cards and heading as they were after the last successful fill.
        if (config == null || current == null) return;
        var inCountry = new List<LevelConfig>();
        // Keeps the order of config.levels, which becomes the order of the cards down the route.
        foreach (var l in config.levels) if (l.country == current.country) inCountry.Add(l);
        EnsureCards(inCountry.Count);
        // Hides the whole list first; LevelCard.SetData turns on the cards that receive a level.
        foreach (var card in levelCards) card.root.SetActive(false);
        locationText.Text = current.country.ToString();
        // Levels and cards are paired by index below, so the fill goes ahead only when the two
        // counts agree.
        if (inCountry.Count != levelCards.Count)
        {
            Log.Error("Level count and level card count is not equal");
            return;
        }
        for (var i = 0; i < inCountry.Count; i++) levelCards[i].SetData(inCountry[i], current);
    }

    /// <summary>One card per hospital of the country, spaced down a winding route.</summary>
    private void EnsureCards(int count)
    {
        while (levelCards.Count < count)
        {
            var i = levelCards.Count;
            var card = new LevelCard(_content, "Card" + i);
            // Rows are 170 apart. A card starts at 40 + 170i and is 120 high, so its middle is at
            // 100 + 170i, the same height as its stop dot.
            card.root.AnchoredPosition = new Vector2(0, 40 + i * 170);
            card.root.Pivot = new Vector2(0.5f, 0);
            var dot = UiKit.Panel(_content, "Stop" + i, new Vector2(0.5f, 0), new Vector2(0, 100 + i * 170), new Vector2(26, 26), UiKit.Coral, 13);
            // Moved to the front of the child list so that the dot lies behind the cards.
            dot.SetSiblingIndex(0);
            // The first stop has nothing above it to join. For i = 1 the five trail dots sit at
            // 128, 156, 184, 212 and 240, between the stops at 100 and 270.
            if (i > 0)
                for (var k = 1; k < 6; k++)
                    UiKit.Panel(_content, $"Trail{i}_{k}", new Vector2(0.5f, 0), new Vector2(0, 100 + (i - 1) * 170 + k * 28), new Vector2(10, 10), UiKit.TealDark.WithAlpha(0.6f), 5).SetSiblingIndex(0);
            levelCards.Add(card);
        }
        // Sets the scrollable height even when no card was added. Three cards give 590, while the
        // last one ends at 500, so 90 remains free below it.
        _content.SizeDelta = new Vector2(_content.SizeDelta.X, 80 + count * 170);
    }

    public void OnBackButtonClicked() => view.Hide();
}

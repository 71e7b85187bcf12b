/*
 * Builds the upgrades popup in code and fills it from the upgrade list of whichever location the
 * supplied delegate returns. The constructor creates the row pool, the bought-out panel and the
 * listeners, and the pool does not grow afterwards. From then on the view drives the screen: its
 * ShowStarted event runs Show, which binds and subscribes the rows, and its Hidden event runs
 * Hide, which unsubscribes them. Row i stands for upgrade i of the location, so the two lists
 * share one index.
 */
using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Hints;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Upgrades;

/// <summary>
/// The location upgrades still for sale, one row per upgrade slot. Rows keep their slot, so a
/// bought upgrade leaves a gap until the screen is opened again.
/// </summary>
public sealed class UpgradeScreen
{
    public const int MinimumRows = 12;
    public const string AllUnlockedText = "Every upgrade here is bought!";

    public readonly UIView view;
    public readonly List<UpgradeItem> upgradeItems = new();
    public readonly UIElement allUnlockedObject;
    public readonly UIScrollArea scrollRect;
    public readonly List<UIButton> closeButton = new();
    /// <summary>
    /// Called again on each UpdateItems, so the screen follows a change of location; a null result
    /// counts as having no upgrades.
    /// </summary>
    private readonly Func<LevelConfig?> _location;
    private PurchaseHints? _hints;

    /// <summary>The best-buy hints the rows show; none shows them nowhere.</summary>
    public PurchaseHints? Hints
    {
        get => _hints;
        set
        {
            // The rows already exist by the time this can be set, so the new value has to be
            // handed to each of them here.
            _hints = value;
            foreach (var item in upgradeItems) item.hints = value;
        }
    }
    /// <summary>
    /// Latches after the first report, so repeated refreshes do not log the same shortage again.
    /// </summary>
    private bool _reportedTooFewRows;

    public static UpgradeScreen Build(UIElement parent, int rows = 0, Func<LevelConfig?>? location = null) => new(parent, rows, location);

    public static void Gallery(GalleryContext c)
    {
        // Enough money for the first few, so both the buyable and the too-expensive look show.
        if (GameConfig.Instance is { } config) config.Money = 500;
        var s = Build(c.Canvas);
        c.Views.Register(s.view);
        s.view.Show();
    }

    private UpgradeScreen(UIElement parent, int rows, Func<LevelConfig?>? location)
    {
        _location = location ?? (() => GameConfig.CurrentLevelObject);
        // A positive count from the caller wins. Otherwise the pool fits the longest list of any
        // level, but at least the minimum: 9 gives 12 rows, 15 gives 15.
        if (rows <= 0) rows = Math.Max(MinimumRows, MostUpgrades());

        (view, var card) = ScreenChrome.Frame(parent, "GamePlay", nameof(UIViewId.GamePlay.Upgrades), new Vector2(860, 640));
        ScreenChrome.Title(card, "Upgrades", 600);
        var close = ScreenChrome.CloseButton(card);
        closeButton.Add(close);
        ButtonClickSound.Attach(close);

        scrollRect = card.Add(new UIScrollArea("List"));
        scrollRect.Stretch(left: 30, top: 112, right: 30, bottom: 18);
        var content = scrollRect.Content;
        content.Layout = new UILayoutGroup(LayoutDirection.Vertical, 12) { Padding = new Padding(10, 4, 10, 12), ExpandCrossAxis = false, ChildAlignment = ChildAlignment.Top };
        content.FitHeight = true;
        for (var i = 0; i < rows; i++) upgradeItems.Add(new UpgradeItem(content, "Row" + i, _location));

        var done = card.Add(new UIElement("AllUnlocked"));
        done.Stretch(left: 30, top: 112, right: 30, bottom: 18);
        var medal = UiKit.Panel(done, "Medal", new Vector2(0.5f), new Vector2(0, -50), new Vector2(120, 120), UiKit.Sun, 60);
        medal.RaycastTarget = false;
        UiKit.Label(medal, "Star", "★", 70, Color.White, bold: true).Stretch();
        var text = UiKit.Label(done, "Text", AllUnlockedText, 30, UiKit.Ink, bold: true);
        text.Place(new Vector2(0.5f), new Vector2(0, 50), new Vector2(700, 44), new Vector2(0.5f));
        var sub = UiKit.Label(done, "Sub", "Level up your rooms to reach the next hospital.", 22, UiKit.InkSoft);
        sub.Place(new Vector2(0.5f), new Vector2(0, 94), new Vector2(700, 34), new Vector2(0.5f));
        allUnlockedObject = done;
        done.SetActive(false);

        // Comes last because it uses the view and the close button list filled above.
        StartUp();
    }

    private static int MostUpgrades()
    {
        var levels = GameConfig.CachedInstance?.levels;
        var most = 0;
        if (levels != null)
            foreach (var l in levels) most = Math.Max(most, l.upgrades.upgrades.Count);
        return most;
    }

    private void StartUp()
    {
        // Runs before Hidden has a listener, so this first hide does not call Hide on the rows.
        view.Hide(true);
        view.Blocking = ViewBlocking.UntilHidden;
        view.ShowStarted.AddListener(Show);
        view.Hidden.AddListener(Hide);
        foreach (var b in closeButton) b.OnClick.AddListener(OnCloseClick);
    }

    public void Show()
    {
        scrollRect.ScrollTo(Vector2.Zero);
        _hints?.Refresh();
        UpdateItems();
        foreach (var item in upgradeItems) item.Subscribe();
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
    }

    public void Hide()
    {
        foreach (var item in upgradeItems) item.Unsubscribe();
    }

    public void OnCloseClick() => view.Hide();

    public void UpdateItems()
    {
        // Blanks the whole pool first, so a row whose upgrade was bought or belongs to another
        // location keeps nothing stale.
        foreach (var item in upgradeItems) item.SetData(null);
        var upgrades = _location()?.upgrades.upgrades;
        // Starts true, so a missing or empty list also shows the bought-out panel.
        var allBought = true;
        if (upgrades != null)
        {
            if (upgrades.Count > upgradeItems.Count && !_reportedTooFewRows)
            {
                _reportedTooFewRows = true;
                Log.Error($"The upgrades screen has {upgradeItems.Count} rows for {upgrades.Count} upgrades; the rest are not listed.");
            }
            for (var i = 0; i < upgrades.Count; i++)
            {
                if (upgrades[i].IsUnlocked) continue;
                // Set before the row check: with 14 upgrades and 12 rows, an unbought thirteenth
                // has no row but still keeps the bought-out panel hidden.
                allBought = false;
                if (i < upgradeItems.Count) upgradeItems[i].SetData(upgrades[i]);
            }
        }
        allUnlockedObject.SetActive(allBought);
    }

    /// <summary>Unhooks the screen (a rebuilt canvas, tests).</summary>
    public void Destroy()
    {
        // Releases the rows even if the screen is still open; after a normal close this
        // unsubscribes them a second time.
        Hide();
        view.SetParent(null);
    }
}

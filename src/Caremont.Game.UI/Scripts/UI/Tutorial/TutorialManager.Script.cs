using _Game.Scripts.Economy;
using _Game.Scripts.Routing;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.Tutorial;
using _Game.Scripts.UI.Upgrades;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Tutorial;

/// <summary>
/// The guided start: one scripted sequence that waits for the player to do each thing (it
/// never does it for them), shows a hint and lifts the button to press above a dimming layer.
/// The stored step only moves on at the end of a stage, so a game closed mid-stage starts that
/// stage again, and it never goes back.
/// </summary>
/// <remarks>
/// Stages: 0 open the first room and unpack its bed; 1 buy the first upgrade; 2 level the first
/// room to 15 and find the travel button; 3 finish the hospital and fly on; 4 open the store's
/// free box; then the daily rewards. Hints: 0 the first room and its bed, 1 the upgrade, 2 the
/// travel button, 3 the new hospital, 4 travel on, 5 the store and its box, 6 the box screen.
/// </remarks>
public sealed partial class TutorialManager : Component
{
    public const int HintCount = 7;
    /// <summary>The level of the first room that ends the levelling stage.</summary>
    public const int LevelToReach = 15;

    public static readonly string[] HintKeys =
    {
        "ui.tutorial.open_room", "ui.tutorial.upgrades", "ui.tutorial.travel_look", "ui.tutorial.new_hospital",
        "ui.tutorial.travel_go", "ui.tutorial.store", "ui.tutorial.box_screen",
    };

    // ---- set by the session ----
    public GameHUD? hud;
    public ViewManager? views;
    public TutorialOverlay? overlay;
    public UpgradeScreen? upgrades;
    public LevelConfig? level1, level2;
    /// <summary>The host's --skip-tutorial, on top of the configuration's own switch.</summary>
    public bool skipTour;
    /// <summary>True while something the move brought must come first (the arrival reward); the box stage waits.</summary>
    public Func<bool>? holdBoxStage;
    /// <summary>The store's free box, found when the store opens (null while there is none).</summary>
    public Func<UIElement?>? boxCanvas;

    private readonly bool[] _hints = new bool[HintCount];
    private int _topHint = -1;
    private bool _locationClicked;
    private bool _started;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<UIView> _held = new();

    /// <summary>The instance's view of the session's state.</summary>
    public bool IsDone => State.IsDone;
    /// <summary>Which hint is up (the one shown last of those visible), or -1.</summary>
    public int ShownHint => _topHint;
    public bool IsHintVisible(int index) => index >= 0 && index < HintCount && _hints[index];
    /// <summary>The stage the script is in, or -1 once it has ended.</summary>
    public int Stage { get; private set; } = -1;
    /// <summary>
    /// The pointing hint inside the upgrades screen: the tour's one arrow, while the upgrade stage
    /// points it at the first upgrade's buy button; null otherwise.
    /// </summary>
    public UIElement? upgradeFinger => _fingerInUpgrades ? overlay?.Pointer : null;
    private bool _fingerInUpgrades;

    /// <summary>The element the script wants pressed now (raised above the dim), if any.</summary>
    public UIElement? Pressing { get; private set; }

    protected override void Awake()
    {
        var state = State;
        state.IsDone = false;
        state.Skipped = false;
        var config = GameConfig.CachedInstance;
        MigrateOldSave(config);
        // Written with its own value, so the step is reported at every start.
        TutorialStep = TutorialStep;
        if (TutorialStep >= LastStep || skipTour || config is { skipTour: true })
        {
            state.Skipped = TutorialStep < LastStep;
            OnEnd();
        }
    }

    /// <summary>
    /// A save from before the guide has no step, and may be hospitals in: its first room was
    /// reset on the way, so the first stage would wait for ever. Progress of any kind means the
    /// player needs no guide.
    /// </summary>
    private static void MigrateOldSave(GameConfig? config)
    {
        if (HasStoredStep)
        {
            // Its stages are on the first two hospitals: a player past them (a measurement
            // start on a later one) is past the guide too.
            if (TutorialStep < LastStep && GameConfig.TotalLevelsCleared >= 2)
            {
                Log.Info("Tutorial: the player is past the second hospital; the guide is done.");
                TutorialStep = LastStep;
            }
            return;
        }
        var progress = GameConfig.TotalLevelsCleared > 0 || GameConfig.TotalCustomerServed > 0;
        var current = GameConfig.CachedInstance == null ? null : GameConfig.CurrentLevelObject;
        if (!progress && current != null)
            for (var i = 1; i < current.generators.Count; i++)
                if (current.generators[i].IsUnlocked) progress = true;
        if (!progress) return;
        Log.Info("Tutorial: a save with progress and no step starts with the guide done.");
        TutorialStep = LastStep;
    }

    /// <summary>Ends the guide: the rest of the game takes over (tasks, offers, invites).</summary>
    public void OnEnd()
    {
        State.IsDone = true;
        Stage = -1;
        Pressing = null;
        overlay?.LowerAll();
        _hintKeyOverride = "ui.tutorial.done";
        _hintTarget = HintTarget.None;
        overlay?.KeepClearOf.Clear();
        if (overlay != null) overlay.OffersSkip = false;
        ShowHint(6);
        if (gameObject != null && !IsDestroyed && isActiveAndEnabled) StartCoroutine(HideHintLater(6, 2));
        else HideHint(6);
    }

    private IEnumerator HideHintLater(int index, int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
        HideHint(index);
    }

    /// <summary>Skips the rest of the guide at once (the host's option on a running game).</summary>
    public void Skip()
    {
        if (IsDone) return;
        State.Skipped = TutorialStep < LastStep;
        StopAllCoroutines();
        _held.Clear();
        if (overlay != null && hud?.canvasGroup is UIView game) overlay.Cover = game;
        OnEnd();
    }

    /// <summary>
    /// The player's "Skip tour", once confirmed: over as the configuration's switch would end it,
    /// and stored as done, so it never comes back. The HUD's buttons the tour kept back come out.
    /// </summary>
    public void SkipByPlayer()
    {
        if (IsDone) return;
        Log.Info($"Tutorial: skipped by the player at step {TutorialStep}.");
        Skip();
        TutorialStep = LastStep;
        hud?.upgradeButton.SetActive(true);
        hud?.locationButton.SetActive(true);
    }

    /// <summary>Only the first stage's hints belong over the room panel (they are about its button).</summary>
    public bool HintMayCoverRoomPanel => Stage == 0;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        StartCoroutine(Script());
    }

    protected override void OnDestroy()
    {
        overlay?.LowerAll();
        overlay?.HideHint();
    }

    // ---- hints ----

    private void ShowHint(int index)
    {
        _hints[index] = true;
        _topHint = index;
        RefreshHint();
    }

    private void HideHint(int index)
    {
        _hints[index] = false;
        if (_topHint == index)
        {
            _topHint = -1;
            for (var i = HintCount - 1; i >= 0; i--)
                if (_hints[i]) { _topHint = i; break; }
        }
        RefreshHint();
    }

    private void HideHints(int from, int to)
    {
        for (var i = from; i <= to; i++) HideHint(i);
    }

    private string? _hintKeyOverride;
    private HintTarget _hintTarget;

    private string? _hintText;

    /// <summary>What the shown hint says and points at; a stage changes it as the player goes.</summary>
    private void PointAt(HintTarget target, string? key = null, string? text = null)
    {
        _hintTarget = target;
        _hintKeyOverride = key;
        _hintText = text;
        RefreshHint();
    }

    /// <summary>The title band of <paramref name="view"/> (and nothing else) is kept clear of the hint card.</summary>
    private void KeepClearOfTitle(UIView? view)
    {
        if (overlay == null) return;
        overlay.KeepClearOf.Clear();
        if (view == null) return;
        if (view == View(UIViewId.GamePlay.Box) && Session.SessionContext.Current.Get<UI.Shop.BoxOpenScreen>() is { } box)
        {
            // The box screen's title and its own "Tap to open!" line.
            overlay.KeepClearOf.Add(box.title);
            overlay.KeepClearOf.Add(box.hint);
            return;
        }
        if ((view.FindDeep("Header") ?? view.FindDeep("Title")) is { } band) overlay.KeepClearOf.Add(band);
    }

    private void RefreshHint()
    {
        if (overlay == null) return;
        if (_topHint < 0)
        {
            overlay.HideHint();
            return;
        }
        overlay.ShowHint(_hintKeyOverride ?? HintKeys[_topHint], _hintTarget, _hintText);
    }

    // ---- raising ----

    /// <summary>Lifts <paramref name="element"/> above the dim; one that is gone is reported once and the stage goes on.</summary>
    private void Raise(UIElement? element, string what)
    {
        if (element == null || element.Canvas == null || overlay == null || !overlay.Raise(element))
        {
            if (_reportedMissing.Add(what)) Log.Warning($"Tutorial: {what} is not there to raise; the stage goes on without it.");
            return;
        }
        Pressing = element;
    }

    private void Lower(UIElement? element)
    {
        if (element != null) overlay?.Lower(element);
        if (Pressing == element) Pressing = null;
    }

    /// <summary>Whether Esc must leave <paramref name="view"/> open: the stage waits on it.</summary>
    public bool HoldsView(UIView view) => !IsDone && _held.Contains(view);

    /// <summary>Whether a key or a click on this HUD button must wait: the dim is up and it is not the one lifted.</summary>
    public bool Blocks(UIElement button) => !IsDone && overlay is { IsDimmed: true } && !button.IsRaised;

    private void Hold(UIView? view)
    {
        if (view != null && !_held.Contains(view)) _held.Add(view);
    }

    private void Release(UIView? view)
    {
        if (view != null) _held.Remove(view);
    }

    // ---- the script ----

    private UIView? View(UIViewId.GamePlay id) => views?.GetView(nameof(UIViewId.GamePlay), id.ToString());

    private bool Visible(UIViewId.GamePlay id) => View(id) is { IsVisible: true };

    private Level? CurrentLevel => GameManager.instance?.CurrentLevel is { IsDestroyed: false } l ? l : null;

    private bool IsCurrent(LevelConfig? config) => config != null && CurrentLevel?.levelConfig is { } c && c.levelIndex == config.levelIndex;

    private IEnumerator Script()
    {
        if (IsDone) yield break;
        yield return new WaitForSeconds(0.5f);
        if (IsDone) yield break;
        ShowHint(0);
        if (TutorialStep == 0) yield return StageOpenRoom();
        if (TutorialStep == 1) yield return StageUpgrade();
        if (TutorialStep == 2) yield return StageLevelUp();
        if (TutorialStep == 3) yield return StageTravel();
        if (TutorialStep == 4) yield return StageBox();
    }

    private IEnumerator StageOpenRoom()
    {
        Stage = 0;
        var room = level1?.generators.Count > 0 ? level1.generators[0] : null;
        // The hospital stays playable under the dim: the room and its crate are tapped in the world.
        overlay?.DimScreen(true, worldTaps: true);
        var roomTarget = HintTarget.InWorld(() => RoomVolume(room));
        PointAt(roomTarget, "ui.tutorial.open_room");
        while (room is not { IsUnlocked: true })
        {
            if (GeneratorUI.instance is { IsOpen: true } panel && panel.OpenRoom == room)
            {
                if (_hintKeyOverride != "ui.tutorial.unlock_room") PointAt(HintTarget.At(panel.purchaseButton, panel.card), "ui.tutorial.unlock_room");
            }
            else if (_hintKeyOverride != "ui.tutorial.open_room") PointAt(roomTarget, "ui.tutorial.open_room");
            yield return null;
        }
        yield return null;
        BaseBed? Bed() => CurrentLevel?.treatmentRooms.Count > 0 && CurrentLevel.treatmentRooms[0].beds.Count > 0
            ? CurrentLevel.treatmentRooms[0].beds[0] : null;
        PointAt(HintTarget.InWorld(() => Bed() is { unlockBoxRoot.ActiveSelf: true } bed ? bed.unlockedBoxButton?.Collider : null), "ui.tutorial.unpack_bed");
        yield return new WaitUntil(() => Bed() is { IsLocked: false });
        yield return null;
        yield return new WaitUntil(() => Bed()?.unlockBoxRoot is not { ActiveSelf: true });
        overlay?.DimScreen(false);
        PointAt(HintTarget.None);
        TutorialStep = 1;
        yield return new WaitForSeconds(1f);
    }

    private Caremont.Runtime.Physics.BoxCollider? RoomVolume(GeneratorModel? room)
    {
        var level = CurrentLevel;
        if (level == null || room == null) return null;
        foreach (var r in level.treatmentRooms)
            if (r.generatorModel == room) return r.interactButton?.Collider;
        return null;
    }

    private IEnumerator StageUpgrade()
    {
        Stage = 1;
        HideHint(0);
        GeneratorUI.instance?.ClosePopup();
        var button = hud?.upgradeButton;
        Raise(button, "the upgrades button");
        PointAt(HintTarget.At(button), HintKeys[1]);
        ShowHint(1);
        var upgrade = level1?.upgrades.upgrades.Count > 0 ? level1.upgrades.upgrades[0] : null;
        while (upgrade is not { IsUnlocked: true })
        {
            var view = View(UIViewId.GamePlay.Upgrades);
            if (view is { IsVisible: true })
            {
                // Inside the screen the arrow shows the upgrade itself.
                if (!_held.Contains(view)) KeepClearOfTitle(view);
                Hold(view);
                // The arrow stays outside the row, so it sits on none of the list's cards.
                var row = FirstUpgradeRow(upgrade);
                PointAt(HintTarget.At(row?.purchaseButton, row?.root), "ui.tutorial.buy_upgrade");
                _fingerInUpgrades = true;
            }
            else
            {
                _fingerInUpgrades = false;
                if (_held.Contains(view!)) KeepClearOfTitle(null);
                Release(view);
                PointAt(HintTarget.At(button), HintKeys[1]);
            }
            yield return null;
        }
        _fingerInUpgrades = false;
        Release(View(UIViewId.GamePlay.Upgrades));
        KeepClearOfTitle(null);
        Lower(button);
        HideHint(1);
        TutorialStep = 2;
    }

    private UpgradeItem? FirstUpgradeRow(UpgradeModel? upgrade)
    {
        if (upgrades == null) return null;
        foreach (var item in upgrades.upgradeItems)
            if (item.Upgrade == upgrade) return item;
        return null;
    }

    private IEnumerator StageLevelUp()
    {
        Stage = 2;
        HideHints(0, 1);
        hud?.upgradeButton.SetActive(true);
        var room = level1?.generators.Count > 0 ? level1.generators[0] : null;
        yield return new WaitUntil(() => room == null || room.CurrentLevel >= LevelToReach || !IsCurrent(level1));
        yield return new WaitForSeconds(1f);
        GeneratorUI.instance?.ClosePopup();
        View(UIViewId.GamePlay.NextLocationPopup)?.Hide(instant: true);
        yield return WaitForLocationButton(2);
        TutorialStep = 3;
        yield return new WaitForSeconds(1f);
    }

    private IEnumerator WaitForLocationButton(int hint)
    {
        var button = hud?.locationButton;
        _locationClicked = false;
        button?.OnClick.AddListener(OnLocationClicked);
        Raise(button, "the travel button");
        PointAt(HintTarget.At(button), HintKeys[hint]);
        ShowHint(hint);
        yield return new WaitUntil(() => _locationClicked || button == null);
        button?.OnClick.RemoveListener(OnLocationClicked);
        Lower(button);
        HideHint(hint);
    }

    private void OnLocationClicked() => _locationClicked = true;

    private IEnumerator StageTravel()
    {
        Stage = 3;
        HideHints(0, 3);
        hud?.upgradeButton.SetActive(true);
        hud?.locationButton.SetActive(true);
        // A player who already flew on (the game closed before the step was written) skips the
        // wait: the first hospital's rooms were reset by the move and would never be full again.
        if (!IsPastFirst()) yield return FillTheHospital();
        foreach (var id in new[] { UIViewId.GamePlay.NextLocationPopup, UIViewId.GamePlay.LocationChange, UIViewId.GamePlay.Settings, UIViewId.GamePlay.Upgrades })
            View(id)?.Hide(instant: true);
        if (!IsCurrent(level2) && !IsPastFirst())
        {
            yield return WaitForLocationButton(4);
            yield return new WaitUntil(() => IsCurrent(level2) || GameConfig.TotalLevelsCleared >= 1);
        }
        TutorialStep = 4;
        ShowHint(3);
        PointAt(HintTarget.None);
        yield return null;
    }

    private static bool IsPastFirst() => GameConfig.TotalLevelsCleared >= 1;

    /// <summary>Seconds the "fill the hospital" hint stays up each time it has news.</summary>
    public const float FillHintSeconds = 8f;

    /// <summary>
    /// The long stage: every room to its top level, then the next hospital's price. The hint says
    /// how far along the player is when the stage starts and each time a room tops out or the
    /// price comes within reach, for a few seconds each, so it never sits over the game for long.
    /// </summary>
    private IEnumerator FillTheHospital()
    {
        var lastFull = -1;
        var lastReady = false;
        var until = 0.0;
        while (!IsPastFirst() && level1 != null && level2 != null
            && !(level1.MaxUpgrades() && CurrencyManager.CanBuy(level2.unlockCost.id, level2.unlockCost.value)))
        {
            var (full, total) = RoomsAtTop(level1);
            var ready = full == total;
            if (full != lastFull || ready != lastReady)
            {
                lastFull = full;
                lastReady = ready;
                var text = ready
                    ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("ui.tutorial.fill_save"), CurrencyFormat.GetShortNotationWithEmoji(level2.unlockCost.id, level2.unlockCost.value, false, true))
                    : string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("ui.tutorial.fill_hospital"), full, total);
                PointAt(HintTarget.None, "ui.tutorial.fill_hospital", text);
                ShowHint(3);
                until = Time.Time + FillHintSeconds;
            }
            if (until > 0 && Time.Time >= until)
            {
                HideHint(3);
                until = 0;
            }
            yield return null;
        }
        HideHint(3);
        PointAt(HintTarget.None);
    }

    private static (int full, int total) RoomsAtTop(LevelConfig level)
    {
        var full = 0;
        foreach (var g in level.generators)
            if (g.IsUnlocked && g.CurrentLevel >= g.totalLevels) full++;
        return (full, level.generators.Count);
    }

    private IEnumerator StageBox()
    {
        Stage = 4;
        HideHint(3);
        yield return new WaitForSeconds(1f);
        while (holdBoxStage?.Invoke() == true || !GameManager.CanShowPopup) yield return null;
        HideHints(0, 4);
        if (!State.GiveTourBox(() => GameConfig.NormalBox, n => GameConfig.NormalBox = n))
        {
            // Given once already and spent: nothing is left to open, so the stage is over.
            Log.Warning("Tutorial: the free box was given before and there is no box to open; the box step is passed over.");
            TutorialStep = LastStep;
            Stage = -1;
            State.IsDone = true;
            yield break;
        }
        UIView? store = null, boxScreen = null;
        while (true)
        {
            // Looked up each time: a screen built later takes part the moment it exists.
            store = View(UIViewId.GamePlay.Store);
            // The store step: open the store.
            var storeButton = hud?.storeButton;
            Raise(storeButton, "the store button");
            PointAt(HintTarget.At(storeButton), HintKeys[5]);
            ShowHint(5);
            yield return new WaitUntil(() => store == null || store.IsVisible);
            Lower(storeButton);
            boxScreen = View(UIViewId.GamePlay.Box);
            if (store == null || boxScreen == null)
            {
                HideHint(5);
                if (_reportedMissing.Add("box screen")) Log.Warning("Tutorial: there is no store or box screen yet; the box step is passed over.");
                break;
            }
            // In the store: the free box is the one thing lit.
            Hold(store);
            KeepClearOfTitle(store);
            overlay!.Cover = store;
            // The boxes lie further down the store: bring them into view first.
            Session.SessionContext.Current.Get<UI.Store.StoreScreen>()?.ScrollToBox();
            var box = boxCanvas?.Invoke() ?? store.FindDeep("NormalBoxTile");
            Raise(box, "the store's box");
            PointAt(HintTarget.At(box), "ui.tutorial.free_box");
            yield return new WaitUntil(() => boxScreen.IsVisible || boxScreen.IsShowing || !store.IsVisible && !store.IsShowing);
            Release(store);
            KeepClearOfTitle(null);
            Lower(box);
            overlay.Cover = hud?.canvasGroup as UIView;
            if (boxScreen.IsVisible || boxScreen.IsShowing) break;
            // Closed the store before opening the box: back to the store button.
            HideHint(5);
        }
        HideHint(5);
        if (boxScreen != null)
        {
            yield return new WaitUntil(() => boxScreen.IsVisible);
            Hold(boxScreen);
            KeepClearOfTitle(boxScreen);
            var opener = Session.SessionContext.Current.Get<UI.Shop.BoxOpenScreen>();
            // The box itself is what to tap; the card keeps clear of it and of the screen's title.
            PointAt(HintTarget.At(opener?.boxRoot));
            ShowHint(6);
            yield return null;
            // The hint is about the closed box: it goes with the first tap, before the reveal.
            yield return new WaitUntil(() => !boxScreen.IsVisible || opener is not { IsWaitingForTap: true });
            HideHint(6);
            KeepClearOfTitle(null);
            yield return new WaitUntil(() => !boxScreen.IsVisible);
            Release(boxScreen);
        }
        TutorialStep = 5;
        yield return new WaitForSeconds(1f);
        var shop = View(UIViewId.GamePlay.Shop);
        yield return new WaitUntil(() => shop == null || !shop.IsVisible);
        Stage = -1;
        views?.Show(nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.DailyReward));
        Log.Info("Daily reward shown");
        State.IsDone = true;
    }
}

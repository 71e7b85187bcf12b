using _Game.Scripts.Routing;
using _Game.Scripts.Session;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Hud;

/// <summary>
/// The overlay while a location is played: the buttons to every other screen, and its pieces
/// (<see cref="HudTaskPanel"/>, <see cref="HudBoostPills"/>, <see cref="HudOfferPills"/>,
/// <see cref="HudInviteButton"/>, <see cref="HudToast"/>), which it brings up to date once a second.
/// </summary>
public sealed class GameHUD : Component
{
    /// <summary>
    /// Held by the session context rather than a static field, so it follows whichever session is
    /// current. Awake sets it, and OnDestroy clears it only while it still points at this HUD.
    /// </summary>
    public static GameHUD? Instance { get => SessionContext.Current.Get<GameHUD>(); set => SessionContext.Current.Set(value); }

    /// <summary>Shows the boost label in the header ("x2 Boost"); wired to the header when it exists.</summary>
    public Action<float>? SetHeaderMultiplier { get; set; }
    /// <summary>Opens the settings popup; wired to it when it exists.</summary>
    public Action? OpenSettings { get; set; }

    public HudTaskPanel TaskPanel { get; private set; } = null!;
    public HudBoostPills BoostPills { get; private set; } = null!;
    public HudOfferPills OfferPills { get; private set; } = null!;
    public HudInviteButton InviteButtons { get; private set; } = null!;
    public HudToast Toast { get; private set; } = null!;

    public UIElement canvasGroup = null!;
    public UIButton settingButton = null!, locationButton = null!, shopButton = null!, upgradeButton = null!, storeButton = null!;
    public UIButton dailyRewardButton = null!, leaderboardButton = null!;
    /// <summary>Opens the play statistics.</summary>
    public UIButton statisticsButton = null!;
    public UIElement upgradeNotificationRoot = null!, locationNotificationRoot = null!;

    // The pieces' parts under the names other screens and the tests know them by.
    public string taskUpgradeTextLocalize { get => TaskPanel.taskUpgradeTextLocalize; set => TaskPanel.taskUpgradeTextLocalize = value; }
    public string taskServeCustomerTextLocalize { get => TaskPanel.taskServeCustomerTextLocalize; set => TaskPanel.taskServeCustomerTextLocalize = value; }
    public UIElement taskRoot => TaskPanel.taskRoot;
    public UIElement taskBaseContent => TaskPanel.taskBaseContent;
    public UIElement taskClearedRoot => TaskPanel.taskClearedRoot;
    public UIText taskDoneText => TaskPanel.taskDoneText;
    public UIText taskIcon => TaskPanel.taskIcon;
    public UIText taskText => TaskPanel.taskText;
    public UIText taskFillText => TaskPanel.taskFillText;
    public UIText taskClaimButtonText => TaskPanel.taskClaimButtonText;
    public UIImage taskIconImage => TaskPanel.taskIconImage;
    public UIImage taskFill => TaskPanel.taskFill;
    public UIButton taskClaimButton => TaskPanel.taskClaimButton;
    public UIButton taskSkipButton => TaskPanel.taskSkipButton;
    /// <summary>Where the running boosts' pills stand (canvas units), for panels that keep clear of them.</summary>
    public Rect? BoostPillsBounds => BoostPills.ShownBounds();
    public UIElement rvTimerRoot => BoostPills.rvTimerRoot;
    public UIElement storePurchaseTimerRoot => BoostPills.storePurchaseTimerRoot;
    public UIElement storePurchaseBigTimerRoot => BoostPills.storePurchaseBigTimerRoot;
    public UIElement goldenEntranceTimerRoot => BoostPills.goldenEntranceTimerRoot;
    public UIText rvTimerText => BoostPills.rvTimerText;
    public UIText storePurchaseTimerText => BoostPills.storePurchaseTimerText;
    public UIText storePurchaseBigTimerText => BoostPills.storePurchaseBigTimerText;
    public UIText goldenEntranceTimerText => BoostPills.goldenEntranceTimerText;
    public UIButton rvProfitButton => OfferPills.rvProfitButton;
    public UIButton investorOfferButton => OfferPills.investorOfferButton;
    public UIElement janitorOfferRoot => OfferPills.janitorOfferRoot;
    public UIElement goldenEntranceOfferRoot => OfferPills.goldenEntranceOfferRoot;
    public UIElement investorOfferRoot => OfferPills.investorOfferRoot;
    public UIButton inviteButton => InviteButtons.inviteButton;
    public UIButton inviteActiveButton => InviteButtons.inviteActiveButton;
    public UIText inviteActiveText => InviteButtons.inviteActiveText;
    public UIImage inviteActiveIcon => InviteButtons.inviteActiveIcon;
    public UIText ToastText => Toast.ToastText;

    private float _timeThreadTick;
    private Tween? _fadeTween;
    private bool _started;
    private UIInputSystem? _ui;
    // The overlay input of the running session's HUD, for the static pointer test.
    private sealed record HudInput(UIInputSystem Ui);

    /// <summary>
    /// Stays false during a FadeIn until its tween completes, even though the overlay is already
    /// becoming visible.
    /// </summary>
    public bool IsInteractable => canvasGroup.Interactable;

    /// <summary>
    /// Full-size parent of the bottom bar, the offer pills and the toast, so one inset in
    /// SetBottomInset lifts them together.
    /// </summary>
    private UIElement _bottomArea = null!;

    /// <summary>Lifts the bottom row above a strip that covers the bottom of the window (the banner).</summary>
    public void SetBottomInset(float inset) => _bottomArea.Stretch(bottom: Math.Max(0f, inset));

    public static GameHUD Build(GameObject owner, UIElement parent)
    {
        var hud = owner.AddComponent<GameHUD>();
        hud.BuildTree(parent);
        hud.OfferPills.Pulse(owner);
        return hud;
    }

    protected override void Awake()
    {
        // Registration and event subscriptions only; OnDestroy undoes each of them.
        Instance = this;
        GameManager.GameReset += OnLevelLoad;
        CurrencyManager.OnUpdateBalance += OnBalanceUpdate;
    }

    protected override void OnEnable()
    {
        _ui = Scene.GetSystem<UIInputSystem>();
        SessionContext.Current.Set(_ui == null ? null : new HudInput(_ui));
        if (_started) return;
        _started = true;
        StartCoroutine(StartUpSequence());
    }

    protected override void OnDisable() => StopAllCoroutines();

    protected override void OnDestroy()
    {
        GameManager.GameReset -= OnLevelLoad;
        CurrencyManager.OnUpdateBalance -= OnBalanceUpdate;
        TaskPanel.Destroy();
        _fadeTween?.Kill();
        canvasGroup.SetParent(null);
        if (Instance == this) Instance = null;
        var context = SessionContext.Current;
        if (context.Get<HudInput>()?.Ui == _ui) context.Set<HudInput>(null);
    }

    // ---- visibility ----

    public void Show()
    {
        // A fade still running would go on overwriting the alpha set below.
        _fadeTween?.Kill();
        EnsureViewShown();
        canvasGroup.Alpha = 1f;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    /// <summary>
    /// Makes the overlay transparent and deaf to input but does not hide the view itself, so code
    /// asking whether the HUD is on screen has to look at the alpha, as PanelOver does.
    /// </summary>
    public void Hide()
    {
        _fadeTween?.Kill();
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }

    /// <summary>
    /// Fades in over one second. Raycasts are blocked from the first frame while Interactable waits
    /// for the end, so the overlay already catches the pointer before its buttons respond.
    /// </summary>
    public void FadeIn()
    {
        _fadeTween?.Kill();
        EnsureViewShown();
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = true;
        var group = canvasGroup;
        _fadeTween = Scene.Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 1f)
            .SetTarget(group)
            .OnComplete(() => group.Interactable = true);
    }

    // The game view is one of the views: a screen that hides "every other view" hides it too.
    private void EnsureViewShown()
    {
        // Matches only a UIView that is currently not visible, so calling it on a shown view does
        // nothing. The instant show leaves the alpha to the caller, which sets it right
        // afterwards.
        if (canvasGroup is UIView { IsVisible: false } view) view.Show(instant: true);
    }

    /// <summary>True when the pointer is over any overlay element (taps there are not meant for the world).</summary>
    public static bool IsMouseOverUI() => SessionContext.Current.Get<HudInput>()?.Ui.IsPointerOverUI() ?? false;

    // ---- lifecycle of a location ----

    private IEnumerator StartUpSequence()
    {
        yield return new WaitForSeconds(1f);
        CurrencyManager.RaiseUpdateBalance(CurrencyType.Money, CurrencyManager.GetBalance(CurrencyType.Money));
        CurrencyManager.RaiseUpdateBalance(CurrencyType.Diamond, CurrencyManager.GetBalance(CurrencyType.Diamond));
        OfferPills.StartOffers();
    }

    private void OnLevelLoad()
    {
        StopAllCoroutines();
        SetTimerForInvitedFriend();
        // The offers belong to every location: the first load comes before the start-up's
        // one-second wait is over, so stopping without starting again left them off for good.
        if (isActiveAndEnabled) StartCoroutine(StartUpSequence());
    }

    public void SetTimerForInvitedFriend() => InviteButtons.SetTimerForInvitedFriend();

    /// <summary>Canvas width below which the pills beside the bottom bar would run into it.</summary>
    public const float PillsBesideBarWidth = HudOfferPills.PillsBesideBarWidth;
    /// <summary>Width of the offer pills when they share one row above the bar on a narrow canvas.</summary>
    public const float NarrowPillWidth = HudOfferPills.NarrowPillWidth;

    /// <summary>True while the canvas is too narrow for pills beside the bottom bar.</summary>
    public bool PillsRaised => OfferPills.PillsRaised;

    /// <summary>Places the pills round the bottom bar for the canvas they are on (<see cref="HudOfferPills.LayOut"/>).</summary>
    public void LayOut() => OfferPills.LayOut();

    protected override void Update()
    {
        LayOut();
        if (GameManager.instance?.CurrentLevel == null) return;
        if (_timeThreadTick < 0f)
        {
            _timeThreadTick = 1f;
            TimerThread();
            UpdateTaskUi();
        }
        else _timeThreadTick -= Time.DeltaTime;
    }

    /// <summary>Brings the once-a-second refresh forward to the next frame (after a claim or a boost).</summary>
    internal void RefreshSoon() => _timeThreadTick = 0f;

    private void OnBalanceUpdate(CurrencyType currency, double value)
    {
        if (currency == CurrencyType.Money) CheckToShowUpgrades();
    }

    public void CheckToShowUpgrades()
    {
        var manager = GameManager.instance;
        var level = manager?.CurrentLevel;
        // Balance events can arrive while a location is being torn down, so a destroyed level is
        // skipped and the dots keep their last state.
        if (manager == null || level == null || level.IsDestroyed) return;
        upgradeNotificationRoot.SetActive(level.AreUpgradesAvailable());
        locationNotificationRoot.SetActive(manager.IsNextLocationAvailable());
    }

    // ---- the pieces, under the names other screens and the tests use ----

    /// <summary>The HUD panel that <paramref name="r"/> (canvas units) runs under, while one shows there.</summary>
    public Rect? PanelOver(Rect r) => canvasGroup.Alpha <= 0f ? null : TaskPanel.PanelOver(r);

    public void UpdateTaskUi() => TaskPanel.UpdateTaskUi();
    public void OnTaskClaimButton() => TaskPanel.OnTaskClaimButton();
    /// <summary>Skips the finished task without its reward (what the Skip button does once confirmed).</summary>
    public void OnTaskSkipButton() => TaskPanel.OnTaskSkipButton();
    /// <summary>Seconds a "Lose 5 ◆?" on the Skip button waits for its second press.</summary>
    public const double SkipConfirmSeconds = HudTaskPanel.SkipConfirmSeconds;
    /// <summary>True while the Skip button asks whether to give the reward up.</summary>
    public bool IsSkipAsking => TaskPanel.IsSkipAsking;
    public void OnTaskSkipPressed() => TaskPanel.OnTaskSkipPressed();
    /// <summary>"Upgrade Triage Bay to 8" or "Treat 20 patients": what the task asked for.</summary>
    public static string TaskName(TaskModel task) => HudTaskPanel.TaskName(task);
    /// <summary>"02m 05s"; minutes may run past two digits ("100m 00s").</summary>
    public static string FormatRemaining(double totalSeconds) => HudBoostPills.FormatRemaining(totalSeconds);
    public void OnRVProfitButtonClicked() => OfferPills.OnRVProfitButtonClicked();
    /// <summary>A short line over the bottom row that fades out by itself.</summary>
    public void ShowToast(string text) => Toast.ShowToast(text);
    /// <summary>The invite button: inviting a friend in its first state, the friends' gifts in its second.</summary>
    public void OnInviteButton() => InviteButtons.OnInviteButton();
    /// <summary>Back to inviting: the friends' gifts are all collected.</summary>
    public void SetInviteButtonToInvite() => InviteButtons.SetInviteButtonToInvite();

    // ---- once a second ----

    public void TimerThread()
    {
        var config = GameConfig.Instance;
        leaderboardButton.SetActive(false);
        InviteButtons.Tick(config);

        // The game owns the boosts; the HUD brings them up to date and its pills show them.
        var boosts = GameManager.instance?.Boosts;
        if (boosts == null) return;
        boosts.Refresh();
        BoostPills.Show(boosts, config);
        var level = GameManager.instance?.CurrentLevel;
        if (level != null && !level.IsDestroyed) level.UpdateGoldenEntrance();
        // No offer of the golden entrance while it runs.
        if (boosts.Running.GoldenEntrance) goldenEntranceOfferRoot.SetActive(false);

        SetHeaderMultiplier?.Invoke(boosts.Multiplier);
    }

    // ---- building ----

    private void BuildTree(UIElement parent)
    {
        // The game view itself: popups queued for later wait until it takes input again.
        canvasGroup = parent.Add(new UIView(nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.GamePlay), ViewTransition.None, visible: true));
        canvasGroup.Stretch();
        var root = canvasGroup;

        TaskPanel = new HudTaskPanel(this, root);
        BoostPills = new HudBoostPills(root);

        // Right column.
        settingButton = HudKit.RoundButton(root, "Settings", "⚙", new Vector2(1, 0), new Vector2(-52, 140), UiKit.TealDark);
        dailyRewardButton = HudKit.RoundButton(root, "DailyReward", "☀", new Vector2(1, 0), new Vector2(-52, 224), UiKit.Sun, UiKit.Ink);
        leaderboardButton = HudKit.RoundButton(root, "Leaderboard", "♛", new Vector2(1, 0), new Vector2(-52, 308), UiKit.TealLight);
        InviteButtons = new HudInviteButton(this, root);
        statisticsButton = HudKit.RoundButton(root, "Statistics", "", new Vector2(1, 0), new Vector2(-52, 392), UiKit.Teal);
        HudKit.ChartGlyph(statisticsButton);

        _bottomArea = root.Add(new UIElement("BottomArea"));
        _bottomArea.Stretch();
        var bottom = _bottomArea;

        // Bottom bar.
        var bar = bottom.Add(new UIElement("BottomBar"));
        bar.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(560, 104), new Vector2(0.5f, 1));
        shopButton = HudKit.BarButton(bar, "Shop", "♥", Localization.Get("ui.hud.shop"), 0);
        upgradeButton = HudKit.BarButton(bar, "Upgrades", "⬆", Localization.Get("ui.hud.upgrades"), 1);
        locationButton = HudKit.BarButton(bar, "Location", "✈", Localization.Get("ui.hud.location"), 2);
        storeButton = HudKit.BarButton(bar, "Store", "★", Localization.Get("ui.hud.store"), 3);
        upgradeNotificationRoot = HudKit.Dot(upgradeButton);
        locationNotificationRoot = HudKit.Dot(locationButton);

        // Bottom left: the profit video and the timed offers; bottom right: the investor.
        OfferPills = new HudOfferPills(this, bottom);
        Toast = new HudToast(this, bottom);

        WireButtons();
        foreach (var e in new[] { upgradeNotificationRoot, locationNotificationRoot, janitorOfferRoot, investorOfferRoot, goldenEntranceOfferRoot, inviteButton, inviteActiveButton })
            e.SetActive(false);
        leaderboardButton.SetActive(false);
        taskRoot.SetActive(false);
    }

    private void WireButtons()
    {
        upgradeButton.OnClick.AddListener(() => UIViewId.GamePlay.Upgrades.Show());
        shopButton.OnClick.AddListener(() => UIViewId.GamePlay.Shop.Show());
        locationButton.OnClick.AddListener(() => UIViewId.GamePlay.NextLocationPopup.Show());
        storeButton.OnClick.AddListener(() => UIViewId.GamePlay.Store.Show());
        settingButton.OnClick.AddListener(() =>
        {
            if (OpenSettings != null) OpenSettings();
            else UIViewId.GamePlay.Settings.Show();
        });
        dailyRewardButton.OnClick.AddListener(() => UIViewId.GamePlay.DailyReward.Show());
        statisticsButton.OnClick.AddListener(() => UIViewId.GamePlay.Statistics.Show());
        leaderboardButton.OnClick.AddListener(() =>
        {
            if (_Game.Scripts.UI.Leaderboard.LeaderBoardScreen.instance is { } board) board.ShowLeaderboard();
            else UIViewId.GamePlay.Leaderboard.Show();
        });
        OfferPills.Wire();
        InviteButtons.Wire();
    }
}

using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Tutorial;
using _Game.Scripts.Routing;
using _Game.Scripts.Session;
using System.Collections;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Hud;

/// <summary>
/// The overlay while a location is played: the task panel, boost timers, offers and the
/// buttons to every other screen. Once a second it recomputes the boost multiplier.
/// </summary>
public sealed class GameHUD : Component
{
    public static GameHUD? Instance { get => SessionContext.Current.Get<GameHUD>(); set => SessionContext.Current.Set(value); }

    /// <summary>Shows the boost label in the header ("x2 Boost"); wired to the header when it exists.</summary>
    public Action<float>? SetHeaderMultiplier { get; set; }
    /// <summary>Opens the settings popup; wired to it when it exists.</summary>
    public Action? OpenSettings { get; set; }

    public string taskUpgradeTextLocalize = "ui.task.upgrade";
    public string taskServeCustomerTextLocalize = "ui.task.serve";

    public UIElement canvasGroup = null!;
    public UIButton settingButton = null!, locationButton = null!, shopButton = null!, upgradeButton = null!, storeButton = null!;
    public UIButton dailyRewardButton = null!, leaderboardButton = null!, rvProfitButton = null!, investorOfferButton = null!;
    /// <summary>Opens the play statistics.</summary>
    public UIButton statisticsButton = null!;
    public UIElement upgradeNotificationRoot = null!, locationNotificationRoot = null!;
    public UIElement taskRoot = null!, taskBaseContent = null!, taskClearedRoot = null!;
    /// <summary>"✔ Upgrade Triage Bay to 8: done!" on a finished task.</summary>
    public UIText taskDoneText = null!;
    public UIText taskIcon = null!, taskText = null!, taskFillText = null!, taskClaimButtonText = null!;
    /// <summary>The room's icon on a room's task (the glyph in <see cref="taskIcon"/> stands in otherwise).</summary>
    public UIImage taskIconImage = null!;
    public UIImage taskFill = null!;
    public UIButton taskClaimButton = null!, taskSkipButton = null!;
    public UIElement rvTimerRoot = null!, storePurchaseTimerRoot = null!, storePurchaseBigTimerRoot = null!, goldenEntranceTimerRoot = null!;
    public UIText rvTimerText = null!, storePurchaseTimerText = null!, storePurchaseBigTimerText = null!, goldenEntranceTimerText = null!;
    public UIElement janitorOfferRoot = null!, goldenEntranceOfferRoot = null!, investorOfferRoot = null!;
    public UIButton inviteButton = null!, inviteActiveButton = null!;
    public UIText inviteActiveText = null!;
    public UIImage inviteActiveIcon = null!;

    private float _timeThreadTick;
    private Coroutine? _startUp, _janitorOffer, _goldenOffer, _invitedCheck;
    private Tween? _fillTween, _fadeTween;
    private bool _started;
    private UIInputSystem? _ui;
    // The overlay input of the running session's HUD, for the static pointer test.
    private sealed record HudInput(UIInputSystem Ui);
    private readonly char[] _timerBuffer = new char[16];

    public bool IsInteractable => canvasGroup.Interactable;

    private UIElement _bottomArea = null!;

    /// <summary>Lifts the bottom row above a strip that covers the bottom of the window (the banner).</summary>
    public void SetBottomInset(float inset) => _bottomArea.Stretch(bottom: Math.Max(0f, inset));

    public static GameHUD Build(GameObject owner, UIElement parent)
    {
        var hud = owner.AddComponent<GameHUD>();
        hud.BuildTree(parent);
        // Timed offers pulse while they show: they are gone again in half a minute.
        foreach (var offer in new[] { hud.janitorOfferRoot, hud.goldenEntranceOfferRoot, hud.investorOfferRoot })
            Services.Utilities.Scaler.Pulse(owner, offer, 1.06f, 0.7f);
        return hud;
    }

    protected override void Awake()
    {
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
        _startUp = StartCoroutine(StartUpSequence());
    }

    protected override void OnDisable() => StopAllCoroutines();

    protected override void OnDestroy()
    {
        GameManager.GameReset -= OnLevelLoad;
        CurrencyManager.OnUpdateBalance -= OnBalanceUpdate;
        _fillTween?.Kill();
        _fadeTween?.Kill();
        canvasGroup.SetParent(null);
        if (Instance == this) Instance = null;
        var context = SessionContext.Current;
        if (context.Get<HudInput>()?.Ui == _ui) context.Set<HudInput>(null);
    }

    // ---- visibility ----

    public void Show()
    {
        _fadeTween?.Kill();
        EnsureViewShown();
        canvasGroup.Alpha = 1f;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    public void Hide()
    {
        _fadeTween?.Kill();
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }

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
        _janitorOffer = StartCoroutine(OfferRoutine(janitorOfferRoot, () => GameConfig.Instance.janitorReward));
        _goldenOffer = StartCoroutine(OfferRoutine(goldenEntranceOfferRoot, () => GameConfig.Instance.goldenEntranceReward));
    }

    private void OnLevelLoad()
    {
        StopAllCoroutines();
        SetTimerForInvitedFriend();
        // The offers belong to every location: the first load comes before the start-up's
        // one-second wait is over, so stopping without starting again left them off for good.
        if (isActiveAndEnabled) _startUp = StartCoroutine(StartUpSequence());
    }

    public void SetTimerForInvitedFriend()
    {
        StopCoroutine(_invitedCheck);
        if (isActiveAndEnabled) _invitedCheck = StartCoroutine(CheckInvitedPlayer());
    }

    /// <summary>Canvas width below which the pills beside the bottom bar would run into it.</summary>
    public const float PillsBesideBarWidth = 1160f;
    // Just clear of the bar (its top is 120 up, the lowest pill is 60 tall around 56 up).
    private const float PillsRaise = 98f;
    /// <summary>Width of the offer pills when they share one row above the bar on a narrow canvas.</summary>
    public const float NarrowPillWidth = 192f;
    // Room between two pills of the row for their breathing (they grow a few percent).
    private const float NarrowPillGap = 16f;
    private Vector2 _laidOutFor = new(-1);

    /// <summary>True while the canvas is too narrow for pills beside the bottom bar.</summary>
    public bool PillsRaised { get; private set; }

    /// <summary>
    /// Places the pills round the bottom bar for the canvas they are on. Beside the bar when it
    /// leaves room: the profit video with the timed offers stacked over it on the left, the
    /// investor on the right. On a narrow canvas (a small window, a large UI size) they share one
    /// row over the bar instead, narrower, and the investor's stops short of the round buttons,
    /// so nothing runs into the boost pills under the task panel.
    /// </summary>
    public void LayOut()
    {
        var size = _bottomArea.LocalRect.Size;
        if (size.X <= 0 || size == _laidOutFor) return;
        _laidOutFor = size;
        var narrow = size.X < PillsBesideBarWidth;
        PillsRaised = narrow;
        if (!narrow)
        {
            Slot(rvProfitButton, new Vector2(0, 1), new Vector2(130, -56), new Vector2(228, 60));
            Slot(janitorOfferRoot, new Vector2(0, 1), new Vector2(130, -130), new Vector2(228, 56));
            Slot(goldenEntranceOfferRoot, new Vector2(0, 1), new Vector2(130, -196), new Vector2(228, 56));
            Slot(investorOfferButton, new Vector2(1, 1), new Vector2(-130, -56), new Vector2(228, 60));
            return;
        }
        var y = -56 - PillsRaise;
        var w = NarrowPillWidth;
        Slot(rvProfitButton, new Vector2(0, 1), new Vector2(16 + w * 0.5f, y), new Vector2(w, 60));
        Slot(janitorOfferRoot, new Vector2(0, 1), new Vector2(16 + w * 1.5f + NarrowPillGap, y), new Vector2(w, 56));
        Slot(goldenEntranceOfferRoot, new Vector2(0, 1), new Vector2(16 + w * 2.5f + 2 * NarrowPillGap, y), new Vector2(w, 56));
        // Short of the round buttons' column (86 in from the edge); on a canvas too narrow for
        // four pills in a row (a portrait window) the investor's goes a row higher.
        var investorLeft = size.X - 86 - NarrowPillGap - w;
        var offersRight = 16 + 3 * w + 2 * NarrowPillGap;
        var investorY = investorLeft < offersRight + NarrowPillGap ? y - 60 - NarrowPillGap : y;
        Slot(investorOfferButton, new Vector2(1, 1), new Vector2(-(86 + NarrowPillGap + w * 0.5f), investorY), new Vector2(w, 60));
    }

    private static void Slot(UIElement e, Vector2 anchor, Vector2 position, Vector2 size) => e.Place(anchor, position, size, new Vector2(0.5f));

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

    private void OnBalanceUpdate(CurrencyType currency, double value)
    {
        if (currency == CurrencyType.Money) CheckToShowUpgrades();
    }

    public void CheckToShowUpgrades()
    {
        var manager = GameManager.instance;
        var level = manager?.CurrentLevel;
        if (manager == null || level == null || level.IsDestroyed) return;
        upgradeNotificationRoot.SetActive(level.AreUpgradesAvailable());
        locationNotificationRoot.SetActive(manager.IsNextLocationAvailable());
    }

    // ---- task panel ----

    /// <summary>The HUD panel that <paramref name="r"/> (canvas units) runs under, while one shows there.</summary>
    public Rect? PanelOver(Rect r)
    {
        if (canvasGroup.Alpha <= 0f || !taskRoot.ActiveInHierarchy) return null;
        var panel = taskRoot.WorldRect;
        return panel.Width > 0 && panel.Overlaps(r) ? panel : null;
    }

    private static TaskModel? ActiveTask() => GameManager.instance?.CurrentLevel?.levelConfig?.ActiveTasks;

    public void UpdateTaskUi()
    {
        var config = GameManager.instance?.CurrentLevel?.levelConfig;
        if (!TutorialState.Current.IsDone || config == null)
        {
            taskRoot.SetActive(false);
            return;
        }
        var task = config.ActiveTasks;
        if (task == null)
        {
            taskRoot.SetActive(false);
            return;
        }
        taskRoot.SetActive(true);
        if (task.IsCompleted)
        {
            taskBaseContent.SetActive(false);
            taskClearedRoot.SetActive(true);
            taskClaimButton.SetActive(true);
            taskSkipButton.SetActive(true);
            if (!ReferenceEquals(_doneFor, task))
            {
                _doneFor = task;
                _skipAskedAt = double.NegativeInfinity;
                taskDoneText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.task.done_named"), TaskName(task));
            }
            taskClaimButtonText.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Diamond, task.reward, false, true);
            RefreshSkipButton(task);
            return;
        }
        taskBaseContent.SetActive(true);
        taskClearedRoot.SetActive(false);
        taskClaimButton.SetActive(false);
        taskSkipButton.SetActive(false);

        int progress;
        switch (task.taskType)
        {
            case TaskType.CustomerServed:
                taskIcon.Text = "☺";
                taskIconImage.SetActive(false);
                taskText.Text = Localization.Get(taskServeCustomerTextLocalize);
                progress = GameConfig.TotalCustomerServed - task.CustomerStartCountTarget;
                break;
            case TaskType.GeneratorLevel:
                // The room's own icon; the arrow only for a room that has none.
                var icon = task.generator?.generatorIcon;
                taskIconImage.Sprite = string.IsNullOrEmpty(icon) ? null : icon;
                taskIconImage.SetActive(taskIconImage.Sprite != null);
                taskIcon.Text = taskIconImage.Sprite != null ? "" : "⬆";
                var name = task.generator == null ? "" : Localization.Get(task.generator.localizedGeneratorName);
                var upgrade = Localization.Get(taskUpgradeTextLocalize);
                if (!ReferenceEquals(upgrade, _taskTextUpgrade) || !ReferenceEquals(name, _taskTextName))
                {
                    _taskTextUpgrade = upgrade;
                    _taskTextName = name;
                    _taskTextJoined = string.Format(CultureInfo.InvariantCulture, "{0} {1}", upgrade, name);
                }
                taskText.Text = _taskTextJoined;
                progress = task.generator?.CurrentLevel ?? 0;
                break;
            default:
                return;
        }
        // Refreshed every second: the count is written and the bar sent on only when they change.
        if (progress != _shownProgress || task.target != _shownTarget || _taskFillCount == null)
        {
            _shownProgress = progress;
            _shownTarget = task.target;
            _taskFillCount = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", progress, task.target);
        }
        taskFillText.Text = _taskFillCount;
        var fill = taskFill;
        var to = task.target > 0 ? Math.Clamp((float)progress / task.target, 0f, 1f) : 1f;
        if (_fillTween is { IsActive: true } && _fillTo == to) return;
        _fillTween?.Kill();
        if (fill.FillAmount == to) return;
        _fillTo = to;
        _fillTween = Scene.Tweens.To(_getFill ??= () => taskFill.FillAmount, _setFill ??= v => taskFill.FillAmount = v, to, 0.75f).SetTarget(fill);
    }

    private int _shownProgress = int.MinValue, _shownTarget;
    private string? _taskFillCount, _taskTextUpgrade, _taskTextName;
    private string _taskTextJoined = "";
    private float _fillTo = float.NaN;
    private Func<float>? _getFill;
    private Action<float>? _setFill;

    public void OnTaskClaimButton()
    {
        if (ActiveTask() == null) return;
        AdManager.ShowRewardedAd(Placement.TaskClaim, success =>
        {
            if (!success) return;
            var task = ActiveTask();
            if (task == null) return;
            if (Purchases.ClaimTask(task, withReward: true, ActiveTask)) _timeThreadTick = 0f;
        });
    }

    /// <summary>Skips the finished task without its reward (what the Skip button does once confirmed).</summary>
    public void OnTaskSkipButton()
    {
        var task = ActiveTask();
        if (task == null) return;
        _skipAskedAt = double.NegativeInfinity;
        if (Purchases.ClaimTask(task, withReward: false, ActiveTask)) _timeThreadTick = 0f;
    }

    /// <summary>Seconds a "Lose 5 ◆?" on the Skip button waits for its second press.</summary>
    public const double SkipConfirmSeconds = 3;
    private double _skipAskedAt = double.NegativeInfinity;
    private TaskModel? _doneFor;

    /// <summary>True while the Skip button asks whether to give the reward up.</summary>
    public bool IsSkipAsking => Time.RealTime - _skipAskedAt < SkipConfirmSeconds;

    /// <summary>
    /// The Skip button: a task with a reward asks first (the button reads what would be lost and
    /// a second press within a few seconds skips); one without skips at once.
    /// </summary>
    public void OnTaskSkipPressed()
    {
        var task = ActiveTask();
        if (task == null || !task.IsCompleted) return;
        if (task.reward > 0 && !IsSkipAsking)
        {
            _skipAskedAt = Time.RealTime;
            RefreshSkipButton(task);
            return;
        }
        OnTaskSkipButton();
    }

    private void RefreshSkipButton(TaskModel task)
    {
        var asking = task.reward > 0 && IsSkipAsking;
        var label = (UIText)taskSkipButton.Children[0];
        label.Text = asking
            ? string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.task.skip_confirm"), CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Diamond, task.reward, false, true))
            : Localization.Get("ui.task.skip");
        taskSkipButton.Color = asking ? UiKit.Coral : UiKit.InkSoft;
    }

    /// <summary>"Upgrade Triage Bay to 8" or "Treat 20 patients": what the task asked for.</summary>
    public static string TaskName(TaskModel task) => task.taskType switch
    {
        TaskType.CustomerServed => string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.task.serve_named"), task.target),
        TaskType.GeneratorLevel => string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.task.upgrade_named"),
            task.generator == null ? "" : Localization.Get(task.generator.localizedGeneratorName), task.target),
        _ => "",
    };

    // ---- once a second ----

    public void TimerThread()
    {
        var config = GameConfig.Instance;
        leaderboardButton.SetActive(false);

        if (config.InvitedRewardTimer > config.assistantInviteRewardTimer)
            config.InvitedRewardTimer = config.assistantInviteRewardTimer; // the configured length was lowered
        if (config.InvitedRewardTimer > 0) config.InvitedRewardTimer -= 1;

        var synced = TimeManager.IsServerSynced;
        if (TutorialState.Current.IsDone && synced)
        {
            if (InviteButtonDue())
            {
                inviteButton.SetActive(true);
                var gifts = FriendGifts.ShowsGifts(config);
                inviteButton.Children[0].SetActive(!gifts);
                inviteButton.Children[1].SetActive(gifts);
            }
        }
        else
        {
            inviteButton.SetActive(false);
            inviteButton.Children[0].SetActive(false);
            inviteButton.Children[1].SetActive(false);
        }

        // The game owns the boosts; the HUD brings them up to date and shows them.
        var boosts = GameManager.instance?.Boosts;
        if (boosts == null) return;
        boosts.Refresh();
        var running = boosts.Running;
        Timer(running.Video, boosts.VideoLeft, rvTimerRoot, rvTimerText);
        Timer(running.SmallStore, boosts.StoreLeft(small: true), storePurchaseTimerRoot, storePurchaseTimerText);
        Timer(running.BigStore, boosts.StoreLeft(small: false), storePurchaseBigTimerRoot, storePurchaseBigTimerText);

        var level = GameManager.instance?.CurrentLevel;
        if (running.GoldenEntrance)
        {
            goldenEntranceTimerRoot.SetActive(true);
            goldenEntranceTimerText.Text = config.goldenEntranceReward.GetProgressText;
            UpdateGoldenEntrance(level);
            goldenEntranceOfferRoot.SetActive(false);
        }
        else
        {
            goldenEntranceTimerRoot.SetActive(false);
            UpdateGoldenEntrance(level);
        }

        SetHeaderMultiplier?.Invoke(boosts.Multiplier);
    }

    private static void UpdateGoldenEntrance(Level? level)
    {
        if (level != null && !level.IsDestroyed) level.UpdateGoldenEntrance();
    }

    private static void Timer(bool running, TimeSpan left, UIElement root, UIText text)
    {
        root.SetActive(running);
        if (running) text.Text = FormatRemaining(left.TotalSeconds);
    }

    /// <summary>"02m 05s"; minutes may run past two digits ("100m 00s").</summary>
    public static string FormatRemaining(double totalSeconds) => DurationFormat.Remaining(totalSeconds);

    /// <summary>Invitations open again once the last one's cooldown has passed.</summary>
    private static bool InviteButtonDue() => GameConfig.InvitedAssistantCooldownTimer <= TimeManager.CurrentTime;

    // ---- boosts and offers ----

    public void OnRVProfitButtonClicked()
    {
        // Boosts run on trusted time only; a video watched now would pay nothing visible.
        if (!TimeManager.IsServerSynced)
        {
            ShowToast(Localization.Get("ui.hud.boost_needs_time"));
            return;
        }
        AdManager.ShowRewardedAd(Placement.DoubleProfit, success =>
        {
            if (!success) return;
            if (GameManager.instance is { } game) game.Boosts.WatchedVideo();
            else TimedEffects.ExtendVideoBoost(GameConfig.Instance, TimeManager.CurrentTime);
            _timeThreadTick = 0f;
        });
    }

    private UIText _toast = null!;
    public UIText ToastText => _toast;
    private Tween? _toastTween;

    /// <summary>A short line over the bottom row that fades out by itself.</summary>
    public void ShowToast(string text)
    {
        _toastTween?.Kill();
        _toast.Text = text;
        var parent = _toast.Parent!;
        FitToast(parent);
        parent.SetActive(true);
        parent.Alpha = 1f;
        _toastTween = Scene.Tweens.To(() => parent.Alpha, a => parent.Alpha = a, 0f, 0.6f)
            .SetDelay(3f)
            .SetTarget(parent)
            .OnComplete(() => parent.SetActive(false));
    }

    private const float ToastPadding = 20f, ToastLineHeight = 26f, ToastMaxWidth = 640f;

    /// <summary>Sizes the pill to its text: one line where it fits, else as many lines as it needs.</summary>
    private void FitToast(UIElement pill)
    {
        var canvas = pill.Canvas;
        if (canvas == null) return;
        var available = MathF.Min(ToastMaxWidth, canvas.Size.X - 32f);
        var text = _toast.GetPreferredSize(canvas, 0).X;
        var inner = available - 2 * ToastPadding;
        var lines = text <= inner ? 1 : (int)MathF.Ceiling(text / inner);
        var width = lines == 1 ? text + 2 * ToastPadding : available;
        pill.SizeDelta = new Vector2(width, lines * ToastLineHeight + 22f);
        _toast.Wrap = lines > 1;
    }

    private IEnumerator OfferRoutine(UIElement root, Func<RewardModel> reward)
    {
        root.SetActive(false);
        yield return new WaitUntil(() => TutorialState.Current.IsDone);
        while (true)
        {
            if (reward().IsActive)
            {
                yield return new WaitForSeconds(5f);
                continue;
            }
            yield return new WaitForSeconds(60f);
            root.SetActive(true);
            yield return new WaitForSeconds(30f);
            root.SetActive(false);
        }
    }

    private IEnumerator CheckInvitedPlayer()
    {
        yield return new WaitUntil(() => GameManager.instance?.CurrentLevel != null);
        yield return new WaitUntil(() => TimeManager.IsServerSynced);
        if (GameConfig.InvitedPlayerExpiryTime < TimeManager.CurrentTime)
        {
            inviteActiveButton.SetActive(false);
            if (Invite.AssistantInvite.Instance is { } invite) invite.InvitedPlayer = null;
            yield break;
        }
        inviteButton.SetActive(false);
        inviteActiveButton.SetActive(true);
        var friend = Invite.AssistantInvite.Instance?.InvitedPlayer;
        inviteActiveIcon.Sprite = friend?.userImage;
        inviteActiveIcon.Parent!.SetActive(friend != null);
        var life = GameConfig.Instance.assistantInviteLifeTime;
        while (GameConfig.InvitedPlayerExpiryTime > TimeManager.CurrentTime)
        {
            var r = GameConfig.InvitedPlayerExpiryTime - TimeManager.CurrentTime;
            if (r.TotalSeconds > life) GameConfig.InvitedPlayerExpiryTime = TimeManager.CurrentTime;
            inviteActiveText.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}m {1:00}s", (int)Math.Floor(r.TotalMinutes), (int)Math.Floor(r.TotalSeconds % 60));
            yield return new WaitForSeconds(1f);
        }
        inviteActiveButton.SetActive(false);
        // The friend's assistant goes once its time has run out.
        GameManager.instance?.CurrentLevel?.DismissDeadInvitedFriend();
    }

    // ---- building ----

    private void BuildTree(UIElement parent)
    {
        // The game view itself: popups queued for later wait until it takes input again.
        canvasGroup = parent.Add(new UIView(nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.GamePlay), ViewTransition.None, visible: true));
        canvasGroup.Stretch();
        var root = canvasGroup;

        BuildTaskPanel(root);
        BuildBoosts(root);

        // Right column.
        settingButton = RoundButton(root, "Settings", "⚙", new Vector2(1, 0), new Vector2(-52, 140), UiKit.TealDark);
        dailyRewardButton = RoundButton(root, "DailyReward", "☀", new Vector2(1, 0), new Vector2(-52, 224), UiKit.Sun, UiKit.Ink);
        leaderboardButton = RoundButton(root, "Leaderboard", "♛", new Vector2(1, 0), new Vector2(-52, 308), UiKit.TealLight);
        inviteButton = RoundButton(root, "Invite", "", new Vector2(1, 0), new Vector2(-52, 308), UiKit.Coral);
        var inviteWait = UiKit.Label(inviteButton, "Invite", "☺+", 30, Color.White, bold: true);
        inviteWait.Stretch();
        var inviteReady = UiKit.Label(inviteButton, "Reward", "✚", 34, Color.White, bold: true);
        inviteReady.Stretch();
        inviteActiveButton = PillButton(root, "InviteActive", "", new Vector2(1, 0), new Vector2(-110, 308), new Vector2(196, 60), UiKit.Coral);
        inviteActiveText = (UIText)inviteActiveButton.Children[0];
        inviteActiveText.Stretch(left: 62, right: 12);
        var iconFrame = UiKit.Panel(inviteActiveButton, "IconFrame", new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(52, 52), Color.White, 26);
        iconFrame.RaycastTarget = false;
        inviteActiveIcon = iconFrame.Add(new UIImage("Icon") { PreserveAspect = true, RaycastTarget = false });
        inviteActiveIcon.Stretch(2, 2, 2, 2);
        statisticsButton = RoundButton(root, "Statistics", "", new Vector2(1, 0), new Vector2(-52, 392), UiKit.Teal);
        ChartGlyph(statisticsButton);

        _bottomArea = root.Add(new UIElement("BottomArea"));
        _bottomArea.Stretch();
        var bottom = _bottomArea;

        // Bottom bar.
        var bar = bottom.Add(new UIElement("BottomBar"));
        bar.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(560, 104), new Vector2(0.5f, 1));
        shopButton = BarButton(bar, "Shop", "♥", Localization.Get("ui.hud.shop"), 0);
        upgradeButton = BarButton(bar, "Upgrades", "⬆", Localization.Get("ui.hud.upgrades"), 1);
        locationButton = BarButton(bar, "Location", "✈", Localization.Get("ui.hud.location"), 2);
        storeButton = BarButton(bar, "Store", "★", Localization.Get("ui.hud.store"), 3);
        upgradeNotificationRoot = Dot(upgradeButton);
        locationNotificationRoot = Dot(locationButton);

        // Bottom left: the profit video and the timed offers.
        rvProfitButton = PillButton(bottom, "RvProfit", "<sprite=9> " + Localization.Get("ui.hud.double_profit"), new Vector2(0, 1), new Vector2(130, -56), new Vector2(228, 60), UiKit.Coral);
        janitorOfferRoot = PillButton(bottom, "JanitorOffer", "♻ " + Localization.Get("ui.hud.janitor_offer"), new Vector2(0, 1), new Vector2(130, -130), new Vector2(228, 56), UiKit.TealLight);
        goldenEntranceOfferRoot = PillButton(bottom, "GoldenOffer", "✦ " + Localization.Get("ui.hud.golden_offer"), new Vector2(0, 1), new Vector2(130, -196), new Vector2(228, 56), UiKit.Sun, UiKit.Ink);
        investorOfferButton = PillButton(bottom, "InvestorOffer", "✉ " + Localization.Get("ui.hud.investor_offer"), new Vector2(1, 1), new Vector2(-130, -56), new Vector2(228, 60), UiKit.Ink);
        investorOfferRoot = investorOfferButton;

        var toast = UiKit.Panel(bottom, "Toast", new Vector2(0.5f, 1), new Vector2(0, -132), new Vector2(620, 48), UiKit.Ink.WithAlpha(0.88f), 24);
        // Grows upwards from just over the bottom bar when its text needs a second line.
        toast.Pivot = new Vector2(0.5f, 1);
        _toast = UiKit.Label(toast, "Text", "", 20, Color.White, bold: true);
        _toast.Stretch(left: ToastPadding, right: ToastPadding);
        toast.SetActive(false);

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
        rvProfitButton.OnClick.AddListener(OnRVProfitButtonClicked);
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
        inviteButton.OnClick.AddListener(OnInviteButton);
        inviteActiveButton.OnClick.AddListener(() =>
        {
            if (TimeManager.IsServerSynced) Invite.AssistantInvite.Instance?.ShowActiveInvitePop();
        });
        investorOfferButton.OnClick.AddListener(() => UIViewId.GamePlay.Investor.Show());
        taskClaimButton.OnClick.AddListener(OnTaskClaimButton);
        taskSkipButton.OnClick.AddListener(OnTaskSkipPressed);
        ((UIButton)janitorOfferRoot).OnClick.AddListener(() => UIViewId.GamePlay.Store.Show());
        ((UIButton)goldenEntranceOfferRoot).OnClick.AddListener(() => UIViewId.GamePlay.Store.Show());
    }

    /// <summary>The invite button: inviting a friend in its first state, the friends' gifts in its second.</summary>
    public void OnInviteButton()
    {
        if (inviteButton.Children[0].ActiveSelf) Invite.AssistantInvite.Instance?.ShowInvitePop();
        else Invite.AssistantReward.instance?.ShowInvitePop();
    }

    /// <summary>Back to inviting: the friends' gifts are all collected.</summary>
    public void SetInviteButtonToInvite()
    {
        inviteButton.Children[0].SetActive(true);
        inviteButton.Children[1].SetActive(false);
    }

    private void BuildTaskPanel(UIElement root)
    {
        var card = UiKit.Panel(root, "Task", new Vector2(0, 0), new Vector2(16, 96), new Vector2(400, 112), UiKit.CardColor.WithAlpha(0.96f), 24);
        card.Pivot = Vector2.Zero;
        card.RaycastTarget = true;
        taskRoot = card;

        taskBaseContent = card.Add(new UIElement("Base"));
        taskBaseContent.Stretch();
        var badge = UiKit.Panel(taskBaseContent, "IconBadge", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(64, 64), UiKit.Mint, 32);
        taskIcon = UiKit.Label(badge, "Icon", "", 32, UiKit.Teal, bold: true);
        taskIcon.Stretch();
        taskIconImage = badge.Add(new UIImage("RoomIcon") { PreserveAspect = true, RaycastTarget = false });
        taskIconImage.Stretch(8, 8, 8, 8);
        taskIconImage.SetActive(false);
        taskText = UiKit.Label(taskBaseContent, "Text", "", 22, UiKit.Ink, bold: true, align: TextAlign.Left);
        taskText.Place(new Vector2(0, 0), new Vector2(96, 18), new Vector2(290, 30), Vector2.Zero);
        taskText.AutoSize = true;
        taskText.MinFontSize = 14;
        taskText.MaxFontSize = 22;
        var track = UiKit.Panel(taskBaseContent, "Track", new Vector2(0, 0), new Vector2(96, 62), new Vector2(288, 30), UiKit.Mint, 15);
        track.Pivot = Vector2.Zero;
        taskFill = track.Add(new UIImage("Fill") { Color = UiKit.TealLight, CornerRadius = 15, FillMethod = FillMethod.Horizontal, FillAmount = 0 });
        taskFill.Stretch();
        taskFillText = UiKit.Label(track, "Count", "", 18, UiKit.Ink, bold: true);
        taskFillText.Stretch();

        taskClearedRoot = card.Add(new UIElement("Cleared"));
        taskClearedRoot.Stretch();
        var done = UiKit.Label(taskClearedRoot, "Done", "✔ " + Localization.Get("ui.task.done"), 24, UiKit.Teal, bold: true, align: TextAlign.Left);
        done.Place(new Vector2(0, 0), new Vector2(22, 14), new Vector2(360, 32), Vector2.Zero);
        done.AutoSize = true;
        done.MinFontSize = 14;
        done.MaxFontSize = 24;
        taskDoneText = done;
        taskClaimButton = PillButton(card, "Claim", "", new Vector2(0, 1), new Vector2(130, -34), new Vector2(220, 50), UiKit.Coral);
        taskClaimButtonText = (UIText)taskClaimButton.Children[0];
        taskSkipButton = PillButton(card, "Skip", Localization.Get("ui.task.skip"), new Vector2(1, 1), new Vector2(-76, -34), new Vector2(128, 50), UiKit.InkSoft);
    }

    private void BuildBoosts(UIElement root)
    {
        (rvTimerRoot, rvTimerText) = BoostPill(root, "RvTimer", "x2", UiKit.Coral, 0);
        (storePurchaseTimerRoot, storePurchaseTimerText) = BoostPill(root, "StoreTimer", "x2", UiKit.Teal, 1);
        (storePurchaseBigTimerRoot, storePurchaseBigTimerText) = BoostPill(root, "StoreBigTimer", "x5", UiKit.TealDark, 2);
        (goldenEntranceTimerRoot, goldenEntranceTimerText) = BoostPill(root, "GoldenTimer", "✦", Color.FromHex("#E0A526"), 3);
    }

    private static (UIElement, UIText) BoostPill(UIElement root, string name, string badge, Color color, int index)
    {
        var x = 16 + (index % 2) * 200;
        var y = 220 + (index / 2) * 50;
        var pill = UiKit.Panel(root, name, new Vector2(0, 0), new Vector2(x, y), new Vector2(192, 42), color, 21);
        pill.Pivot = Vector2.Zero;
        var b = UiKit.Label(pill, "Badge", badge, 20, Color.White, bold: true);
        b.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(48, 36));
        var t = UiKit.Label(pill, "Time", "", 20, Color.White, bold: true, align: TextAlign.Left);
        // Inside the pill: two pills sit side by side, so a wider box ran under the next one.
        t.Place(new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(106, 36));
        // Hours of boost read as three-digit minutes: shrink rather than leave the pill.
        t.AutoSize = true;
        t.MinFontSize = 13;
        t.MaxFontSize = 20;
        pill.SetActive(false);
        return (pill, t);
    }

    /// <summary>Three rising bars: the statistics button's picture, drawn with plain rectangles.</summary>
    private static void ChartGlyph(UIElement button)
    {
        for (var i = 0; i < 3; i++)
        {
            var h = 14f + i * 9f;
            var bar = UiKit.Panel(button, "Bar" + i, new Vector2(0.5f), new Vector2(-12 + i * 12, 15 - h * 0.5f), new Vector2(8, h), Color.White, 2);
            bar.RaycastTarget = false;
        }
    }

    private static UIButton RoundButton(UIElement root, string name, string glyph, Vector2 anchor, Vector2 pos, Color color, Color? ink = null)
    {
        var b = root.Add(new UIButton(name) { Color = color, CornerRadius = 34 });
        b.Place(anchor, pos, new Vector2(68, 68), new Vector2(0.5f));
        if (glyph.Length > 0) UiKit.Label(b, "Glyph", glyph, 34, ink ?? Color.White, bold: true).Stretch();
        return b;
    }

    private static UIButton PillButton(UIElement root, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Color? ink = null)
    {
        var b = root.Add(new UIButton(name) { Color = color, CornerRadius = size.Y * 0.5f });
        b.Place(anchor, pos, size, new Vector2(0.5f));
        var label = UiKit.Label(b, "Label", text, size.Y * 0.38f, ink ?? Color.White, bold: true);
        label.Stretch(left: 12, right: 12);
        return b;
    }

    private static UIButton BarButton(UIElement bar, string name, string glyph, string label, int index)
    {
        var b = bar.Add(new UIButton(name) { Color = UiKit.CardColor, CornerRadius = 24 });
        b.Place(new Vector2(0, 0.5f), new Vector2(70 + index * 140, 0), new Vector2(128, 100), new Vector2(0.5f));
        var g = UiKit.Label(b, "Glyph", glyph, 40, UiKit.Teal, bold: true);
        g.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(120, 50), new Vector2(0.5f, 0));
        var t = UiKit.Label(b, "Label", label, 18, UiKit.Ink, bold: true);
        t.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(124, 26), new Vector2(0.5f, 1));
        return b;
    }

    private static UIElement Dot(UIElement parent)
    {
        var dot = UiKit.Panel(parent, "Dot", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(24, 24), UiKit.Coral, 12);
        UiKit.Label(dot, "Mark", "!", 16, Color.White, bold: true).Stretch();
        return dot;
    }
}

using _Game.Scripts.Time.Rewards;
using _Game.Scripts.Routing;
using System.Collections;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Rewards;

/// <summary>
/// Pays the hospital for the time the player was away. A short absence is credited at once; a
/// longer one (capped) opens this popup with the amount, the absence and a video that doubles it.
/// The accepted absence is stored until it is collected (see <see cref="OfflineEarnings"/>).
/// </summary>
public sealed class OfflineRewardPopup : RewardPopup
{
    public UIImage progressImage = null!;
    public UIText rewardAmount = null!;
    public UIButton doubleButton = null!;
    public readonly List<UIText> progressText = new();
    public readonly List<UIButton> closeButton = new();
    /// <summary>Where the coins start from (the amount).</summary>
    public UIElement cashVfxPosition = null!;
    public UIText noteText = null!;

    private readonly RewardScreenServices _services;
    private double _reward;
    private bool _doubleReward;
    private int _offlineSeconds;
    private Coroutine? _showWaiter;
    private Coroutine? _paying;
    private Coroutine? _next;
    private Tween? _waitTween;
    private bool _leftOverChecked;
    private bool _closing;

    public OfflineRewardPopup(RewardScreenServices services) => _services = services;

    /// <summary>Money credited for absences in this session.</summary>
    public double CreditedTotal { get; private set; }
    /// <summary>Raised with each amount paid for time away.</summary>
    public event Action<double>? Credited;
    /// <summary>Seconds of absence paid for in this session.</summary>
    public long CreditedSeconds { get; private set; }
    /// <summary>The amount on show (before doubling).</summary>
    public double Reward => _reward;
    public bool IsWaitingToShow => _showWaiter is { IsRunning: true };
    /// <summary>On screen with its amount still to collect (not already closing with it).</summary>
    public bool IsOffering => view.IsVisible && !_closing;
    public bool IsBusy => IsWaitingToShow || _paying is { IsRunning: true } || _next is { IsRunning: true } || !view.IsHidden;

    public static OfflineRewardPopup Build(GameObject owner, UIElement parent, RewardScreenServices services) =>
        Mount(owner, parent, new OfflineRewardPopup(services));

    protected override void BuildTree(UIElement parent)
    {
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.OfflineReward), new Vector2(620, 520), "Welcome back!");
        var close = RewardChrome.CloseButton(card);
        closeButton.Add(close);

        var sub = UiKit.Label(card, "Subtitle", "While you were away, your hospital earned", 24, UiKit.InkSoft);
        sub.Place(new Vector2(0.5f, 0), new Vector2(0, 116), new Vector2(580, 34), new Vector2(0.5f, 0));

        var amountPill = UiKit.Panel(card, "AmountPill", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(380, 92), UiKit.Sun.WithAlpha(0.28f), 46);
        amountPill.RaycastTarget = false;
        rewardAmount = UiKit.Label(amountPill, "Amount", "", 56, UiKit.Ink, bold: true);
        rewardAmount.Stretch(left: 16, right: 16);
        rewardAmount.AutoSize = true;
        rewardAmount.MinFontSize = 28;
        rewardAmount.MaxFontSize = 56;
        cashVfxPosition = amountPill;

        var track = UiKit.Panel(card, "AbsenceTrack", new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(460, 44), UiKit.Mint, 22);
        track.Pivot = new Vector2(0.5f, 0);
        track.RaycastTarget = false;
        progressImage = track.Add(new UIImage("Fill") { Color = UiKit.TealLight, CornerRadius = 22, FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false });
        progressImage.Stretch();
        // The same text twice: a light edge under the dark one keeps it readable over the fill.
        var shadow = UiKit.Label(track, "AbsenceShadow", "", 22, Color.White.WithAlpha(0.7f), bold: true);
        shadow.Stretch(top: 1.5f, bottom: -1.5f);
        var text = UiKit.Label(track, "Absence", "", 22, UiKit.Ink, bold: true);
        text.Stretch();
        // The clock is its own element, so the absence text stays the bare "02h 05m/6h".
        var clock = UiKit.Label(track, "AbsenceIcon", "<sprite=2>", 22, UiKit.Ink, align: TextAlign.Left);
        clock.Stretch(left: 16);
        progressText.Add(shadow);
        progressText.Add(text);

        noteText = UiKit.Label(card, "Note", "", 18, UiKit.InkSoft);
        noteText.Place(new Vector2(0.5f, 0), new Vector2(0, 346), new Vector2(560, 26), new Vector2(0.5f, 0));

        var collect = UiKit.Button(card, "Collect", "Collect", new Vector2(0.5f, 1), new Vector2(-150, -62), new Vector2(240, 70), UiKit.TealLight);
        closeButton.Add(collect);
        doubleButton = UiKit.Button(card, "Double", "<sprite=9> Double it", new Vector2(0.5f, 1), new Vector2(132, -62), new Vector2(276, 70), UiKit.Coral);
        ((UIText)doubleButton.Find("Label")!).FontSize = 28;
        ((UIText)collect.Find("Label")!).FontSize = 28;
        foreach (var b in closeButton) ButtonClickSound.Attach(b);
        ButtonClickSound.Attach(doubleButton);
    }

    // Wired as it joins the scene: a return can come before its first frame.
    protected override void Awake()
    {
        doubleButton.OnClick.AddListener(DoubleReward);
        foreach (var b in closeButton) b.OnClick.AddListener(Hide);
        view.Blocking = ViewBlocking.UntilHidden;
        view.ShowStarted.AddListener(OnShow);
        view.HideStarted.AddListener(OnHideStarted);
    }

    // Closed from outside (Esc, a screen that hides every view): that is a collect too, or the
    // amount would wait for the next start while a new absence could overwrite it.
    private void OnHideStarted()
    {
        if (_closing) return;
        _closing = true;
        GiveReward();
    }

    protected override void OnEnable() => TimeManager.OnUserReturnedAfterPeriod += GiveOfflineReward;

    protected override void OnDisable() => TimeManager.OnUserReturnedAfterPeriod -= GiveOfflineReward;

    protected override void Start()
    {
        Scene.App.Quitting += PayOnQuit;
        PayLeftOver();
    }

    protected override void OnDestroy()
    {
        Scene.App.Quitting -= PayOnQuit;
        _waitTween?.Kill();
    }

    /// <summary>Listener of the trusted clock's return event.</summary>
    public void GiveOfflineReward(TimeSpan offlineTime)
    {
        // The clock stores the last-seen time after telling of the return: without one, this is the
        // first synchronisation on a new data folder, measured against the device clock. Nothing was away.
        if (!PlayerPrefsUtility.HasKey(TimeManager.LastActiveTimePrefKey))
        {
            Log.Info("Offline earnings: first start on this data folder; no absence to pay.");
            return;
        }
        var seconds = OfflineEarnings.WholeSeconds(offlineTime);
        if (seconds <= 0) return;
        // Every return is new time (the clock moves its last-seen time on with each): one that comes
        // while another payment is still to collect (one left by a killed game, one on show, coins in
        // the air) waits behind it instead of being dropped.
        if (OfflineEarnings.HasPending || IsBusy)
        {
            OfflineEarnings.Queue(seconds, GameConfig.Instance.maxOfflineTimeInSec);
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "Offline earnings: {0} s away kept until the payment before it is collected.", seconds));
            if (!OfflineEarnings.HasPending) StartNextWhenFree();
            return;
        }
        Accept(seconds);
    }

    // A frame later, so the flow that just paid (or is closing) has finished with its own fields.
    private void StartNextWhenFree()
    {
        if (_next is { IsRunning: true }) return;
        _next = StartCoroutine(AcceptNext());
    }

    private IEnumerator AcceptNext()
    {
        do yield return null;
        while (_paying is { IsRunning: true } || IsWaitingToShow);
        _next = null;
        OfflineEarnings.PromoteQueued();
        if (OfflineEarnings.PendingAmount == null && OfflineEarnings.PendingSeconds is > 0 and var seconds) Accept(seconds);
    }

    private void Accept(int seconds)
    {
        var config = GameConfig.Instance;
        if (seconds <= 0) return;
        if (seconds < config.minimumOfflineTimeInSec)
        {
            _offlineSeconds = seconds;
            OfflineEarnings.Keep(seconds);
            _paying = StartCoroutine(PayShortAbsence(seconds));
            return;
        }
        _offlineSeconds = OfflineEarnings.PaidSeconds(TimeSpan.FromSeconds(seconds), config.maxOfflineTimeInSec);
        OfflineEarnings.Keep(_offlineSeconds);
        _showWaiter = StartCoroutine(ShowWhenFree());
    }

    // A return comes with the first synchronisation, often before the location runs: wait for its earnings.
    private IEnumerator PayShortAbsence(int seconds)
    {
        double? earnings;
        while ((earnings = _services.EarningsPerSecond()) == null) yield return null;
        var amount = OfflineEarnings.Amount(earnings.Value, OfflineEarnings.IdleMultiple(GameConfig.Instance.idleEarningPerSecMultiple), seconds);
        if (Credit(amount, seconds)) _reward = 0;
        _offlineSeconds = 0;
    }

    private IEnumerator ShowWhenFree()
    {
        while (_services.EarningsPerSecond() == null) yield return null;
        yield return _services.ShowQueued(view);
    }

    /// <summary>A payment left open by a game that was killed: an offer already made is paid, an absence not yet shown is shown.</summary>
    private void PayLeftOver()
    {
        if (_leftOverChecked) return;
        _leftOverChecked = true;
        if (OfflineEarnings.PendingAmount is { } amount)
        {
            Log.Info("Offline earnings: paying what the last session left uncollected.");
            Credit(amount, OfflineEarnings.PendingSeconds);
            return;
        }
        OfflineEarnings.PromoteQueued();
        if (OfflineEarnings.PendingSeconds is > 0 and var seconds) Accept(seconds);
    }

    private void OnShow()
    {
        var config = GameConfig.Instance;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Offline time: {0} sec", _offlineSeconds));
        var earnings = _services.EarningsPerSecond() ?? 0;
        _reward = OfflineEarnings.PendingAmount ?? OfflineEarnings.Amount(earnings, OfflineEarnings.IdleMultiple(config.idleEarningPerSecMultiple), _offlineSeconds);
        OfflineEarnings.StorePendingAmount(_reward);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Offline earnings offered: {0:0.##} for {1} s at {2:0.####}/s × {3}",
            _reward, _offlineSeconds, earnings, OfflineEarnings.IdleMultiple(config.idleEarningPerSecMultiple)));
        rewardAmount.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, _reward, false, true);
        var max = Math.Max(1, config.maxOfflineTimeInSec);
        progressImage.FillAmount = (float)Math.Clamp(_offlineSeconds / (double)max, 0, 1);
        var text = OfflineEarnings.AbsenceText(_offlineSeconds, config.maxOfflineTimeInSec);
        foreach (var t in progressText) t.Text = text;
        noteText.Text = string.Format(CultureInfo.InvariantCulture, "Your hospital keeps earning for up to {0} while you are away.",
            HoursText(config.maxOfflineTimeInSec));
        doubleButton.Interactable = true;
        _closing = false;
        _offlineSeconds = 0;
    }

    private static string HoursText(int seconds)
    {
        var hours = seconds / 3600.0;
        return hours == 1 ? "1 hour" : hours.ToString("0.#", CultureInfo.InvariantCulture) + " hours";
    }

    /// <summary>A close button: collect the amount (a second press within a second does nothing).</summary>
    public void Hide()
    {
        if (_waitTween is { IsActive: true }) return;
        StartGuard();
        CloseAndPay();
    }

    private void StartGuard()
    {
        // Real time: under a video the game's clock stands still, and the guard must still end.
        _waitTween = Scene.Tweens.DelayedCall(1f, () => _waitTween = null, realTime: true);
    }

    // Both the close buttons and a paying video end here; the guard is not asked again, so a
    // video that paid while its own press started the guard still closes and pays.
    private void CloseAndPay()
    {
        if (view.IsHidden || view.IsHiding || _closing) return;
        _closing = true;
        Scene.Coroutines.Start(HideInFrames(3));
        GiveReward();
    }

    private IEnumerator HideInFrames(int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
        view.Hide();
    }

    private void GiveReward()
    {
        if (_reward < 1)
        {
            // Nothing worth a coin: the waiting absence is settled all the same.
            Credit(0, OfflineEarnings.PendingSeconds);
            return;
        }
        if (_doubleReward)
        {
            _doubleReward = false;
            _reward *= 2;
        }
        var amount = _reward;
        // Kept as the offer: a game closed while the coins fly still pays this (doubled) amount.
        OfflineEarnings.StorePendingAmount(amount);
        var from = cashVfxPosition.Canvas is { } canvas ? canvas.CanvasToScreen(cashVfxPosition.WorldRect.Center) : Vector2.Zero;
        var count = (int)Math.Min(Math.Max(1, amount), int.MaxValue);
        void Land()
        {
            if (OfflineEarnings.PendingAmount is { } pending) Credit(pending, OfflineEarnings.PendingSeconds);
            _reward = 0;
        }
        if (_services.FlyCash is { } fly) _paying = Scene.Coroutines.Start(fly(from, count, Land));
        else Land();
    }

    /// <summary>The double button: a paying video closes the popup and credits twice the amount.</summary>
    public void DoubleReward()
    {
        if (_waitTween is { IsActive: true }) return;
        StartGuard();
        doubleButton.Interactable = false;
        _services.ShowRewardedVideo(Placement.OfflineProfit, paid =>
        {
            if (IsDestroyed) return;
            if (!paid)
            {
                doubleButton.Interactable = true;
                return;
            }
            _doubleReward = true;
            CloseAndPay();
        });
    }

    // Closing the window while the offer is up, or while its coins fly, still pays it.
    private void PayOnQuit()
    {
        // The open payment, then the absence queued behind it (paying one brings the next forward).
        for (var i = 0; i < 2 && (OfflineEarnings.HasPending || OfflineEarnings.PromoteQueued()); i++)
        {
            var amount = OfflineEarnings.PendingAmount;
            if (amount == null)
            {
                if (_services.EarningsPerSecond() is not { } earnings) return; // shown at the next start
                amount = OfflineEarnings.Amount(earnings, OfflineEarnings.IdleMultiple(GameConfig.Instance.idleEarningPerSecMultiple), OfflineEarnings.PendingSeconds);
            }
            Log.Info("Offline earnings: the game closes with the payment open; paying it now.");
            if (!Credit(amount.Value, OfflineEarnings.PendingSeconds)) return;
        }
    }

    private bool Credit(double amount, int seconds)
    {
        if (!OfflineEarnings.Credit(amount, seconds, clearPending: true)) return false;
        if (amount >= 1) CreditedTotal += amount;
        CreditedSeconds += Math.Max(0, seconds);
        if (amount >= 1) Credited?.Invoke(amount);
        // An absence that waited behind this one is now the payment to make.
        if (OfflineEarnings.PendingSeconds > 0 && !IsDestroyed) StartNextWhenFree();
        return true;
    }
}

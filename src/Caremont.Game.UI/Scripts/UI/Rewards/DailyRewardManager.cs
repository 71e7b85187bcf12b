/*
 * Shows the calendar's days as a row of item views and lets the player claim today's. The calendar
 * holds the claim state, and UpdateUI copies it into the items and the claim button after each
 * event that may change it: a return, a new date, a showing or a claim. Collecting has two steps:
 * Collect opens the claim with the calendar, and Land books it, at once or when the flying coins
 * arrive. BuildTree has to run before the other methods, because they use the controls it creates.
 */
using _Game.Scripts.Time.Rewards;
using _Game.Scripts.Routing;
using System.Collections;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Rewards;

/// <summary>
/// The daily-reward popup: the calendar's days, today's claim, the countdown to the next day and
/// the automatic showing after a return (after the offline earnings).
/// </summary>
public sealed class DailyRewardManager : RewardPopup
{
    public readonly List<RewardItemView> rewardItems = new();
    public UIButton claimButton = null!;
    public UIButton closeButton = null!;
    public UIText unlockTime = null!;

    /// <summary>
    /// Polled each frame by ShowAfterOffline; without one supplied it answers false, so the
    /// automatic showing waits only for its initial second.
    /// </summary>
    private readonly Func<bool> _offlinePopupBusy;
    private readonly WaitForSeconds _second = new(1f);
    /// <summary>
    /// _status ticks the countdown while the popup is shown; _autoShow is kept so that a second
    /// return cannot start another automatic showing while one is still running.
    /// </summary>
    private Coroutine? _status, _autoShow;

    public DailyRewardManager(RewardScreenServices services, DailyRewardCalendar calendar, Func<bool>? offlinePopupBusy = null)
    {
        Services = services;
        Calendar = calendar;
        _offlinePopupBusy = offlinePopupBusy ?? (static () => false);
    }

    public RewardScreenServices Services { get; }
    public DailyRewardCalendar Calendar { get; }

    /// <summary>Raised after a day was collected with a video.</summary>
    public event Action? OnRewardCollect;

    /// <summary>Days claimed in this session.</summary>
    public int ClaimsThisSession { get; private set; }

    public static DailyRewardManager Build(GameObject owner, UIElement parent, RewardScreenServices services, DailyRewardCalendar calendar, Func<bool>? offlinePopupBusy = null) =>
        Mount(owner, parent, new DailyRewardManager(services, calendar, offlinePopupBusy));

    protected override void BuildTree(UIElement parent)
    {
        // Counting at least one day keeps the row width positive: an empty calendar would
        // otherwise give 0 * Width - 10. Seven days give 7 * Width + 60.
        var days = Math.Max(1, Calendar.Count);
        const float gap = 10;
        var rowWidth = days * RewardItemView.Width + (days - 1) * gap;
        var width = Math.Max(620, rowWidth + 68);
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.DailyReward), new Vector2(width, 560), "Daily rewards");
        closeButton = RewardChrome.CloseButton(card);
        var sub = UiKit.Label(card, "Subtitle", "Come back every day: a missed day can still be had for a video", 21, UiKit.InkSoft);
        sub.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(width - 40, 30), new Vector2(0.5f, 0));

        var row = card.Add(new UIElement("Days"));
        row.Place(new Vector2(0.5f, 0), new Vector2(0, 158), new Vector2(rowWidth, RewardItemView.Height), new Vector2(0.5f, 0));
        for (var i = 0; i < Calendar.Count; i++)
        {
            // Centres the items about the row's middle: of seven days, the one at index 3 lands at
            // x = 0.
            var x = -rowWidth / 2 + RewardItemView.Width / 2 + i * (RewardItemView.Width + gap);
            rewardItems.Add(new RewardItemView(this, row, i, Calendar.Days[i], new Vector2(x, 0)));
        }

        var statusPill = UiKit.Panel(card, "StatusPill", new Vector2(0.5f, 0), new Vector2(0, 406), new Vector2(560, 44), UiKit.Mint.WithAlpha(0.6f), 22);
        statusPill.RaycastTarget = false;
        unlockTime = UiKit.Label(statusPill, "Status", "", 21, UiKit.Teal, bold: true);
        unlockTime.Stretch(left: 12, right: 12);
        unlockTime.AutoSize = true;
        unlockTime.MinFontSize = 14;
        unlockTime.MaxFontSize = 21;

        claimButton = UiKit.Button(card, "Claim", "Claim", new Vector2(0.5f, 1), new Vector2(0, -58), new Vector2(280, 72), UiKit.Sun);
        var label = (UIText)claimButton.Find("Label")!;
        label.Color = UiKit.Ink;
        label.FontSize = 30;
        claimButton.DisabledTint = new Color(0.78f, 0.8f, 0.82f);
        ButtonClickSound.Attach(claimButton);
        ButtonClickSound.Attach(closeButton);
    }

    /// <summary>
    /// The event is static, so OnDisable has to remove this handler, or a disabled popup would
    /// still react to returns.
    /// </summary>
    protected override void OnEnable() => TimeManager.OnUserReturnedAfterPeriod += OnAwayTime;

    protected override void OnDisable() => TimeManager.OnUserReturnedAfterPeriod -= OnAwayTime;

    // The view's events as it joins the scene: it may be shown before its first frame.
    protected override void Awake()
    {
        view.Blocking = ViewBlocking.UntilHidden;
        view.ShowStarted.AddListener(OnShow);
        view.Hidden.AddListener(OnHidden);
    }

    protected override void Start() => StartCoroutine(StartUp());

    /// <summary>
    /// The first refresh happens at once, but the buttons are wired a frame later, so a press
    /// before then claims and closes nothing.
    /// </summary>
    private IEnumerator StartUp()
    {
        UpdateUI();
        OnRewardCollect += UpdateUI;
        yield return null;
        closeButton.OnClick.AddListener(HidePopup);
        claimButton.OnClick.AddListener(ClaimReward);
    }

    /// <summary>
    /// Starts at a date no synchronised clock reports, so the first synchronised frame counts as a
    /// new day and refreshes.
    /// </summary>
    private DateTime _checkedDate = DateTime.MinValue;

    // The calendar starts (or rolls over) with the first trusted time of a day, shown or not.
    protected override void Update()
    {
        // Leaves _checkedDate untouched until the clock is synchronised, so an unverified date
        // cannot use up the day's refresh.
        if (!TimeManager.IsServerSynced) return;
        var today = TimeManager.CurrentTime.Date;
        if (today == _checkedDate) return;
        _checkedDate = today;
        UpdateUI();
    }

    /// <summary>
    /// The length of the absence is ignored. UpdateUI comes before AnyDue so that the calendar has
    /// rolled over before it is asked what is due.
    /// </summary>
    public void OnAwayTime(TimeSpan awayTime)
    {
        if (!Services.TutorialDone()) return;
        UpdateUI();
        if (!Calendar.AnyDue() || _autoShow is { IsRunning: true }) return;
        _autoShow = Scene.Coroutines.Start(ShowAfterOffline());
    }

    /// <summary>
    /// The one-second pause lets other listeners of the same return act before the busy check is
    /// first read. A popup that is already open by then is left alone.
    /// </summary>
    private IEnumerator ShowAfterOffline()
    {
        yield return _second;
        while (_offlinePopupBusy()) yield return null;
        if (!view.IsHidden) yield break;
        yield return Services.ShowQueued(view);
    }

    /// <summary>
    /// The reset check must come first, since the items and the button read the calendar it may
    /// change.
    /// </summary>
    public void UpdateUI()
    {
        CheckForReset();
        foreach (var item in rewardItems) item.UpdateState();
        claimButton.Interactable = Calendar.CanClaimToday;
    }

    /// <summary>
    /// An item's key is its index in rewardItems and also the day number passed to the calendar, so
    /// the two must stay equal.
    /// </summary>
    public void CheckForReset()
    {
        for (var i = 0; i < rewardItems.Count; i++) rewardItems[i].key = i;
        Calendar.CheckForReset();
    }

    public void ResetData() => Calendar.ResetData();

    /// <summary>The claim button: today's day, free.</summary>
    public void ClaimReward()
    {
        if (!Calendar.CanClaimToday) return;
        var day = Calendar.TodayUnclaimed();
        if (day >= 0) rewardItems[day].CollectReward();
        UpdateUI();
    }

    public void HidePopup() => view.Hide();

    /// <summary>
    /// Stops the earlier ticker before starting one, so repeated showings never leave two running.
    /// </summary>
    private void OnShow()
    {
        UpdateUI();
        unlockTime.Text = Calendar.StatusLine();
        StopCoroutine(_status);
        _status = StartCoroutine(UpdateTime());
    }

    private void OnHidden()
    {
        StopCoroutine(_status);
        _status = null;
    }

    /// <summary>
    /// Has no end of its own: OnHidden or the next OnShow stops it.
    /// </summary>
    private IEnumerator UpdateTime()
    {
        while (true)
        {
            unlockTime.Text = Calendar.StatusLine();
            // Past midnight the next day opens.
            if (Calendar.TodayUnclaimed() < 0 && TimeManager.IsServerSynced) UpdateUI();
            yield return _second;
        }
    }

    /// <summary>
    /// An event can be raised only inside its declaring class, so other classes go through this
    /// method.
    /// </summary>
    internal void RaiseRewardCollect() => OnRewardCollect?.Invoke();

    /// <summary>Takes a day's reward: money and gems fly into the header first and are credited as they land.</summary>
    internal bool Collect(RewardItemView item)
    {
        // A refusal from BeginCollect returns false with nothing changed. True means the claim has
        // begun, not that it is booked; Land can still fail to save it.
        var day = item.key;
        if (!Calendar.BeginCollect(day)) return false;
        item.UpdateState();
        var kind = item.rewardType;
        var fly = kind switch
        {
            RewardType.Money => Services.FlyCash,
            RewardType.Diamond => Services.FlyGems,
            _ => null,
        };
        // Kinds without a flight, and a missing flight service, are booked immediately.
        if (fly == null)
        {
            Land(item);
            return true;
        }
        // The flight can outlast this popup, which is why Land tests IsDestroyed before touching
        // the controls.
        Scene.Coroutines.Start(fly(item.ScreenCentre(), item.amount, () => Land(item)));
        return true;
    }

    private void Land(RewardItemView item)
    {
        var grant = Calendar.Collect(item.key);
        if (grant is not { } g)
        {
            Log.Warning($"Daily rewards: day {item.key + 1} could not be saved as claimed; it stays open.");
            if (!IsDestroyed) UpdateUI();
            return;
        }
        ClaimsThisSession++;
        if (g.CutAtCap && g.Kind is RewardType.DoubleBoost or RewardType.FiveTimesBoost)
        {
            var name = g.Kind == RewardType.FiveTimesBoost ? "x5" : "x2";
            // Rounding down avoids overstating: 12.7 of 30 minutes reads "12 of the 30". Less than
            // one minute would read as 0, so it takes the "already full" text.
            var text = g.GrantedMinutes >= 1
                ? string.Format(CultureInfo.InvariantCulture, "The {0} boost is full: {1:0} of the {2} minutes fit.", name, Math.Floor(g.GrantedMinutes), g.Amount)
                : string.Format(CultureInfo.InvariantCulture, "The {0} boost is already full: the {1} minutes do not fit.", name, g.Amount);
            Log.Info("Daily rewards: " + text);
            Services.Toast?.Invoke(text);
        }
        if (!IsDestroyed) UpdateUI();
    }
}

/*
 * Builds one calendar tile and keeps its look in step with the daily-reward calendar. The
 * constructor copies the day's data, creates the whole element tree with its overlays hidden, then
 * wires the video button; UpdateState later reads the calendar and decides which overlay is
 * visible. The manager owns the real progress, while State and claimDate are only copies from the
 * last UpdateState call, so that method has to run after the calendar changes. For a missed day,
 * the button leads through a rewarded video to CollectReward, which hands this view to the
 * manager.
 */
using _Game.Scripts.Time.Rewards;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Economy;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Rewards;

/// <summary>One day of the daily-reward calendar: what it gives and whether it is taken, missed or to come.</summary>
public sealed class RewardItemView
{
    /// <summary>
    /// Three visual cases, fewer than the calendar's statuses: today's tile also falls under Next,
    /// and only the glow and label set it apart.
    /// </summary>
    public enum RewardState
    {
        Collected = 0,
        CollectWithRv = 1,
        Next = 2,
    }

    public const float Width = 116, Height = 204;

    private static readonly Color BoxBrown = Color.FromHex("#C98A4B");
    private static readonly Color BoxGold = Color.FromHex("#E0A526");

    private readonly DailyRewardManager _manager;

    /// <summary>
    /// Zero-based day index used for calendar lookups; the visible number is one higher, so key 2
    /// reads "Day 3".
    /// </summary>
    public int key;
    /// <summary>
    /// DateTime.MinValue means that no date is known, which is the case until UpdateState runs on a
    /// started calendar.
    /// </summary>
    public DateTime claimDate = DateTime.MinValue;
    public RewardType rewardType;
    public int amount;
    public UIElement root = null!;
    public UIElement clearedGo = null!;
    public UIElement rewardGo = null!;
    public UIButton collectRewardButton = null!;
    public UIElement todayGo = null!;
    public UIImage tile = null!;
    public UIText dayLabel = null!;

    public RewardItemView(DailyRewardManager manager, UIElement parent, int index, DailyRewardDay day, Vector2 position)
    {
        _manager = manager;
        // The key, type and amount must be set before Build, which reads them for the label, icon
        // and amount text. Build in turn must come before the listener lines, since it creates the
        // button.
        key = index;
        rewardType = day.rewardType;
        amount = day.amount;
        Build(parent, position);
        collectRewardButton.OnClick.AddListener(OnClaimRv);
        ButtonClickSound.Attach(collectRewardButton);
    }

    public RewardState State { get; private set; } = RewardState.Next;

    /// <summary>
    /// Asks the calendar on every read, so it can already be true while State still holds the value
    /// from the previous UpdateState.
    /// </summary>
    public bool IsClaimed => _manager.Calendar.IsCollected(key);

    private void Build(UIElement parent, Vector2 position)
    {
        root = parent.Add(new UIElement("Day" + (key + 1).ToString(CultureInfo.InvariantCulture)));
        root.Place(new Vector2(0.5f, 0), position, new Vector2(Width, Height), new Vector2(0.5f, 0));

        // Added first and 10 units larger than the tile in both directions, so the tile covers its
        // middle and only a rim shows.
        todayGo = UiKit.Panel(root, "TodayGlow", new Vector2(0.5f), Vector2.Zero, new Vector2(Width + 10, Height + 10), UiKit.Sun, 22);
        todayGo.RaycastTarget = false;
        tile = UiKit.Panel(root, "Tile", new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height), UiKit.Mint, 18);
        tile.RaycastTarget = false;
        dayLabel = UiKit.Label(root, "DayLabel", "Day " + (key + 1).ToString(CultureInfo.InvariantCulture), 20, UiKit.Teal, bold: true);
        dayLabel.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(Width, 28), new Vector2(0.5f, 0));

        var icon = root.Add(new UIElement("Icon"));
        // The centred pivot makes the icon span 40 to 112 from the top, between the day label,
        // which ends at 36, and the amount, which starts at 118.
        icon.Place(new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(80, 72), new Vector2(0.5f));
        BuildIcon(icon);
        var amountText = UiKit.Label(root, "Amount", AmountText(), 22, UiKit.Ink, bold: true);
        amountText.Place(new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(Width - 8, 30), new Vector2(0.5f, 0));
        // Longer texts such as "12 gold boxes" shrink from 22 down to 14 at the smallest to fit
        // the tile's width less 8.
        amountText.AutoSize = true;
        amountText.MinFontSize = 14;
        amountText.MaxFontSize = 22;

        // An undrawn container stretched over the tile; switching it off takes the video button
        // with it.
        rewardGo = root.Add(new UIElement("Missed"));
        rewardGo.Stretch();
        collectRewardButton = UiKit.Button(rewardGo, "Watch", "<sprite=9> Get", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(100, 38), UiKit.Coral);
        ((UIText)collectRewardButton.Find("Label")!).FontSize = 18;

        // Same size as the tile and added last, so it is drawn over everything else. It therefore
        // needs its own copy of the day label, always in the "Day N" form.
        clearedGo = UiKit.Panel(root, "Cleared", new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height), UiKit.Teal, 18);
        clearedGo.RaycastTarget = false;
        var clearedDay = UiKit.Label(clearedGo, "DayLabel", "Day " + (key + 1).ToString(CultureInfo.InvariantCulture), 20, UiKit.Mint, bold: true);
        clearedDay.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(Width, 28), new Vector2(0.5f, 0));
        var disc = UiKit.Panel(clearedGo, "TickDisc", new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(64, 64), UiKit.TealLight, 32);
        disc.RaycastTarget = false;
        var tick = UiKit.Label(disc, "Tick", "✔", 38, Color.White, bold: true);
        tick.Stretch();
        var claimed = UiKit.Label(clearedGo, "Claimed", "Claimed", 19, Color.White, bold: true);
        claimed.Place(new Vector2(0.5f, 0), new Vector2(0, 134), new Vector2(Width, 28), new Vector2(0.5f, 0));

        // All overlays start hidden, so a tile that has not been through UpdateState looks like a
        // coming day.
        todayGo.SetActive(false);
        rewardGo.SetActive(false);
        clearedGo.SetActive(false);
    }

    private void BuildIcon(UIElement icon)
    {
        switch (rewardType)
        {
            case RewardType.Money:
                UiKit.Label(icon, "Glyph", "<sprite=0>", 58, Color.White).Stretch();
                break;
            case RewardType.Diamond:
                UiKit.Label(icon, "Glyph", "<sprite=1>", 58, Color.White).Stretch();
                break;
            case RewardType.DoubleBoost:
            case RewardType.FiveTimesBoost:
            {
                // Both boosts share one round badge, its radius of 33 being half its 66 side; only
                // the colour and the "x5" or "x2" text differ.
                var five = rewardType == RewardType.FiveTimesBoost;
                var badge = UiKit.Panel(icon, "Badge", new Vector2(0.5f), Vector2.Zero, new Vector2(66, 66), five ? UiKit.TealDark : UiKit.Coral, 33);
                badge.RaycastTarget = false;
                UiKit.Label(badge, "Glyph", five ? "x5" : "x2", 30, Color.White, bold: true).Stretch();
                break;
            }
            default:
            {
                // Gold boxes and any type without a case of its own land here; whatever is not
                // GoldBox is drawn as a brown box, matching the "Box" fallback in AmountText.
                var gold = rewardType == RewardType.GoldBox;
                var body = UiKit.Panel(icon, "Box", new Vector2(0.5f), new Vector2(0, 8), new Vector2(60, 46), gold ? BoxGold : BoxBrown, 6);
                body.RaycastTarget = false;
                var lid = UiKit.Panel(icon, "Lid", new Vector2(0.5f), new Vector2(0, -18), new Vector2(70, 16), gold ? BoxGold : BoxBrown, 5);
                lid.RaycastTarget = false;
                // Drawn after the body and lid so that the ribbons cross over both.
                var ribbon = gold ? UiKit.TealDark : UiKit.Coral;
                UiKit.Panel(icon, "RibbonV", new Vector2(0.5f), new Vector2(0, 0), new Vector2(12, 62), ribbon, 2).RaycastTarget = false;
                UiKit.Panel(icon, "RibbonH", new Vector2(0.5f), new Vector2(0, 10), new Vector2(60, 9), ribbon, 2).RaycastTarget = false;
                if (gold)
                {
                    var star = UiKit.Label(icon, "Shine", "✦", 20, Color.White, bold: true);
                    star.Place(new Vector2(1, 0), new Vector2(-4, 6), new Vector2(24, 24), new Vector2(0.5f));
                }
                break;
            }
        }
    }

    private string AmountText() => rewardType switch
    {
        RewardType.Money => CurrencyFormat.GetShortNotation(amount),
        RewardType.Diamond => amount.ToString(CultureInfo.InvariantCulture),
        RewardType.DoubleBoost or RewardType.FiveTimesBoost => amount.ToString(CultureInfo.InvariantCulture) + " min",
        RewardType.GoldBox => amount == 1 ? "Gold box" : amount.ToString(CultureInfo.InvariantCulture) + " gold boxes",
        _ => amount == 1 ? "Box" : amount.ToString(CultureInfo.InvariantCulture) + " boxes",
    };

    /// <summary>Shows what the day's state calls for: collected, missed (a video button) or nothing.</summary>
    public void UpdateState()
    {
        var status = _manager.Calendar.StatusOf(key);
        // The date is asked for only once the calendar has started; before that the field goes
        // back to MinValue.
        claimDate = _manager.Calendar.IsStarted ? _manager.Calendar.DateOf(key) : DateTime.MinValue;
        // Today and days to come both map to Next, which is why the lines below test status, not
        // State, wherever today must stand out.
        State = status switch
        {
            DayStatus.Collected => RewardState.Collected,
            DayStatus.Missed => RewardState.CollectWithRv,
            _ => RewardState.Next,
        };
        // Each overlay is set on every call, so a change of status also clears the old look: a
        // missed day that becomes collected loses its button and gains the cover in one pass.
        clearedGo.SetActive(State == RewardState.Collected);
        rewardGo.SetActive(State == RewardState.CollectWithRv);
        todayGo.SetActive(status == DayStatus.Today);
        tile.Color = State == RewardState.CollectWithRv ? Color.FromHex("#E4E9ED") : UiKit.Mint;
        dayLabel.Text = status == DayStatus.Today ? "Today" : "Day " + (key + 1).ToString(CultureInfo.InvariantCulture);
        // Today is tested first and gets coral; a missed day is soft grey to suit its greyed tile,
        // and the rest are teal.
        dayLabel.Color = status == DayStatus.Today ? UiKit.Coral : State == RewardState.CollectWithRv ? UiKit.InkSoft : UiKit.Teal;
    }

    /// <summary>A missed day's video button.</summary>
    public void OnClaimRv()
    {
        // Disabled until the callback runs, so a second click cannot request another video
        // meanwhile.
        collectRewardButton.Interactable = false;
        _manager.Services.ShowRewardedVideo(Placement.DailyReward, paid =>
        {
            // Re-enabled before the paid check, so a video that ended without payment can be tried
            // again.
            collectRewardButton.Interactable = true;
            if (!paid) return;
            // The collect event is raised only when the manager accepted the claim; a refused one,
            // such as a day already taken, passes silently.
            if (CollectReward()) _manager.RaiseRewardCollect();
        });
    }

    /// <summary>Takes the day's reward; false when it is taken already or cannot be now.</summary>
    public bool CollectReward() => _manager.Collect(this);

    /// <summary>A running boost grows by the minutes; an expired one restarts from now.</summary>
    public static DateTime AdjustBoostTime(DateTime currentBoostEndTime, int minutesToAdd) =>
        BoostGrant.AdjustBoostTime(currentBoostEndTime, TimeManager.CurrentTime, minutesToAdd);

    /// <summary>The tile's centre in window pixels (where its coins start).</summary>
    public Vector2 ScreenCentre()
    {
        // WorldRect is in canvas units, hence the conversion to window pixels; a tile attached to
        // no canvas yields zero.
        var canvas = root.Canvas;
        return canvas == null ? Vector2.Zero : canvas.CanvasToScreen(root.WorldRect.Center);
    }
}

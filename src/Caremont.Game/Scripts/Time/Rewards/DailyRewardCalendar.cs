using _Game.Scripts.Economy;
using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Time.Rewards;

/// <summary>Where a calendar day stands today.</summary>
public enum DayStatus
{
    /// <summary>Claimed (or on its way into the balance).</summary>
    Collected,
    /// <summary>Passed unclaimed: can still be had for a video.</summary>
    Missed,
    /// <summary>Today's, unclaimed: the claim button takes it.</summary>
    Today,
    /// <summary>Later, or no calendar yet.</summary>
    Future,
}

/// <summary>What one claim gave.</summary>
public readonly record struct DailyGrant(RewardType Kind, int Amount, double GrantedMinutes, bool CutAtCap);

/// <summary>
/// The daily-reward calendar: a row of days starting on the day of its first claim, dated by the
/// trusted clock in UTC. Today's day is free; a passed day costs a video. Once every day is
/// claimed and the last one is over a new calendar starts; a calendar with a missed day stays,
/// that day still to be had for a video. Nothing starts, restarts or is claimed before the
/// clock has a trusted time.
/// </summary>
public sealed class DailyRewardCalendar
{
    public const string FirstClaimDateKey = "FirstClaimDate";

    private readonly IReadOnlyList<DailyRewardDay> _days;
    private readonly HashSet<int> _inFlight = new();

    public DailyRewardCalendar(IReadOnlyList<DailyRewardDay> days) => _days = days;

    public IReadOnlyList<DailyRewardDay> Days => _days;
    public int Count => _days.Count;

    /// <summary>"0_RewardItemView_IsClaimed" for the first day.</summary>
    public static string ClaimedKey(int day) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", day, "RewardItemView", "IsClaimed");

    /// <summary>The first day of the running calendar (midnight); the minimum date while none has started.</summary>
    public static DateTime FirstClaimDate
    {
        get => PlayerPrefsUtility.GetDateTime(FirstClaimDateKey, DateTime.MinValue);
        set => PlayerPrefsUtility.SetDateTime(FirstClaimDateKey, value);
    }

    private static DateTime Today => TimeManager.CurrentTime.Date;

    public bool IsStarted => FirstClaimDate.Date != DateTime.MinValue.Date;

    public bool IsClaimed(int day) => PlayerPrefsUtility.GetBool(ClaimedKey(day), false);

    /// <summary>Claimed, or claimed and still flying into the header.</summary>
    public bool IsCollected(int day) => _inFlight.Contains(day) || IsClaimed(day);

    public DateTime DateOf(int day) => TimeManager.AddClamped(FirstClaimDate.Date, TimeSpan.FromDays(day));

    /// <summary>
    /// Starts a new calendar when none ever started, when every day is claimed and the last is
    /// over, or when it starts after today (written under a wrong clock). Only on a synchronised
    /// clock. True when it started one.
    /// </summary>
    public bool CheckForReset()
    {
        if (!TimeManager.IsServerSynced || _days.Count == 0) return false;
        var first = FirstClaimDate.Date;
        var today = Today;
        string? why = null;
        if (!IsStarted) why = "no calendar yet";
        else if (DateOf(_days.Count - 1) < today && AllClaimed()) why = "every day is claimed and the last is over";
        else if (first > today) why = "it started after today";
        if (why == null) return false;
        ResetData();
        PlayerPrefs.AfterCommit(() => Log.Info($"Daily rewards: a new calendar starts today ({why})."));
        return true;
    }

    private bool AllClaimed()
    {
        for (var i = 0; i < _days.Count; i++)
            if (!IsClaimed(i)) return false;
        return true;
    }

    public void ResetData()
    {
        using var change = PlayerPrefs.BeginTransaction();
        FirstClaimDate = Today;
        for (var i = 0; i < _days.Count; i++) PlayerPrefsUtility.SetBool(ClaimedKey(i), false);
        change.Commit();
        _inFlight.Clear();
    }

    public DayStatus StatusOf(int day)
    {
        if (!TimeManager.HasTime || !IsStarted) return DayStatus.Future;
        if (IsCollected(day)) return DayStatus.Collected;
        var date = DateOf(day);
        var today = Today;
        if (date < today) return DayStatus.Missed;
        return date == today ? DayStatus.Today : DayStatus.Future;
    }

    /// <summary>The first unclaimed day dated today, or -1.</summary>
    public int TodayUnclaimed()
    {
        for (var i = 0; i < _days.Count; i++)
            if (StatusOf(i) == DayStatus.Today) return i;
        return -1;
    }

    /// <summary>Today's day can be taken with the claim button (trusted time only).</summary>
    public bool CanClaimToday => TimeManager.IsServerSynced && TodayUnclaimed() >= 0;

    /// <summary>Some day dated today or earlier is unclaimed.</summary>
    public bool AnyDue()
    {
        for (var i = 0; i < _days.Count; i++)
            if (StatusOf(i) is DayStatus.Today or DayStatus.Missed) return true;
        return false;
    }

    /// <summary>"Daily reward is ready to claim", the countdown to midnight UTC, or nothing without trusted time.</summary>
    public string StatusLine()
    {
        if (TodayUnclaimed() >= 0) return "Daily reward is ready to claim";
        if (!TimeManager.IsServerSynced) return "";
        var now = TimeManager.CurrentTime;
        var end = now.Date.AddHours(23).AddMinutes(59).AddSeconds(59);
        var left = end - now;
        if (left <= TimeSpan.Zero) return "";
        return string.Format(CultureInfo.InvariantCulture, "Claim daily. Next reward in {0:00}h {1:00}m {2:00}s", left.Hours, left.Minutes, left.Seconds);
    }

    /// <summary>
    /// Holds a day for a claim whose reward is still flying in: it reads collected, and a second
    /// claim is refused. False when it cannot be claimed now.
    /// </summary>
    public bool BeginCollect(int day)
    {
        if (day < 0 || day >= _days.Count || IsCollected(day)) return false;
        if (StatusOf(day) is not (DayStatus.Today or DayStatus.Missed)) return false;
        _inFlight.Add(day);
        return true;
    }

    /// <summary>Lets go of a held day without claiming it (the fly-in was torn down).</summary>
    public void AbandonCollect(int day) => _inFlight.Remove(day);

    /// <summary>
    /// Marks the day claimed and grants its reward as one saved change. Boosts are extended up to
    /// the cap the HUD keeps (<see cref="BoostGrant"/>). Null when the store refused the change.
    /// </summary>
    public DailyGrant? Collect(int day)
    {
        _inFlight.Remove(day);
        if (day < 0 || day >= _days.Count || IsClaimed(day) || !TimeManager.HasTime) return null;
        var reward = _days[day];
        // A missed day is claimed with a video; today's is free.
        var byVideo = StatusOf(day) == DayStatus.Missed;
        var config = GameConfig.Instance;
        var granted = 0.0;
        var cut = false;
        using var change = PlayerPrefs.BeginTransaction();
        PlayerPrefsUtility.SetBool(ClaimedKey(day), true);
        switch (reward.rewardType)
        {
            case RewardType.Money:
                if (reward.amount > 0 && !CurrencyManager.AddToBalance(CurrencyType.Money, reward.amount, MoneySource.Daily)) return null;
                if (byVideo) CurrencyManager.Ledger.WeighVideoReward(reward.amount, MoneySource.Daily);
                break;
            case RewardType.Diamond:
                if (reward.amount > 0 && !CurrencyManager.AddToBalance(CurrencyType.Diamond, reward.amount, MoneySource.Daily)) return null;
                break;
            case RewardType.DoubleBoost:
            {
                var e = BoostGrant.Extend(GameConfig.ShopSmallMultiplayerSeconds, TimeManager.CurrentTime, reward.amount, BoostGrant.CapSeconds(config.shopSmallMultipleTime));
                GameConfig.ShopSmallMultiplayerSeconds = e.End;
                (granted, cut) = (e.GrantedMinutes, e.Cut);
                break;
            }
            case RewardType.FiveTimesBoost:
            {
                var e = BoostGrant.Extend(GameConfig.ShopBigMultiplayerSeconds, TimeManager.CurrentTime, reward.amount, BoostGrant.CapSeconds(config.shopBigMultipleTime));
                GameConfig.ShopBigMultiplayerSeconds = e.End;
                (granted, cut) = (e.GrantedMinutes, e.Cut);
                break;
            }
            case RewardType.NormalBox:
                GameConfig.NormalBox = AddCount(GameConfig.NormalBox, reward.amount);
                break;
            case RewardType.GoldBox:
                GameConfig.GoldBox = AddCount(GameConfig.GoldBox, reward.amount);
                break;
        }
        if (!change.Commit()) return null;
        PlayerPrefs.AfterCommit(() => Log.Info($"Daily rewards: day {day + 1} claimed ({reward.rewardType} {reward.amount.ToString(CultureInfo.InvariantCulture)})."));
        return new DailyGrant(reward.rewardType, reward.amount, granted, cut);
    }

    private static int AddCount(int have, int add) => (int)Math.Clamp((long)Math.Max(have, 0) + Math.Max(add, 0), 0, int.MaxValue);
}

/// <summary>Extending a timed profit boost, up to the most the HUD lets it hold.</summary>
public static class BoostGrant
{
    /// <summary>The most a store boost may hold: the rule the HUD trims by.</summary>
    public static double CapSeconds(int purchaseMinutes) => BoostRules.StoreBoostCapSeconds(Math.Max(0, purchaseMinutes));

    public readonly record struct Extension(DateTime End, double GrantedMinutes, bool Cut);

    /// <summary>
    /// A running boost (end after now) grows by <paramref name="minutes"/>; an expired one restarts from
    /// now. The end never passes now + <paramref name="capSeconds"/>; <see cref="Extension.Cut"/> says when it was held back.
    /// </summary>
    public static Extension Extend(DateTime end, DateTime now, int minutes, double capSeconds)
    {
        var from = end > now ? end : now;
        var wanted = TimeManager.AddClamped(from, TimeSpan.FromMinutes(Math.Max(0, minutes)));
        var cap = TimeManager.AddClamped(now, TimeSpan.FromSeconds(Math.Max(0, capSeconds)));
        var result = wanted > cap ? cap : wanted;
        var granted = Math.Max(0, (result - from).TotalMinutes);
        return new Extension(result, granted, wanted > cap);
    }

    /// <summary>The calendar's own rule without a cap: running boosts grow, expired ones restart from now.</summary>
    public static DateTime AdjustBoostTime(DateTime currentBoostEndTime, DateTime now, int minutesToAdd)
    {
        var from = currentBoostEndTime > now ? currentBoostEndTime : now;
        return TimeManager.AddClamped(from, TimeSpan.FromMinutes(minutesToAdd));
    }
}

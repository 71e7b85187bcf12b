/*
 * Checks the daily reward calendar: the status of each day, what a claim pays, when the calendar
 * restarts, and how its content file is validated. Most tests build a DailyRewardManager through
 * TimeAwayScope, set the clock, let the manager take up the new time with Step or UpdateUI, and
 * then claim. A free claim goes through ClaimReward, a missed day through its item's video button.
 * Results are read from the Calendar, the item views and the static GameConfig and PlayerPrefs,
 * which the scope looks after for each test.
 */
using _Game.Scripts.Time.Rewards;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Rewards;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Prefs;
using static _Game.Scripts.Time.Rewards.DayStatus;

namespace Caremont.Tests.TimeAway;

public sealed class DailyRewardTests : IDisposable
{
    private readonly TimeAwayScope _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Day 0 is the date of the scope's Noon. Hour 0 gives the midnight form in which
    /// FirstClaimDate is compared, for example Day(9, 0).
    /// </summary>
    private static DateTime Day(int n, int hour = 12) => TimeAwayScope.Noon.Date.AddDays(n).AddHours(hour);

    /// <summary>
    /// Looks each status up by the item's key, in the order the items are shown.
    /// </summary>
    private DayStatus[] Statuses(DailyRewardManager m) => m.rewardItems.Select(i => m.Calendar.StatusOf(i.key)).ToArray();

    /// <summary>A calendar started on day 0, with days 0 and 1 claimed on their days.</summary>
    private DailyRewardManager ClaimedFirstTwoDays()
    {
        _s.FlyFrames = -1;
        var m = _s.BuildDaily();
        _s.Step(2);
        m.ClaimReward();
        // Setting the clock doesn't refresh the manager, so UpdateUI comes before the next claim.
        TimeAwayScope.SetTime(Day(1));
        m.UpdateUI();
        m.ClaimReward();
        _s.Step();
        return m;
    }

    /// <summary>
    /// The position in the array is the day number: claimed days come first, unclaimed days before
    /// the current one are missed, and later ones are in the future. No row expects a restart,
    /// since each has missed days left.
    /// </summary>
    public static TheoryData<int, DayStatus[], bool> GapCases => new()
    {
        // Two days skipped: the two are for a video, today is free, the rest to come.
        { 4, new[] { Collected, Collected, Missed, Missed, Today, Future, Future }, false },
        // The last day: everything before it missed, still the same calendar.
        { 6, new[] { Collected, Collected, Missed, Missed, Missed, Missed, Today }, false },
        // Past the last day with days missed: the calendar stays, every missed day still to be had for a video.
        { 7, new[] { Collected, Collected, Missed, Missed, Missed, Missed, Missed }, false },
        { 30, new[] { Collected, Collected, Missed, Missed, Missed, Missed, Missed }, false },
    };

    [Theory]
    [MemberData(nameof(GapCases))]
    public void A_calendar_claimed_on_its_first_two_days_then_left(int day, DayStatus[] expected, bool restarted)
    {
        var m = ClaimedFirstTwoDays();
        TimeAwayScope.SetTime(Day(day));
        m.UpdateUI();
        Assert.Equal(expected, Statuses(m));
        Assert.Equal(restarted ? Day(day, 0) : Day(0, 0), DailyRewardCalendar.FirstClaimDate);
        // Free only while one of its days is today.
        Assert.Equal(expected.Contains(Today), m.claimButton.Interactable);
        // The view knows fewer states than the calendar: Today and Future both show as Next, and
        // the claim button tells them apart.
        var shown = m.rewardItems.Select(i => i.State).ToArray();
        Assert.Equal(expected.Select(e => e switch
        {
            Collected => RewardItemView.RewardState.Collected,
            Missed => RewardItemView.RewardState.CollectWithRv,
            _ => RewardItemView.RewardState.Next,
        }), shown);
        // The video offer has to be visible on missed days and hidden on the rest.
        Assert.All(m.rewardItems, i => Assert.Equal(i.State == RewardItemView.RewardState.CollectWithRv, i.rewardGo.ActiveSelf));
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void A_fully_claimed_calendar_restarts_the_day_after_its_last(int day, bool restarts)
    {
        _s.FlyFrames = -1;
        var m = _s.BuildDaily();
        _s.Step(2);
        // Claims days 0 to 6 each on its own day, so that none is missed and nothing holds the
        // calendar back from restarting.
        for (var d = 0; d < 7; d++)
        {
            TimeAwayScope.SetTime(Day(d));
            m.UpdateUI();
            m.ClaimReward();
        }
        TimeAwayScope.SetTime(Day(day));
        m.UpdateUI();
        // On day 6 the calendar is full, but its last day isn't over, so there is nothing to claim
        // and the start stays at day 0. On day 7 it restarts, with that day as its new first one.
        Assert.Equal(restarts, m.Calendar.CanClaimToday);
        Assert.Equal(restarts ? Day(day, 0) : Day(0, 0), DailyRewardCalendar.FirstClaimDate);
    }

    /// <summary>
    /// The countdown runs to 23:59:59, not to midnight itself: from 22:58:30 that leaves 01h 01m
    /// 29s, and from 00:00:00 it leaves 23h 59m 59s. Without trusted time the line is empty.
    /// </summary>
    [Theory]
    [InlineData(22, 58, 30, true, "Claim daily. Next reward in 01h 01m 29s")]
    [InlineData(0, 0, 0, true, "Claim daily. Next reward in 23h 59m 59s")]
    [InlineData(22, 58, 30, false, "")]
    public void The_status_line_counts_down_to_midnight_on_trusted_time(int h, int min, int sec, bool synced, string expected)
    {
        _s.FlyFrames = -1;
        var m = _s.BuildDaily();
        _s.Step(2);
        Assert.Equal("Daily reward is ready to claim", m.Calendar.StatusLine());
        // The claim has to come first, because an unclaimed day shows the ready text instead of a
        // countdown.
        m.ClaimReward();
        TimeAwayScope.SetTime(TimeAwayScope.Noon.Date.AddHours(h).AddMinutes(min).AddSeconds(sec), synced);
        Assert.Equal(expected, m.Calendar.StatusLine());
    }

    /// <summary>
    /// A DoubleBoost day adds 30 minutes and a FiveTimesBoost day 15, so 10 becomes 40 or 25. From
    /// 75 the sum would be 90 and is cut to 80. A boost already at 80 gains nothing, and the player
    /// is told then too.
    /// </summary>
    public static TheoryData<RewardType, double?, double?, double?, double?, bool> BoostCases => new()
    {
        // kind, small left, big left (minutes; null = expired) -> small left, big left after; said it was cut
        { RewardType.DoubleBoost, 10, null, 40, null, false },
        { RewardType.DoubleBoost, null, 10, 30, 10, false },
        // The five-times day extends the five-times boost, not the double one.
        { RewardType.FiveTimesBoost, 10, 10, 10, 25, false },
        { RewardType.FiveTimesBoost, null, null, null, 15, false },
        // Up to the HUD's cap (20 min × 4 = 80), and the player is told.
        { RewardType.FiveTimesBoost, null, 75, null, 80, true },
        { RewardType.DoubleBoost, 80, null, 80, null, true },
    };

    [Theory]
    [MemberData(nameof(BoostCases))]
    public void Boost_days_extend_their_own_boost_up_to_the_cap(RewardType kind, double? small, double? big, double? smallAfter, double? bigAfter, bool cut)
    {
        var now = TimeAwayScope.Noon;
        // The calendar has a single day of the kind under test, so day 0 is the one claimed.
        _s.Config.dailyRewards = new() { new DailyRewardDay { rewardType = kind, amount = kind == RewardType.DoubleBoost ? 30 : 15 } };
        // A null puts the end five minutes in the past, which makes the boost expired.
        GameConfig.ShopSmallMultiplayerSeconds = now.AddMinutes(small ?? -5);
        GameConfig.ShopBigMultiplayerSeconds = now.AddMinutes(big ?? -5);
        var m = _s.BuildDaily();
        _s.Step(2);
        m.ClaimReward();
        _s.Step();

        // Turns an end back into the form of the table: minutes left, or null once it is over.
        // Rounding drops tiny fractions before the comparison.
        double? Left(DateTime end) => end > now ? Math.Round((end - now).TotalMinutes, 3) : null;
        Assert.Equal(smallAfter, Left(GameConfig.ShopSmallMultiplayerSeconds));
        Assert.Equal(bigAfter, Left(GameConfig.ShopBigMultiplayerSeconds));
        Assert.Equal(cut, _s.Toasts.Count == 1);
        Assert.True(m.Calendar.IsClaimed(0));
    }

    [Fact]
    public void Box_days_add_to_the_box_counts()
    {
        _s.Config.dailyRewards = new()
        {
            new DailyRewardDay { rewardType = RewardType.NormalBox, amount = 1 },
            new DailyRewardDay { rewardType = RewardType.GoldBox, amount = 2 },
        };
        // Starting from three boxes shows that the claim adds to the count: 3 + 1 = 4, where
        // overwriting would give 1.
        GameConfig.NormalBox = 3;
        var m = _s.BuildDaily();
        _s.Step(2);
        m.ClaimReward();
        TimeAwayScope.SetTime(Day(1));
        m.UpdateUI();
        m.ClaimReward();
        Assert.Equal(4, GameConfig.NormalBox);
        Assert.Equal(2, GameConfig.GoldBox);
    }

    [Fact]
    public void Money_is_credited_with_the_claimed_mark_when_the_coins_land_and_cannot_be_claimed_twice_meanwhile()
    {
        var m = _s.BuildDaily();
        _s.Step(2);
        // The memory store is needed for its InTransaction flag, which shows at the end that the
        // credit left no transaction open.
        var store = (MemoryPreferenceStore)PlayerPrefs.Store;
        m.ClaimReward();
        // While the coins fly the day already reads as collected, though neither the stored mark
        // nor the money is there. A game that ended now would have neither, so the day could still
        // be claimed.
        Assert.Equal(Collected, m.Calendar.StatusOf(0));
        Assert.False(m.Calendar.IsClaimed(0));
        Assert.Equal(0, _s.Money);
        // Tries both ways to a second claim during the flight, the main button's method and the
        // item's own. The 500 and the single claim counted below show that neither got through.
        m.ClaimReward();
        m.rewardItems[0].CollectReward();
        _s.Step(5);
        Assert.Equal(500, _s.Money);
        Assert.True(m.Calendar.IsClaimed(0));
        Assert.False(store.InTransaction);
        Assert.Equal(1, m.ClaimsThisSession);
    }

    [Fact]
    public void A_missed_day_is_collected_with_a_paying_video_only()
    {
        var m = ClaimedFirstTwoDays();
        // On day 3, day 2 is the one missed day, and its item stands at index 2.
        TimeAwayScope.SetTime(Day(3));
        m.view.Show(true);
        _s.Step();
        var missed = m.rewardItems[2];
        Assert.Equal(RewardItemView.RewardState.CollectWithRv, missed.State);
        // A video that doesn't pay must leave the day missed and its button usable, or the player
        // could not try again.
        _s.VideoPays = false;
        missed.collectRewardButton.Click();
        Assert.Equal(RewardItemView.RewardState.CollectWithRv, missed.State);
        Assert.True(missed.collectRewardButton.Interactable);
        _s.VideoPays = true;
        missed.collectRewardButton.Click();
        Assert.Equal(RewardItemView.RewardState.Collected, missed.State);
        Assert.True(GameConfig.ShopSmallMultiplayerSeconds > TimeManager.CurrentTime);
        // Both clicks asked for a video, the one that paid and the one that did not.
        Assert.Equal(2, _s.VideosAsked);
    }

    [Fact]
    public void A_calendar_past_its_last_day_starts_anew_once_its_missed_days_are_collected()
    {
        var m = ClaimedFirstTwoDays();
        TimeAwayScope.SetTime(Day(9));
        m.view.Show(true);
        _s.Step();
        _s.VideoPays = true;
        // Days 2 to 6 are missed. ToList picks them out before the first click, since collecting a
        // day changes the very state the filter looks at.
        foreach (var day in m.rewardItems.Where(i => i.State == RewardItemView.RewardState.CollectWithRv).ToList())
        {
            day.collectRewardButton.Click();
            _s.Step();
        }
        m.UpdateUI();
        // The new calendar starts at midnight of the current day, not on the day after the old one
        // ended.
        Assert.Equal(Day(9, 0), DailyRewardCalendar.FirstClaimDate);
        Assert.Equal(RewardItemView.RewardState.Next, m.rewardItems[0].State);
        Assert.True(m.claimButton.Interactable);
    }

    [Fact]
    public void Nothing_starts_or_is_claimed_before_the_clock_has_a_time_and_no_free_claim_without_trusted_time()
    {
        TimeManager.Clock.HasTime = false;
        TimeManager.IsServerSynced = false;
        // A clock that has been running for half a minute without a real date, so code that looked
        // at the time alone would take this for a day in year 1.
        TimeManager.CurrentTime = DateTime.MinValue.AddSeconds(30);
        var m = _s.BuildDaily();
        _s.Step(2);
        Assert.False(m.Calendar.IsStarted);
        Assert.All(Statuses(m), st => Assert.Equal(Future, st));
        Assert.False(m.Calendar.BeginCollect(0));
        Assert.False(m.claimButton.Interactable);
        // Nothing may be stored yet: a start date in year 1 would outlast this launch and put the
        // calendar far in the past.
        Assert.False(PlayerPrefs.HasKey(DailyRewardCalendar.FirstClaimDateKey));

        // The device clock after five failed attempts: a time, but not a trusted one.
        TimeAwayScope.SetTime(Day(0), synced: false);
        _s.Step();
        m.UpdateUI();
        // A time from the device isn't enough to start the calendar, so ClaimReward below has no
        // day to pay for.
        Assert.False(m.Calendar.IsStarted);
        m.ClaimReward();
        Assert.Equal(0, _s.Money);

        TimeAwayScope.SetTime(Day(0));
        // With trusted time a frame is enough to start the calendar and enable the claim, with no
        // call to UpdateUI.
        _s.Step();
        Assert.True(m.Calendar.IsStarted);
        Assert.True(m.claimButton.Interactable);
    }

    [Fact]
    public void A_stored_claim_date_that_does_not_parse_starts_a_fresh_calendar_with_a_warning()
    {
        PlayerPrefs.SetString(DailyRewardCalendar.FirstClaimDateKey, "not a date");
        // A claimed mark is left beside the unreadable date. Day 0 reads as Today below, so a
        // fresh start must drop the old mark too.
        PlayerPrefsUtility.SetBool(DailyRewardCalendar.ClaimedKey(0), true);
        var m = _s.BuildDaily();
        _s.Step(2);
        Assert.True(_s.Hud.Logs.Contains(Caremont.Runtime.Diagnostics.LogLevel.Warning, "Invalid DateTime format: not a date"));
        Assert.Equal(Day(0, 0), DailyRewardCalendar.FirstClaimDate);
        Assert.Equal(Today, m.Calendar.StatusOf(0));
    }

    [Fact]
    public void A_calendar_dated_after_today_restarts_rather_than_lock_the_claim()
    {
        // Starting 40 days ahead, none of the calendar's days would be today, and without a
        // restart nothing could be claimed until then.
        DailyRewardCalendar.FirstClaimDate = Day(40, 0);
        var m = _s.BuildDaily();
        _s.Step(2);
        Assert.Equal(Day(0, 0), DailyRewardCalendar.FirstClaimDate);
        Assert.True(m.Calendar.CanClaimToday);
    }

    [Fact]
    public void After_a_return_the_calendar_shows_once_the_offline_popup_has_closed()
    {
        var offline = _s.BuildOffline();
        // The callback tells the calendar whether the offline popup is busy, and the calendar
        // holds back while it returns true.
        var daily = _s.BuildDaily(() => offline.IsBusy);
        _s.Step(2);
        offline.GiveOfflineReward(TimeSpan.FromHours(2));
        daily.OnAwayTime(TimeSpan.FromHours(2));
        // Three seconds pass with the offline popup open, so a calendar that merely waited for a
        // delay would show up here.
        _s.StepSeconds(3);
        Assert.True(offline.view.IsVisible);
        Assert.True(daily.view.IsHidden);
        offline.Hide();
        _s.StepSeconds(2);
        Assert.True(daily.view.IsVisible);
        Assert.Equal("Daily reward is ready to claim", daily.unlockTime.Text);
    }

    // ---- the calendar file ----

    [Fact]
    public void The_shipped_calendar_has_a_week_of_every_kind()
    {
        var days = DailyRewardsReader.Read(ContentReader.DefaultRoot);
        Assert.Equal(7, days.Count);
        // Compares sets, so order and repeats don't matter, but each RewardType needs at least one
        // day. A new member of the enum has to get a day in the shipped file as well.
        Assert.Equal(Enum.GetValues<RewardType>().ToHashSet(), days.Select(d => d.rewardType).ToHashSet());
    }

    /// <summary>
    /// Messages are compared in full, with the position of the day counted from 0. A misspelt field
    /// is refused rather than ignored, and an empty list is told apart from a missing one.
    /// </summary>
    [Theory]
    [InlineData("""{ "days": [ { "rewardType": "Money", "amount": 5 }, { "rewardType": "Pony", "amount": 1 } ] }""",
        "content/config/daily-rewards.json: days[1].rewardType: expected one of Money, Diamond, DoubleBoost, FiveTimesBoost, NormalBox, GoldBox")]
    [InlineData("""{ "days": [ { "rewardType": "Money", "amount": -5 } ] }""",
        "content/config/daily-rewards.json: days[0].amount: must be from 1 to 1000000 (is -5)")]
    [InlineData("""{ "days": [ { "rewardType": "Money", "amount": 5, "amonut": 6 } ] }""",
        "content/config/daily-rewards.json: days[0].amonut: unknown field")]
    [InlineData("""{ "days": [] }""", "content/config/daily-rewards.json: days: a calendar has from 1 to 31 days (has 0)")]
    [InlineData("""{ }""", "content/config/daily-rewards.json: days: missing")]
    public void A_bad_calendar_stops_start_up_naming_the_file_and_field(string json, string expected)
    {
        var root = Directory.CreateTempSubdirectory("caremont-calendar-").FullName;
        try
        {
            // Read looks for the file in a config folder under its root, so the temporary root has
            // to have the same layout.
            Directory.CreateDirectory(Path.Combine(root, "config"));
            File.WriteAllText(Path.Combine(root, "config", "daily-rewards.json"), json);
            var e = Assert.Throws<ContentException>(() => DailyRewardsReader.Read(root));
            // The message names the path as content/config, although the file was read from a
            // temporary folder, so that part doesn't come from the root passed in.
            Assert.Equal(expected, e.Message);
        }
        finally
        {
            // Deletes the folder and its contents even when an assertion above has failed.
            Directory.Delete(root, true);
        }
    }
}

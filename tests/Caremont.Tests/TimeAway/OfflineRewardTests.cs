/*
 * Checks how time spent away from the game turns into money: 50 a second × 0.015, so 0.75 for a
 * second counted, up to a cap of 21600 s. The popup tests build the popup on a hand-stepped scene,
 * run a frame, hand it an absence, then step until it shows, pays or waits. What is still to
 * collect is kept by the static OfflineEarnings, so it outlives one popup and the next can pick it
 * up. The clock tests put a real TimeManager in front, so the absence comes from its synced time
 * and not from the test.
 */
using _Game.Scripts.Time.Rewards;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Rewards;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Prefs;

namespace Caremont.Tests.TimeAway;

public sealed class OfflineRewardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with its own
    /// scope, and Dispose tears that scope down afterwards.
    /// </summary>
    private readonly TimeAwayScope _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Parts that are zero are left out: 7500 s is 2 h 5 min, 10800 s has no minutes, and 59 s
    /// leaves nothing before the slash. Minutes alone keep their leading space. The cap may be a
    /// fraction, as 5400 s reads 1.5h.
    /// </summary>
    [Theory]
    [InlineData(7500, 21600, "02h 05m/6h")]
    [InlineData(2700, 21600, " 45m/6h")]
    [InlineData(10800, 21600, "03h/6h")]
    [InlineData(21600, 21600, "06h/6h")]
    [InlineData(59, 21600, "/6h")]
    // Past a day the hours keep counting instead of starting again at 0.
    [InlineData(90000 + 300, 172800, "25h 05m/48h")]
    [InlineData(5400, 5400, "01h 30m/1.5h")]
    public void The_absence_reads_in_whole_hours_and_minutes_against_the_cap(int seconds, int max, string expected) =>
        Assert.Equal(expected, OfflineEarnings.AbsenceText(seconds, max));

    /// <summary>
    /// Fractions are cut, not rounded, so 100.9 s pays 100. The last row is 2,592,000,000 s, more
    /// than an int can hold, so the cap has to be applied while the value is still wide.
    /// </summary>
    public static TheoryData<TimeSpan, int> PaidSecondsCases => new()
    {
        { TimeSpan.FromSeconds(100.9), 100 },
        { TimeSpan.FromHours(10), 21600 },
        { TimeSpan.FromSeconds(-30), 0 },
        // An absence from a clock that read year 1 must not wrap into a negative payment.
        { TimeSpan.MaxValue, 21600 },
        { TimeSpan.FromDays(30_000), 21600 },
    };

    [Theory]
    [MemberData(nameof(PaidSecondsCases))]
    public void Paid_seconds_are_whole_never_negative_and_capped_before_any_cast(TimeSpan absence, int expected) =>
        Assert.Equal(expected, OfflineEarnings.PaidSeconds(absence, 21600));

    /// <summary>
    /// 100 s is below the scope's minimum of 120 s, which is what separates a silent credit from an
    /// offer in the popup.
    /// </summary>
    [Fact]
    public void A_short_absence_is_credited_at_once_without_the_popup()
    {
        var popup = _s.BuildOffline();
        _s.Step();
        var before = _s.Money;
        popup.GiveOfflineReward(TimeSpan.FromSeconds(100));
        _s.Step(3);
        Assert.Equal(75, _s.Money - before, 6); // 50/s × 0.015 × 100 s
        Assert.True(popup.view.IsHidden);
        Assert.False(OfflineEarnings.HasPending);
        Assert.Equal(75, OfflineEarnings.TotalEarned, 6);
    }

    [Fact]
    public void A_return_before_the_location_runs_is_paid_once_it_does()
    {
        var popup = _s.BuildOffline();
        // Null earnings stand for a location that is not running yet. The amount can't be worked
        // out then, so the return has to be held rather than paid as zero.
        _s.Earnings = null;
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromSeconds(100));
        _s.Step(10);
        Assert.Equal(0, _s.Money);
        _s.Earnings = 50;
        _s.Step(2);
        Assert.Equal(75, _s.Money, 6);
    }

    /// <summary>
    /// Ten hours is 36000 s, cut to the 21600 s cap before the text, the bar and the amount are
    /// made from it, so all three agree.
    /// </summary>
    [Fact]
    public void A_long_absence_is_capped_and_shown_then_collecting_flies_and_credits()
    {
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromHours(10));
        _s.StepSeconds(1);
        Assert.True(popup.view.IsVisible);
        Assert.Equal(1f, popup.progressImage.FillAmount);
        Assert.All(popup.progressText, t => Assert.Equal("06h/6h", t.Text));
        Assert.Equal(16200, popup.Reward, 6); // 50 × 0.015 × 21600
        Assert.Contains(popup.view, GameManager.ActiveViews);

        popup.closeButton[^1].Click();
        Assert.Equal(0, _s.Money); // credited when the coins land
        // A fly-in takes three frames in the scope, so five are enough for the landing callback to
        // credit the money.
        _s.Step(5);
        Assert.Equal(16200, _s.Money, 6);
        _s.StepSeconds(1);
        Assert.True(popup.view.IsHidden);
        Assert.DoesNotContain(popup.view, GameManager.ActiveViews);
        // The seconds credited are the capped ones, not the 36000 that were reported.
        Assert.Equal(21600, popup.CreditedSeconds);
    }

    /// <summary>
    /// One hour is 3600 × 0.75 = 2700. The second Hide comes with no frame in between, while the
    /// first collection is still under way, and must not start another.
    /// </summary>
    [Fact]
    public void A_second_close_within_a_second_pays_nothing_more()
    {
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromHours(1));
        _s.StepSeconds(1);
        popup.Hide();
        popup.Hide();
        _s.StepSeconds(1);
        Assert.Equal(2700, _s.Money, 6);
    }

    [Fact]
    public void A_paying_video_closes_the_popup_and_credits_twice_the_amount_though_its_press_started_the_guard()
    {
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromHours(1));
        _s.StepSeconds(1);
        var shown = popup.rewardAmount.Text;
        // Null makes the scope keep the video's callback in WaitingVideo, so the test chooses when
        // the answer comes.
        _s.VideoPays = null;
        popup.doubleButton.Click();
        // The ad holds the game's time still while it plays; the reward arrives under it.
        _s.Hud.Clock.TimeScale = 0;
        // Frames still run at time scale 0 but scaled time stands still, so the answer arrives
        // with no game time gone by since the press. A close that waited for scaled time would
        // hang here.
        _s.Step(30);
        _s.WaitingVideo!(true);
        _s.Step(10);
        _s.Hud.Clock.TimeScale = 1;
        _s.StepSeconds(1);
        Assert.True(popup.view.IsHidden);
        Assert.Equal(5400, _s.Money, 6);
        // The doubling is in the payment only: 2 × 2700 is credited while the label keeps the
        // single amount it showed.
        Assert.Equal(shown, popup.rewardAmount.Text);
    }

    [Fact]
    public void Closing_the_popup_from_outside_collects_too()
    {
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromHours(1));
        _s.StepSeconds(1);
        // This goes round popup.Hide and hides the view itself, so the popup has to notice its
        // view closing and collect from there.
        popup.view.Hide(); // Esc, or the store hiding every view
        _s.StepSeconds(1);
        Assert.Equal(2700, _s.Money, 6);
        Assert.False(OfflineEarnings.HasPending);
    }

    [Fact]
    public void A_failed_video_leaves_the_popup_open_with_the_single_amount()
    {
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromHours(1));
        _s.StepSeconds(1);
        // False is answered inside the request itself, so the failure is already known when
        // DoubleReward returns.
        _s.VideoPays = false;
        popup.DoubleReward();
        _s.StepSeconds(1.5);
        Assert.True(popup.view.IsVisible);
        // The button must work again after a failure, and the offer must still be collectable at
        // its single 2700.
        Assert.True(popup.doubleButton.Interactable);
        popup.Hide();
        _s.StepSeconds(1);
        Assert.Equal(2700, _s.Money, 6);
    }

    [Fact]
    public void A_return_while_another_popup_is_open_waits_for_it()
    {
        var other = UiKit.Popup(_s.Hud.Canvas, "GamePlay", "Other");
        other.Show(true);
        // Being listed in ActiveViews is what marks a popup as open, so the test has to add it
        // here and take it out again by hand.
        GameManager.ActiveViews.Add(other);
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromHours(2));
        _s.StepSeconds(2);
        Assert.True(popup.view.IsHidden);
        Assert.True(popup.IsWaitingToShow);
        GameManager.ActiveViews.Remove(other);
        other.Hide(true);
        _s.StepSeconds(1);
        Assert.True(popup.view.IsVisible);
        popup.Hide();
        _s.StepSeconds(1);
        Assert.Equal(5400, _s.Money, 6);
    }

    // The clock moves its last-seen time on with every return, so a second return is always time
    // the first did not count: it waits behind the payment still to collect, and is paid after it.
    public static TheoryData<string> FurtherReturnCases => new() { "waiting to show", "on show", "coins in the air" };

    /// <summary>
    /// The second return is made at three different moments of the first payment, and all three
    /// must end the same way: 7200 s pays 5400, then 3600 s pays 2700, as two separate offers.
    /// </summary>
    [Theory]
    [MemberData(nameof(FurtherReturnCases))]
    public void A_further_return_while_a_payment_is_still_to_collect_is_paid_after_it(string when)
    {
        // A long flight keeps the first payment in the air when the second return arrives two
        // frames after the close. With the usual three frames it would be nearly over.
        _s.FlyFrames = 30;
        var other = UiKit.Popup(_s.Hud.Canvas, "GamePlay", "Other");
        if (when == "waiting to show")
        {
            other.Show(true);
            GameManager.ActiveViews.Add(other);
        }
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromHours(2));
        _s.StepSeconds(1);
        if (when == "coins in the air")
        {
            popup.Hide();
            _s.Step(2);
            Assert.Equal(0, _s.Money);
        }
        popup.GiveOfflineReward(TimeSpan.FromHours(1));
        // Only the second absence is queued. The first is the payment in progress and is not
        // merged with it, or this would read 10800.
        Assert.Equal(3600, OfflineEarnings.QueuedSeconds);
        GameManager.ActiveViews.Remove(other);
        other.Hide(true);
        _s.StepSeconds(2);
        // In the case with coins in the air the first offer was closed further up, so there is
        // nothing left to check or close for it here.
        if (when != "coins in the air")
        {
            Assert.Equal(5400, popup.Reward, 6); // the first absence, still the one on show
            popup.Hide();
        }
        _s.StepSeconds(2);
        Assert.True(popup.view.IsVisible);
        Assert.Equal(2700, popup.Reward, 6); // the second absence, on its own
        Assert.All(popup.progressText, t => Assert.Equal("01h/6h", t.Text));
        popup.Hide();
        _s.StepSeconds(2);
        Assert.Equal(5400 + 2700, _s.Money, 6);
        // CreditedSeconds adds up over the payments of one popup, here 10800 s in two parts.
        Assert.Equal(7200 + 3600, popup.CreditedSeconds);
        Assert.False(OfflineEarnings.HasPending);
        Assert.Equal(0, OfflineEarnings.QueuedSeconds);
    }

    /// <summary>
    /// An offer already shown is paid quietly at the next start, and one that only waited in the
    /// queue is shown. Hence 3600 s gives 2700 at once, and 7200 s comes up as an offer of 5400.
    /// </summary>
    [Fact]
    public void Closing_or_killing_the_game_with_a_return_queued_keeps_both_payments()
    {
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromHours(1));
        _s.StepSeconds(1);
        popup.GiveOfflineReward(TimeSpan.FromHours(2));
        // Killed with the offer on show and the second return queued: the next start pays the offer
        // and then shows the queued one.
        Kill(popup);
        _s.Step();
        var next = _s.BuildOffline();
        _s.Step(2);
        Assert.Equal(2700, _s.Money, 6);
        _s.StepSeconds(2);
        Assert.True(next.view.IsVisible);
        Assert.Equal(5400, next.Reward, 6);
        next.GiveOfflineReward(TimeSpan.FromMinutes(10));
        // Closing now pays the one on show and the one behind it.
        _s.Hud.Scene.App.Quit();
        // The last term is the ten queued minutes, 600 × 0.75 = 450. No frame runs after the quit,
        // so both payments must be made inside it.
        Assert.Equal(2700 + 5400 + 450, _s.Money, 6);
        Assert.False(OfflineEarnings.HasPending);
        Assert.Equal(0, OfflineEarnings.QueuedSeconds);
    }

    [Fact]
    public void The_first_start_on_a_new_data_folder_is_no_absence()
    {
        // The scope stores a last-active time for its tests. Without that key there is nothing to
        // measure an absence from, so even three days are dropped and not kept for later.
        PlayerPrefs.DeleteKey(TimeManager.LastActiveTimePrefKey);
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromDays(3));
        _s.StepSeconds(2);
        Assert.True(popup.view.IsHidden);
        Assert.Equal(0, _s.Money);
        Assert.False(OfflineEarnings.HasPending);
    }

    [Fact]
    public void Closing_the_game_with_the_popup_open_pays_the_amount()
    {
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromHours(1));
        _s.StepSeconds(1);
        Assert.True(popup.view.IsVisible);
        // The money is checked straight after this call, so the quit can't leave the payment to a
        // coin flight.
        _s.Hud.Scene.App.Quit();
        Assert.Equal(2700, _s.Money, 6);
        Assert.False(OfflineEarnings.HasPending);
    }

    [Fact]
    public void Closing_while_the_doubled_coins_fly_pays_the_doubled_amount_once()
    {
        // The flight has to outlast the quit, so that its landing callback comes when the amount
        // has already been paid.
        _s.FlyFrames = 1000;
        var popup = _s.BuildOffline();
        _s.Step();
        popup.GiveOfflineReward(TimeSpan.FromHours(1));
        _s.StepSeconds(1);
        popup.DoubleReward();
        _s.Step(5);
        Assert.Equal(0, _s.Money);
        _s.Hud.Scene.App.Quit();
        Assert.Equal(5400, _s.Money, 6);
        _s.Step(1200); // the coins land after all: nothing is left to pay
        Assert.Equal(5400, _s.Money, 6);
    }

    /// <summary>
    /// Once the offer has been on show, a kill counts as accepting it: the next start credits the
    /// single amount and opens no popup.
    /// </summary>
    [Fact]
    public void A_game_killed_with_the_offer_open_pays_it_at_the_next_start()
    {
        var first = _s.BuildOffline();
        _s.Step();
        first.GiveOfflineReward(TimeSpan.FromHours(1));
        _s.StepSeconds(1);
        Assert.True(first.view.IsVisible);
        // Killed: no quit; the next start on the same store finds the open offer.
        Kill(first);
        _s.Step();
        var next = _s.BuildOffline();
        _s.Step(2);
        Assert.Equal(2700, _s.Money, 6);
        Assert.True(next.view.IsHidden);
        Assert.False(OfflineEarnings.HasPending);
    }

    /// <summary>
    /// The counterpart of a kill with the offer open: this one was still waiting, so it is offered
    /// again and not paid unseen. Three hours is 10800 × 0.75 = 8100.
    /// </summary>
    [Fact]
    public void A_game_killed_before_its_popup_showed_shows_it_at_the_next_start()
    {
        var other = UiKit.Popup(_s.Hud.Canvas, "GamePlay", "Other");
        other.Show(true);
        GameManager.ActiveViews.Add(other);
        var first = _s.BuildOffline();
        _s.Step();
        first.GiveOfflineReward(TimeSpan.FromHours(3));
        _s.Step(5);
        Kill(first);
        // The other popup must go before the next start, or the new offer would wait behind it
        // too.
        GameManager.ActiveViews.Remove(other);
        other.Hide(true);
        _s.Step();
        var next = _s.BuildOffline();
        _s.StepSeconds(1);
        Assert.True(next.view.IsVisible);
        Assert.Equal(8100, next.Reward, 6);
    }

    /// <summary>Gone without quitting, as a killed process: its component and its view.</summary>
    private static void Kill(OfflineRewardPopup popup)
    {
        Caremont.Runtime.Core.Component.Destroy(popup);
        // The list is static, so an entry left behind would still count as an open popup and hold
        // back the next one.
        GameManager.ActiveViews.Remove(popup.view);
        popup.view.SetParent(null);
    }
}

/// <summary>
/// Runs the popup behind a real TimeManager, where only time confirmed by the service may count as
/// an absence.
/// </summary>
public sealed class OfflineRewardClockTests : IDisposable
{
    private static readonly DateTime ServerStart = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);
    private readonly TimeAwayScope _s = new();
    private bool _serviceUp = true;
    private DateTime _serverNow = ServerStart;

    public void Dispose() => _s.Dispose();

    // A launch: the trusted clock has no time until the service answers; last seen at ServerStart.
    private void Launch()
    {
        // The scope's constructor has already set a synced noon, so all of that is undone here.
        // Last seen moves back to 09:00, or the answers at 09:10 and 09:50 would lie before it.
        _s.Hud.Clock.UtcNow = ServerStart;
        TimeManager.IsServerSynced = false;
        TimeManager.Clock.HasTime = false;
        TimeManager.CurrentTime = DateTime.MinValue;
        TimeManager.LastActiveTime = ServerStart;
    }

    /// <summary>The real trusted clock, asking a time service that answers <c>_serverNow</c> while it is up.</summary>
    private void StartClock()
    {
        var clock = _s.Hud.Clock;
        // The responder reads both fields at each request, so a test can take the service down or
        // move its time after the clock has started.
        var http = new Caremont.Runtime.Services.FakeHttpService
        {
            Responder = _ => _serviceUp
                ? Caremont.Runtime.Services.HttpResult.Success(200, _serverNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture))
                : Caremont.Runtime.Services.HttpResult.Failure(Caremont.Runtime.Services.HttpErrorKind.Network, "down"),
        };
        // With the other two kinds of time source left empty, the fake service is the only one to
        // ask, and taking it down leaves the clock unsynced.
        var settings = new ServiceSettings
        {
            TimeServiceUrl = "https://time.test/utc",
            DateHeaderUrls = Array.Empty<string>(),
            SntpServers = Array.Empty<TimeServerAddress>(),
        };
        _s.Hud.Scene.CreateObject("Time").AddComponent(new TimeManager())
            .Init(http, clock, settings, trust: new TimeTrust { Earliest = ServerStart.AddYears(-1) }, monotonic: clock);
    }

    [Fact]
    public void A_device_clock_moved_while_the_trusted_clock_is_unsynced_credits_nothing_extra()
    {
        var clock = _s.Hud.Clock;
        Launch();
        StartClock();
        var popup = _s.BuildOffline();
        // Half-second frames keep long waits cheap: 60 s is 120 frames.
        void Seconds(double s) => _s.Hud.Step(dt: 0.5, frames: (int)(s / 0.5));
        void BackgroundTrip()
        {
            _s.Hud.Scene.App.SetPaused(true);
            Seconds(30);
            _s.Hud.Scene.App.SetPaused(false);
            Seconds(60); // five failing attempts, ten seconds apart, then the device clock
        }
        Seconds(2);
        Assert.True(TimeManager.IsServerSynced);

        // The service goes away; the player moves the device clock a day on, then two days back.
        _serviceUp = false;
        clock.UtcNow = clock.UtcNow.AddDays(1);
        BackgroundTrip();
        Assert.False(TimeManager.IsServerSynced);
        clock.UtcNow = clock.UtcNow.AddDays(-2);
        BackgroundTrip();
        Assert.False(TimeManager.IsServerSynced);
        Assert.Equal(0, _s.Money);
        Assert.True(popup.view.IsHidden);
        Assert.False(OfflineEarnings.HasPending);

        // The service answers again, ten minutes after the last trusted moment.
        _serviceUp = true;
        _serverNow = ServerStart.AddMinutes(10);
        // Coming back from a pause makes the clock ask again, and this time it gets an answer.
        _s.Hud.Scene.App.SetPaused(true);
        _s.Hud.Scene.App.SetPaused(false);
        Seconds(2);
        Assert.True(TimeManager.IsServerSynced);
        Assert.True(popup.view.IsVisible);
        popup.Hide();
        Seconds(2);
        // What the trusted clock saw away: about ten minutes, never the day.
        Assert.InRange(_s.Money, 50 * 0.015 * 590, 50 * 0.015 * 600);
    }

    [Fact]
    public void A_start_that_finds_a_killed_games_unshown_payment_pays_its_own_absence_after_it()
    {
        // As a game killed while its popup waited leaves the store: three hours accepted, never
        // shown, last seen at 09:00. The next start's first answer reads 09:50.
        Launch();
        TimeManager.RecordFirstRunTime(ServerStart.AddDays(-1));
        // Puts 10800 s in the store without any popup, as accepted but not yet shown.
        OfflineEarnings.Keep(3 * 3600);
        _serverNow = ServerStart.AddMinutes(50);
        var popup = _s.BuildOffline();
        StartClock();
        void Seconds(double s) => _s.Hud.Step(dt: 0.5, frames: (int)(s / 0.5));
        Seconds(2);
        Assert.True(TimeManager.IsServerSynced);
        Assert.True(popup.view.IsVisible);
        Assert.Equal(8100, popup.Reward, 6); // the left-over three hours first
        popup.Hide();
        _s.StepSeconds(3);
        Assert.True(popup.view.IsVisible);
        // 09:00 to 09:50 is 3000 s, and 3000 × 0.75 = 2250. It stays apart from the 8100 before
        // it.
        Assert.Equal(2250, popup.Reward, 6); // then this start's own fifty minutes
        popup.Hide();
        Seconds(2);
        Assert.Equal(8100 + 2250, _s.Money, 6);
        Assert.Equal(3 * 3600 + 50 * 60, popup.CreditedSeconds);
        Assert.False(OfflineEarnings.HasPending);
    }
}

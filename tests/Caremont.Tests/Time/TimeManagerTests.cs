/*
 * Drives the time service through a scene with a manual clock, covering the first sync, retries,
 * the fallback to the device clock, background trips and quitting. Frame moves the clock and ticks
 * the scene, while PumpUntil keeps ticking until a reply has been taken in. A few tests use a
 * local HTTP server with real requests; the others use a fake service with queued or pending
 * replies. The stored last active time links the parts: a sync compares it with the server time,
 * may raise the return event, and then replaces it. It therefore has to be set up, along with the
 * listeners, before the first tick.
 */
using System.Globalization;
using _Game.Scripts.Time;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Services;
using Caremont.Tests.Services;

namespace Caremont.Tests.Time;

/// <summary>
/// xUnit does not run classes that share a collection in parallel with each other.
/// </summary>
[Collection(WallClock.Name)]
public sealed class TimeManagerTests : TimeManagerFixture
{
    /// <summary>
    /// Months after the fixture's device time, so the two cannot be confused, and later than the
    /// earliest time the fixture's trust setting accepts.
    /// </summary>
    private static readonly DateTime ServerTime = new(2025, 6, 1, 8, 30, 0, DateTimeKind.Utc);

    [Fact]
    public void Successful_fetch_from_a_real_server_sets_and_trusts_the_clock()
    {
        using var server = new LocalHttpServer(ServerReply.Ok(Iso(ServerTime)));
        var tm = CreateTimeManager(new HttpService(), server.Url("/utc"));

        Frame();
        Assert.True(tm.IsFetching);
        Assert.False(TimeManager.IsServerSynced);
        // The default step is 0, so the manual clock stands still while the real reply arrives.
        // That is why the time below can be compared exactly.
        PumpUntil(() => TimeManager.IsServerSynced);

        Assert.Equal(ServerTime, TimeManager.CurrentTime);
        Assert.Equal(DateTimeKind.Utc, TimeManager.CurrentTime.Kind);
        Assert.True(TimeManager.HasTime);
        Assert.False(tm.IsFetching);
        Assert.Equal("2025-06-01 08:30:00", tm.curTime);
    }

    /// <summary>
    /// The last column is the request timeout in seconds. The server that never answers gets 0.2,
    /// because that case has to wait the timeout out in real time.
    /// </summary>
    public static TheoryData<string, ServerReply, double> FailedAttempts => new()
    {
        { "HTTP 500", new ServerReply(500, "oops"), 2 },
        { "body is not a date", ServerReply.Ok("<html>maintenance</html>"), 2 },
        { "empty body", ServerReply.Ok(""), 2 },
        { "accepts and never answers", ServerReply.Silent, 0.2 },
    };

    [Theory]
    [MemberData(nameof(FailedAttempts))]
    public void Failed_attempt_waits_ten_seconds_of_game_time_before_retrying(string _, ServerReply reply, double timeout)
    {
        using var server = new LocalHttpServer(reply);
        var http = new RecordingHttp(new HttpService(), Clock);
        var tm = CreateTimeManager(http, server.Url(), timeout);

        Frame();
        PumpUntil(() => tm.RetryCount == 1);
        Assert.False(TimeManager.IsServerSynced);
        Assert.False(TimeManager.HasTime);
        Assert.Equal(1, http.Calls);

        // Game time of the failure, from which the wait is measured. A frame to 0.1 s short of
        // RetryDelay must send nothing; 0.2 s more goes past it by 0.1 s and must send the second
        // request.
        var failedAt = Clock.Time;
        Frame(TimeManager.RetryDelay - 0.1);
        Assert.Equal(1, http.Calls);
        Frame(0.2);
        Assert.Equal(2, http.Calls);
        Assert.True(http.SentAt[1] - failedAt >= TimeManager.RetryDelay);
    }

    [Fact]
    public void Five_failures_fall_back_to_the_device_clock_unsynced_and_without_a_return_check()
    {
        using var server = new LocalHttpServer(new ServerReply(500, ""));
        var http = new RecordingHttp(new HttpService(), Clock);
        var tm = CreateTimeManager(http, server.Url());
        var raised = 0;
        TimeManager.OnUserReturnedAfterPeriod += _ => raised++;
        // Three days away would raise the event after a real sync, so the zero count below comes
        // from the missing sync and not from a short absence.
        TimeManager.LastActiveTime = Start.AddDays(-3);

        Frame();
        // Each frame adds half a second of game time, which lets the waits between attempts pass
        // without waiting for them in reality.
        PumpUntil(() => !tm.IsFetching, step: 0.5);

        Assert.Equal(TimeManager.MaxRetries, http.Calls);
        for (var i = 1; i < http.Calls; i++) Assert.True(http.SentAt[i] - http.SentAt[i - 1] >= TimeManager.RetryDelay);
        Assert.False(TimeManager.IsServerSynced);
        Assert.True(TimeManager.HasTime);
        Assert.Equal(Clock.UtcNow, TimeManager.CurrentTime);
        Assert.Equal(0, raised);
        // The device clock is not used to overwrite the stored time, so the absence can still be
        // measured at a later sync.
        Assert.Equal(Start.AddDays(-3), TimeManager.LastActiveTime);
        Assert.True(LogLines.Contains(LogLevel.Warning, "using the device clock"));

        // The fallback clock keeps running on real time.
        var before = TimeManager.CurrentTime;
        Frame(2);
        Assert.Equal(before.AddSeconds(2), TimeManager.CurrentTime);
    }

    /// <summary>
    /// Exactly 5 seconds is still no return, and 5.1 is. With -30 the server time lies before the
    /// stored time, and a negative absence must not raise the event either.
    /// </summary>
    [Theory]
    [InlineData(5.0, false)]
    [InlineData(5.1, true)]
    [InlineData(3600.0, true)]
    [InlineData(-30.0, false)]
    public void Return_event_fires_only_for_an_absence_of_more_than_five_seconds(double absenceSeconds, bool expected)
    {
        var lastActive = new DateTime(2025, 6, 1, 8, 0, 0, DateTimeKind.Utc);
        TimeManager.LastActiveTime = lastActive;
        // Rounds before the cast because a cast cuts off the fraction: 5.1 s should be 51,000,000
        // ticks, and a product a hair below that would lose one and break the exact comparison.
        var absence = TimeSpan.FromTicks((long)Math.Round(absenceSeconds * TimeSpan.TicksPerSecond));
        var returned = lastActive + absence;
        using var server = new LocalHttpServer(ServerReply.Ok(Iso(returned)));
        var absences = new List<TimeSpan>();
        TimeManager.OnUserReturnedAfterPeriod += absences.Add;
        CreateTimeManager(new HttpService(), server.Url());

        Frame();
        PumpUntil(() => TimeManager.IsServerSynced);

        if (expected)
        {
            Assert.Equal(absence, Assert.Single(absences));
            Assert.True(LogLines.Contains(LogLevel.Info,
                "User returned after " + absenceSeconds.ToString(CultureInfo.InvariantCulture) + " seconds"));
        }
        else
        {
            Assert.Empty(absences);
        }
        // The stored time follows the server whether or not the event fired. In the -30 case it
        // even moves back, from 08:00:00 to 07:59:30.
        Assert.Equal(returned, TimeManager.LastActiveTime);
    }

    [Fact]
    public void First_run_measures_from_the_device_clock_so_no_return_is_reported()
    {
        Assert.False(PlayerPrefsUtility.HasKey(TimeManager.LastActiveTimePrefKey));
        // With nothing stored, the device time Start stands in for the last active time. A reply
        // one second later makes an absence of 1 s, below the limit.
        var http = new FakeHttpService().EnqueueBody(Iso(Start.AddSeconds(1)));
        var raised = 0;
        TimeManager.OnUserReturnedAfterPeriod += _ => raised++;
        CreateTimeManager(http);

        PumpUntil(() => TimeManager.IsServerSynced);

        Assert.Equal(0, raised);
        Assert.Equal(Start.AddSeconds(1), TimeManager.LastActiveTime);
    }

    [Fact]
    public void Clock_follows_real_time_not_game_time_nor_device_clock_changes()
    {
        var http = new FakeHttpService().EnqueueBody(Iso(ServerTime));
        CreateTimeManager(http);
        PumpUntil(() => TimeManager.IsServerSynced);

        // A paused game must not stop the clock: three seconds pass and all three count, even at
        // scale 0.
        Clock.TimeScale = 0;
        Frame(3);
        Assert.Equal(ServerTime.AddSeconds(3), TimeManager.CurrentTime);

        Clock.TimeScale = 4;
        Clock.UtcNow = Clock.UtcNow.AddDays(2); // the player moves the device clock
        Frame(1.5);
        // 3 + 1.5 = 4.5 seconds. Counting scaled time would add 6 for the second frame, and
        // following the device clock would add two days.
        Assert.Equal(ServerTime.AddSeconds(4.5), TimeManager.CurrentTime);
    }

    [Fact]
    public void Before_the_first_sync_the_clock_is_year_one_and_safe_arithmetic_does_not_throw()
    {
        var http = new FakeHttpService();
        // A reply that stays open keeps the service unsynced for as long as the test needs; it is
        // completed at the end so that no task is left waiting.
        var pending = http.EnqueuePending();
        CreateTimeManager(http);
        Frame();
        Frame(2);

        Assert.False(TimeManager.HasTime);
        // Without a time the clock counts up from DateTime.MinValue: the first frame adds 0
        // seconds and the second adds 2.
        Assert.Equal(DateTime.MinValue.AddSeconds(2), TimeManager.CurrentTime);
        // Two seconds past the minimum less an hour would fall outside the DateTime range, where
        // plain subtraction throws; the helper stops at the minimum.
        Assert.Equal(DateTime.MinValue, TimeManager.AddClamped(TimeManager.CurrentTime, TimeSpan.FromHours(-1)));
        pending.SetResult(HttpResult.Failure(HttpErrorKind.Network, "x"));
    }

    [Fact]
    public void Clock_near_the_end_of_the_calendar_saturates_instead_of_throwing()
    {
        CreateTimeManager(new FakeHttpService().EnqueueBody(Iso(ServerTime)));
        PumpUntil(() => TimeManager.IsServerSynced);
        // One millisecond before the largest DateTime, so the first 5 s frame crosses the end and
        // the second starts from the value already at the limit.
        TimeManager.CurrentTime = new DateTime(DateTime.MaxValue.Ticks - TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
        LogLines.Clear();

        Frame(5);
        Frame(5);

        Assert.Equal(DateTime.MaxValue.Ticks, TimeManager.CurrentTime.Ticks);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Pause_while_synced_stores_the_time_and_resume_measures_the_absence()
    {
        // Equal to the first reply, so the first sync measures an absence of zero and the only
        // event counted below is the one after the resume.
        TimeManager.LastActiveTime = ServerTime;
        var http = new FakeHttpService().EnqueueBody(Iso(ServerTime));
        var absences = new List<TimeSpan>();
        TimeManager.OnUserReturnedAfterPeriod += absences.Add;
        CreateTimeManager(http);
        PumpUntil(() => TimeManager.IsServerSynced);
        Frame(2);

        Scene.App.SetPaused(true);
        Assert.Equal(ServerTime.AddSeconds(2), TimeManager.LastActiveTime);

        // Queued before the resume because resuming drops the synced state at once and asks for
        // the time again.
        http.EnqueueBody(Iso(ServerTime.AddSeconds(120)));
        Scene.App.SetPaused(false);
        Assert.False(TimeManager.IsServerSynced);
        PumpUntil(() => TimeManager.IsServerSynced);

        // The pause stored ServerTime + 2 s and the reply says ServerTime + 120 s, so the absence
        // is 118 s.
        Assert.Equal(TimeSpan.FromSeconds(118), Assert.Single(absences));
        Assert.Equal(2, http.Requests.Count);
    }

    [Fact]
    public void Pause_while_unsynced_stores_nothing_so_the_next_absence_counts_from_the_old_value()
    {
        var stored = ServerTime.AddHours(-1);
        TimeManager.LastActiveTime = stored;
        var http = new FakeHttpService();
        // The first request is left open across the pause. The resume must send one of its own and
        // use that answer, not wait for this one.
        var first = http.EnqueuePending();
        var absences = new List<TimeSpan>();
        TimeManager.OnUserReturnedAfterPeriod += absences.Add;
        CreateTimeManager(http);
        Frame();
        Frame(30);

        Scene.App.SetPaused(true);
        Assert.Equal(stored, TimeManager.LastActiveTime);

        http.EnqueueBody(Iso(ServerTime));
        Scene.App.SetPaused(false);
        PumpUntil(() => TimeManager.IsServerSynced);
        // The stored value is one hour before ServerTime. The 30 seconds played while unsynced do
        // not shorten the absence, because the pause stored nothing.
        Assert.Equal(TimeSpan.FromHours(1), Assert.Single(absences));
        first.SetResult(HttpResult.Failure(HttpErrorKind.Network, "late"));
    }

    [Fact]
    public void Focus_and_pause_reported_together_count_as_one_background_trip()
    {
        // Answers any number of requests, so the counts below show how often the service asked and
        // are not limited by a queue of replies.
        var http = new FakeHttpService { Responder = _ => HttpResult.Success(200, Iso(ServerTime)) };
        CreateTimeManager(http);
        PumpUntil(() => TimeManager.IsServerSynced);
        Assert.Single(http.Requests);

        Scene.App.SetFocus(false);
        Scene.App.SetPaused(true);
        Scene.App.SetPaused(false);
        Assert.Single(http.Requests); // still without focus: not back yet
        // Focus and pause were both lost, so the trip ends only when both are back. The second
        // request goes out with this call, without a frame in between.
        Scene.App.SetFocus(true);

        Assert.Equal(2, http.Requests.Count);
    }

    [Fact]
    public void Quitting_while_synced_stores_the_last_active_time()
    {
        var http = new FakeHttpService().EnqueueBody(Iso(ServerTime));
        CreateTimeManager(http);
        PumpUntil(() => TimeManager.IsServerSynced);
        // A minute of play after the sync makes the value stored on quitting differ from the one
        // the sync stored.
        Frame(60);

        Scene.App.Quit();

        Assert.Equal(ServerTime.AddSeconds(60), TimeManager.LastActiveTime);
    }

    [Fact]
    public void A_failing_listener_neither_silences_the_others_nor_skips_storing_the_time()
    {
        // Ten minutes is well over the limit, so the event is certain to be raised.
        TimeManager.LastActiveTime = ServerTime.AddMinutes(-10);
        var http = new FakeHttpService().EnqueueBody(Iso(ServerTime));
        var heard = 0;
        // Registered first on purpose: in a plain multicast call an exception here would keep the
        // second listener from running.
        TimeManager.OnUserReturnedAfterPeriod += _ => throw new InvalidOperationException("listener bug");
        TimeManager.OnUserReturnedAfterPeriod += _ => heard++;
        CreateTimeManager(http);

        PumpUntil(() => TimeManager.IsServerSynced);

        Assert.Equal(1, heard);
        Assert.Equal(ServerTime, TimeManager.LastActiveTime);
        Assert.True(LogLines.Contains(LogLevel.Error, "listener bug"));
    }

    [Fact]
    public void Unparsable_stored_last_active_time_reads_as_the_device_time()
    {
        // Text that is not a date must be treated like a missing value. It reads as the device
        // time, which equals the server's reply here, so the absence is zero and the bad text is
        // replaced by a proper time.
        PlayerPrefsUtility.SetString(TimeManager.LastActiveTimePrefKey, "yesterday-ish");
        var http = new FakeHttpService().EnqueueBody(Iso(Start));
        var raised = 0;
        TimeManager.OnUserReturnedAfterPeriod += _ => raised++;
        CreateTimeManager(http);

        PumpUntil(() => TimeManager.IsServerSynced);

        Assert.Equal(0, raised);
        Assert.Equal(Start, TimeManager.LastActiveTime);
    }
}

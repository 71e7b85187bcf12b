/*
 * Checks how the trusted clock runs between answers, what it does with an answer earlier than one
 * it already trusted, and when a stored last-seen time counts as an absence. Each test prepares
 * static state or preferences first, then starts a TimeManager with queued fake HTTP answers and
 * pumps until it is synchronised. Results are read from the static clock, the
 * OnUserReturnedAfterPeriod event and the log. The stall test uses a scene and counter of its own;
 * the others use the fixture's.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Time;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Time;

/// <summary>How far the trusted clock believes its sources, its own counter and the stored last-seen time.</summary>
public sealed class TrustedClockBoundsTests : TimeManagerFixture
{
    private static readonly DateTime ServerTime = new(2025, 6, 1, 8, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Moves when the test sets it, so a stall of five seconds needs no waiting.
    /// </summary>
    private sealed class ManualMonotonic : IMonotonicClock
    {
        public double Seconds { get; set; }
    }

    [Fact]
    public void A_stalled_frame_keeps_the_trusted_clock_right()
    {
        // The game's own frame clock, which clamps a long frame to a third of a second.
        var frames = new FrameClock();
        var scene = new Scene(frames);
        var counter = new ManualMonotonic();
        // No SNTP client is passed, which fits CreateSettings: its list of time servers is empty.
        scene.CreateObject("Time").AddComponent(new TimeManager())
            .Init(new FakeHttpService().EnqueueBody(Iso(ServerTime)), Clock, CreateSettings(), null, Trust, counter);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The answer arrives outside the frame loop, so real time limits the wait. Advancing by
        // zero keeps frame time still, which leaves the counter as the source of any later change.
        while (!TimeManager.IsServerSynced && watch.Elapsed.TotalSeconds < 5) { frames.Advance(0); scene.Tick(); Thread.Sleep(1); }
        Assert.True(TimeManager.IsServerSynced);

        // The process stalls for five seconds; the frame that follows is clamped.
        counter.Seconds += 5;
        frames.Advance(5);
        scene.Tick();

        // Shows that the frame clock did not take in the five seconds, so the next assertion can't
        // pass on frame time.
        Assert.True(frames.RealTime < 1);
        // An exact match is possible because the hand-set counter has moved by exactly five
        // seconds since the answer.
        Assert.Equal(ServerTime.AddSeconds(5), TimeManager.CurrentTime);
        scene.Clear();
    }

    [Fact]
    public void A_trusted_answer_earlier_than_one_already_trusted_moves_neither_the_clock_nor_a_boost_and_is_logged_once()
    {
        GameConfig.Instance = new GameConfig { rewardVideoMultipleTime = 5 };
        // The first answer is 09:30 and the next two are 08:30, an hour behind what is already
        // trusted.
        var http = new FakeHttpService().EnqueueBody(Iso(ServerTime.AddHours(1))).EnqueueBody(Iso(ServerTime)).EnqueueBody(Iso(ServerTime));
        var tm = CreateTimeManager(http);
        PumpUntil(() => TimeManager.IsServerSynced);
        var trusted = TimeManager.CurrentTime;
        GameConfig.RewardMultiplayerSeconds = trusted.AddMinutes(5);

        // Two refused answers are needed to show that the second one adds no log line.
        for (var i = 0; i < 2; i++)
        {
            tm.FetchServerTimeAndUpdateInternalTime();
            PumpUntil(() => TimeManager.IsServerSynced);
        }

        Assert.Equal(trusted, TimeManager.CurrentTime, TimeSpan.FromSeconds(1));
        // The boost must be neither cut nor lengthened: its five minutes remain, less up to a
        // second for the frames run since.
        Assert.InRange(GameConfig.RewardMultiplayerSeconds - TimeManager.CurrentTime, TimeSpan.FromMinutes(5) - TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5));
        var line = Assert.Single(LogLines.Lines, l => l.Message.Contains("earlier than the latest trusted time", StringComparison.Ordinal));
        // The one line has to name both times, the refused 08:30 and the trusted 09:30.
        Assert.Contains(ServerTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), line.Message);
        Assert.Contains(ServerTime.AddHours(1).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), line.Message);
    }

    /// <summary>
    /// The absence starts at the later of the two stored times. Last seen 3 hours ago and latest
    /// trusted 1 hour ago give 1 hour, and swapping them gives the same. A latest time 2 hours
    /// after the answer leaves no absence.
    /// </summary>
    [Theory]
    [InlineData("killed an hour ago, last stored in front", 3, 1, 1)]
    [InlineData("the latest time older than the last-seen one", 1, 3, 1)]
    [InlineData("the source answers before the latest time seen", 3, -2, 0)]
    public void An_absence_counts_only_from_the_latest_trusted_time_ever_seen(string _, double lastSeenHoursAgo, double latestHoursAgo, double awayHours)
    {
        TimeManager.LastActiveTime = ServerTime.AddHours(-lastSeenHoursAgo);
        Caremont.Runtime.Prefs.PlayerPrefs.SetString(TimeManager.LatestTrustedTimePrefKey,
            ServerTime.AddHours(-latestHoursAgo).ToString(_Game.Scripts.Data.Core.PlayerPrefsUtility.DateTimePattern, System.Globalization.CultureInfo.InvariantCulture));
        // Puts the first run well before each last-seen time, since one from before the first run
        // would not count.
        TimeManager.RecordFirstRunTime(ServerTime.AddDays(-10));
        var absences = new List<TimeSpan>();
        // Subscribes before the manager exists, because the event comes with the first answer.
        TimeManager.OnUserReturnedAfterPeriod += absences.Add;
        CreateTimeManager(new FakeHttpService().EnqueueBody(Iso(ServerTime)));

        PumpUntil(() => TimeManager.IsServerSynced);

        if (awayHours == 0) Assert.Empty(absences);
        else Assert.Equal(awayHours, Assert.Single(absences).TotalHours, 0.01);
        // Sets the lowest time the clock may show. For positive hours Math.Min gives 0, so it is
        // the answer itself; for -2 it is two hours later, 10:30, as the clock may not fall behind
        // a time it has trusted.
        Assert.True(TimeManager.CurrentTime >= ServerTime.AddHours(-Math.Min(0, latestHoursAgo)) - TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// A null leaves that time unstored. In the third row the last-seen time lies 24 hours before
    /// the first run; in the fourth there is no first run to measure against, so the absence
    /// counts.
    /// </summary>
    public static TheoryData<string, double?, double?, bool> LastSeen => new()
    {
        // last seen (hours before the answer; negative: after it), first run (hours before), raised
        { "an hour away", 1, 48, true },
        { "last seen in the future", -5, 48, false },
        { "last seen before the first run", 72, 48, false },
        { "an old last-seen time and no first run recorded yet", 30, null, true },
    };

    [Theory]
    [MemberData(nameof(LastSeen))]
    public void Only_a_last_seen_time_between_the_first_run_and_now_is_an_absence(string _, double? lastSeenHoursAgo, double? firstRunHoursAgo, bool raised)
    {
        if (lastSeenHoursAgo is { } l) TimeManager.LastActiveTime = ServerTime.AddHours(-l);
        if (firstRunHoursAgo is { } f) TimeManager.RecordFirstRunTime(ServerTime.AddHours(-f));
        var absences = new List<TimeSpan>();
        TimeManager.OnUserReturnedAfterPeriod += absences.Add;
        CreateTimeManager(new FakeHttpService().EnqueueBody(Iso(ServerTime)));

        PumpUntil(() => TimeManager.IsServerSynced);

        if (raised) Assert.InRange(Assert.Single(absences).TotalHours, lastSeenHoursAgo!.Value - 0.01, lastSeenHoursAgo.Value + 0.01);
        else Assert.Empty(absences);
        // The answer replaces the last-seen time in every row, including those where the old one
        // was refused.
        Assert.Equal(ServerTime, TimeManager.LastActiveTime, TimeSpan.FromSeconds(1));
        // Also covers the row that stores no first run: by now one has been recorded.
        Assert.NotNull(TimeManager.FirstRunTime);
    }

    /// <summary>
    /// Leaves the time service as the sole source, so each queued body answers one attempt.
    /// </summary>
    private static _Game.Scripts.Data.Core.ServiceSettings CreateSettings() => new()
    {
        TimeServiceUrl = "https://time.test/utc",
        DateHeaderUrls = Array.Empty<string>(),
        SntpServers = Array.Empty<_Game.Scripts.Data.Core.TimeServerAddress>(),
    };
}

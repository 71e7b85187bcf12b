/*
 * Checks how AnalyticsTimer adds up play time and how it compares the device clock with a server's
 * date. The play-time tests step frames on the fixture's clock, pause, resume or quit the app, and
 * read the static total. The date tests let the timer send real requests to a local server that
 * answers well, badly or not at all, and expect only the warnings and the last server time to
 * differ. The remaining tests cover header parsing and the settings for the address.
 */
using System.Globalization;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Analytics;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Services;
using Caremont.Tests.Services;
using Caremont.Tests.Time;

namespace Caremont.Tests.Analytics;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// TotalTimeSpent is static and parallel tests would add to each other's total.
/// </summary>
[Collection(WallClock.Name)]
public sealed class AnalyticsTimerTests : TimeManagerFixture
{
    /// <summary>
    /// Init follows AddComponent and has to come before the first frame, since it hands over the
    /// HTTP service, the clock and the settings.
    /// </summary>
    private AnalyticsTimer CreateTimer(IHttpService http, string url = "https://date.test/", double timeout = 2) =>
        Scene.CreateObject("Analytics").AddComponent(new AnalyticsTimer())
            .Init(http, Clock, new DateCheckSettings { Url = url, RequestTimeoutSeconds = timeout });

    /// <summary>
    /// Steps of at most one second, the last one shortened: 2.5 s runs as 1, 1 and 0.5. The small
    /// tolerance avoids an extra frame from rounding.
    /// </summary>
    private void Play(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 1) Frame(Math.Min(1, seconds - t));
    }

    [Fact]
    public void Play_time_counts_the_stretches_from_start_or_resume_to_pause_or_quit()
    {
        // A total from earlier sessions. New time must be added to it: 50 + 240 = 290 at the first
        // pause, and 30 more after the resume make 320.
        AnalyticsTimer.TotalTimeSpent = 50;
        var timer = CreateTimer(new FakeHttpService());
        // Lets the timer start. The exact 290 below shows that this frame adds nothing to the
        // total.
        Frame();

        Play(240);
        Scene.App.SetPaused(true);
        Assert.Equal(290f, AnalyticsTimer.TotalTimeSpent);

        Play(3600); // in the background
        Scene.App.SetPaused(false);
        Play(30);
        Scene.App.SetFocus(false); // focus loss is a pause on the desktop
        Scene.App.SetPaused(true); // and minimising during it is the same pause
        Assert.Equal(320f, AnalyticsTimer.TotalTimeSpent);

        Scene.App.Quit(); // a quit with no resume since the pause ends nothing twice
        Assert.Equal(320f, AnalyticsTimer.TotalTimeSpent);
        Assert.False(timer.IsStretchOpen);
    }

    [Fact]
    public void A_long_session_is_banked_at_each_periodic_check_without_counting_twice()
    {
        var http = new FakeHttpService();
        CreateTimer(http);
        Frame();

        // One second short of the periodic check, so nothing is banked yet. Two more seconds cross
        // it and bank about 300 s, with a range because the check may fall on a neighbouring
        // frame.
        Play(299);
        Assert.Equal(0f, AnalyticsTimer.TotalTimeSpent);
        Play(2);
        Assert.InRange(AnalyticsTimer.TotalTimeSpent, 299.9f, 301.1f);
        Assert.Single(http.Requests);

        // The quit banks only what came after the last check: 299 + 2 + 299 = 600. Three requests
        // have gone out by then, one near 300 s and two more up to and including the quit.
        Play(299);
        Scene.App.Quit();
        Assert.Equal(600f, AnalyticsTimer.TotalTimeSpent, 0.01f);
        Assert.Equal(3, http.Requests.Count);
        Assert.All(http.Requests, r => Assert.Equal("HEAD", r.Method));
    }

    [Fact]
    public void Moving_the_device_clock_neither_adds_nor_removes_play_time()
    {
        CreateTimer(new FakeHttpService());
        Frame();
        Play(100);
        // The device date jumps three days ahead and later ten days back, yet the total must be
        // 100 + 20 = 120. A stretch measured by subtracting dates would fail here.
        Clock.UtcNow = Clock.UtcNow.AddDays(3);
        Play(20);
        Clock.UtcNow = Clock.UtcNow.AddDays(-10);
        Scene.App.SetPaused(true);
        Assert.Equal(120f, AnalyticsTimer.TotalTimeSpent, 0.01f);
    }

    /// <summary>
    /// A clock that is off still yields a server time, so that row expects both a warning and a
    /// successful read: two hours are 7200 seconds. The rows without a usable date expect no server
    /// time.
    /// </summary>
    public static TheoryData<string, string, bool> Checks => new()
    {
        // server behaviour, expected warning ("" none), server time read
        { "date now", "", true },
        { "date two hours ahead", "Device clock differs from Google by 7200 seconds", true },
        { "status 500", "Failed to get time from Google.", false },
        { "garbage date", "Failed to parse server time from Google.", false },
        { "no date header", "Failed to parse server time from Google.", false },
        { "no answer", "Failed to get time from Google.", false },
    };

    private ServerReply Reply(string kind)
    {
        // Dated from the test's own clock, so the difference the timer finds is exactly the given
        // offset. The "r" format is the one HTTP uses for its Date header.
        ServerReply Dated(double ahead) => new(200, "", new Dictionary<string, string>
        {
            ["Date"] = Clock.UtcNow.AddSeconds(ahead).ToString("r", CultureInfo.InvariantCulture),
        });
        // A kind not named here falls through to the silent reply, so a misspelt row would act as
        // "no answer".
        return kind switch
        {
            "date now" => Dated(0),
            "date two hours ahead" => Dated(7200),
            "status 500" => new ServerReply(500, "down"),
            "garbage date" => new ServerReply(200, "", new Dictionary<string, string> { ["Date"] = "sometime tuesday" }),
            "no date header" => new ServerReply(200, "ok"),
            _ => ServerReply.Silent,
        };
    }

    [Theory]
    [MemberData(nameof(Checks))]
    public void Checks_only_report_and_leave_the_played_time_as_it_is(string kind, string warning, bool read)
    {
        // The handler runs on the server's thread; the clock only moves between pumps.
        using var server = new LocalHttpServer(_ => Reply(kind));
        // Only the silent server is meant to time out; the others answer, however busy the machine.
        // Its timeout still leaves a busy machine time to send the request the server counts.
        var timer = CreateTimer(new HttpService(), server.Url("/"), timeout: kind == "no answer" ? 1 : 10);
        // Starts the timer without letting any time pass, which keeps the total at a plain 301 +
        // 289 = 590.
        Frame(0);

        Play(301); // one periodic check on the way
        // Answered before the clock moves on: a reply stamped while frames still ran and read
        // after them would look like a device clock that drifted by those frames.
        PumpUntil(() => timer.ChecksCompleted == 1);
        // Stops at 590 s, short of a second periodic check; the second request is the one sent by
        // the pause.
        Play(289);
        Scene.App.SetPaused(true);
        Assert.Equal(590f, AnalyticsTimer.TotalTimeSpent, 0.01f);
        PumpUntil(() => timer.ChecksCompleted == 2);

        // Asserted again now that the second reply is in: the answer must not alter the total
        // banked at the pause.
        Assert.Equal(590f, AnalyticsTimer.TotalTimeSpent, 0.01f);
        var requests = server.RequestsOnceArrived(2);
        Assert.Equal(2, requests.Count);
        Assert.All(requests, r => Assert.Equal("HEAD", r.Method));
        Assert.Equal(read, timer.LastServerTime.HasValue);
        if (read) Assert.Equal(DateTimeKind.Utc, timer.LastServerTime!.Value.Kind);
        var warnings = LogLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
        // Without an expected warning there may be none at all; otherwise the start of the message
        // is enough, as the rest may vary.
        if (warning.Length == 0) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.StartsWith(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover the standard form, surrounding spaces and a zone offset: 10:00 at +02:00 is
    /// 08:00 UTC.
    /// </summary>
    [Theory]
    [InlineData("Tue, 04 Feb 2025 10:00:00 GMT", "2025-02-04T10:00:00")]
    [InlineData("  Tue, 04 Feb 2025 23:59:59 GMT ", "2025-02-04T23:59:59")]
    [InlineData("2025-02-04T10:00:00+02:00", "2025-02-04T08:00:00")]
    public void Date_headers_are_read_as_UTC_whatever_the_device_zone(string header, string utc)
    {
        Assert.True(AnalyticsTimer.TryParseDateHeader(header, out var parsed));
        Assert.Equal(DateTimeKind.Utc, parsed.Kind);
        // The expected text names no zone, so it is parsed without a shift. The kind was checked
        // above; here only the ticks count.
        Assert.Equal(DateTime.Parse(utc, CultureInfo.InvariantCulture), new DateTime(parsed.Ticks));
    }

    /// <summary>
    /// A refused address is replaced by the default instead of raising an error. Plain http passes
    /// only for the loopback row.
    /// </summary>
    [Theory]
    [InlineData("""{ "dateCheckUrl": "http://example.com/" }""", DateCheckSettings.DefaultUrl)]
    [InlineData("""{ "dateCheckUrl": "ftp://example.com/" }""", DateCheckSettings.DefaultUrl)]
    [InlineData("""{ "dateCheckUrl": "http://127.0.0.1:8080/" }""", "http://127.0.0.1:8080/")]
    [InlineData("""{ "dateCheckUrl": "https://date.example.org/" }""", "https://date.example.org/")]
    public void The_check_address_must_be_https_except_on_this_machine(string json, string url) =>
        Assert.Equal(url, DateCheckSettings.Parse(json, "services.json").Url);

    /// <summary>
    /// Reads the settings file from the test's output folder. The timeout is compared with the
    /// shared service settings, so a separate value for the date check would fail here.
    /// </summary>
    [Fact]
    public void Shipped_settings_name_the_service_and_share_the_request_timeout()
    {
        var s = DateCheckSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", ServiceSettings.FileName));
        Assert.StartsWith("https://", s.Url);
        Assert.Equal("Google", s.ServiceName);
        Assert.Equal(ServiceSettings.Current.RequestTimeoutSeconds, s.RequestTimeoutSeconds);
    }
}

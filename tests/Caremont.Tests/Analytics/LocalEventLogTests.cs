/*
 * Checks the local event log, which appends one JSON object per line to a file, rolls that file by
 * size and keeps recent events in memory. The analytics and attribution services both write
 * through such a log, and AnalyticsServices.Configure sets one up under a data folder. Each test
 * works in its own temporary folder and reads the files back to see what was written.
 */
using System.Text.Json;
using _Game.Scripts.Services.Analytics;
using _Game.Scripts.Session;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Services.Analytics;
using Caremont.Tests.Runtime;
using Caremont.Tests.Store;

namespace Caremont.Tests.Analytics;

public sealed class LocalEventLogTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Only names the path. The analytics folder is not created here, so the log has to create it
    /// before its first write.
    /// </summary>
    private string PathIn(string name) => Path.Combine(_dir.Path, "analytics", name);

    [Fact]
    public void Each_event_is_one_valid_JSON_line_even_with_awkward_text()
    {
        var file = PathIn("events.jsonl");
        var log = new LocalEventLog(file);
        // Both services share one log, so seq runs from 1 to 4 across them in call order.
        var analytics = new LocalAnalyticsService(log);
        var attribution = new LocalAttributionService(log);

        // The name holds quotes and a line break. Written unescaped, the break would split this
        // event in two and the file would have five lines.
        analytics.NewDesignEvent("step:\"quoted\"\nnext line:é✓");
        analytics.NewProgressionEvent(ProgressionStatus.Complete, "Level_1");
        attribution.TrackEvent("sng_level_achieved", [new("ltv", 0.5f), new("rewarded_views", 3)]);
        attribution.TrackAdRevenue(new AdRevenueRecord("SimulatedAds", "USD", 0.02, "GemPackOne", "reward_video"));

        var lines = File.ReadAllLines(file);
        Assert.Equal(4, lines.Length);
        Assert.Equal((byte)'{', File.ReadAllBytes(file)[0]); // plain UTF-8, no byte-order mark
        var docs = lines.Select(l => JsonDocument.Parse(l)).ToArray();
        Assert.Equal("step:\"quoted\"\nnext line:é✓", docs[0].RootElement.GetProperty("name").GetString());
        Assert.Equal("Complete", docs[1].RootElement.GetProperty("fields").GetProperty("status").GetString());
        // Field values are stored as strings, and a float is written with a point: 0.5f becomes
        // "0.5".
        Assert.Equal("0.5", docs[2].RootElement.GetProperty("fields").GetProperty("ltv").GetString());
        Assert.Equal("attribution", docs[3].RootElement.GetProperty("service").GetString());
        Assert.Equal(new long[] { 1, 2, 3, 4 }, docs.Select(d => d.RootElement.GetProperty("seq").GetInt64()));
    }

    [Fact]
    public void The_files_stay_bounded_and_the_newest_events_survive()
    {
        var file = PathIn("events.jsonl");
        var log = new LocalEventLog(file, capacity: 16) { MaxFileBytes = 2048, KeptFiles = 2 };
        // 2000 events are far more than three files of 2048 bytes can hold, so the log has to roll
        // many times and drop its oldest files.
        for (var i = 0; i < 2000; i++) log.Append("analytics", "design", "event_" + i);

        var files = Directory.GetFiles(Path.GetDirectoryName(file)!);
        // The live file plus the two kept ones.
        Assert.Equal(3, files.Length);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 2048));
        var last = File.ReadAllLines(file).Last();
        Assert.Equal("event_1999", JsonDocument.Parse(last).RootElement.GetProperty("name").GetString());
        // Parsing each line of all the files shows that a roll falls between lines and never cuts
        // one in half.
        Assert.All(files.SelectMany(File.ReadAllLines), l => JsonDocument.Parse(l).Dispose());
        Assert.Equal(16, log.Recent.Count);
    }

    [Fact]
    public void A_file_left_over_too_large_is_rolled_before_the_next_line()
    {
        var file = PathIn("events.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // 5001 bytes are already over the 4096 limit, so the size has to be checked before the
        // append, and against what is on disk.
        File.WriteAllText(file, new string('x', 5000) + "\n");
        var log = new LocalEventLog(file) { MaxFileBytes = 4096 };

        log.Append("analytics", "design", "fresh");

        Assert.Single(File.ReadAllLines(file));
        Assert.True(File.Exists(LocalEventLog.RotatedName(file, 1)));
    }

    [Fact]
    public void An_unwritable_file_is_logged_once_and_events_go_on_in_memory()
    {
        using var capture = new LogCapture();
        var blocker = Path.Combine(_dir.Path, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        // The parent of this path is a file, so the folder can't be created. This fails without
        // relying on access rights.
        var log = new LocalEventLog(Path.Combine(blocker, "events.jsonl"));

        log.Append("analytics", "design", "one");
        log.Append("analytics", "design", "two");

        Assert.True(log.FileFailed);
        Assert.Equal(2, log.Recent.Count);
        // Two appends but one error line: after the first failure the log stops reporting, while
        // Recent still takes both events.
        Assert.Single(capture.Sink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Configured_services_write_under_the_data_folder_and_echo_to_the_engine_log()
    {
        // The session context is begun before Configure, so the services belong to this test. The
        // capture is disposed first and the context last.
        using var context = SessionContext.Begin(new GameRandom());
        using var capture = new LogCapture();
        AnalyticsServices.Configure(_dir.Path);
        AnalyticsServices.Analytics.NewDesignEvent("upgrade:1:speed");

        var file = Path.Combine(_dir.Path, "analytics", "events.jsonl");
        Assert.Contains("upgrade:1:speed", File.ReadAllText(file));
        Assert.Contains(capture.Sink.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("upgrade:1:speed"));
    }
}

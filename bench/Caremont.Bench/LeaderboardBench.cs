/*
 * Measures the leaderboard in layers, on one board kept in a temporary folder. Run times
 * generating and loading it once each, hands it to View for the cost of ranking per time frame,
 * then to Screen for the cost of refreshing and animating the rows. The steps share the board and
 * a simulated time, so scores, ranks and time set by one step are what the next one starts from.
 * The figures are gathered in records and written as JSON at the end, after all measuring is done.
 */
using _Game.Scripts.UI.Leaderboard;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;
using Quillfern.Leaderboard.Script;

namespace Caremont.Bench;

/// <summary>
/// The shipped leaderboard (5000 competitors from content) ranked for each view, and its screen
/// refreshed with the player's row animating. Prints one JSON line:
///   --leaderboard [CALLS]   per view: time (mean, p50, p99) and bytes per GetDataAsync call;
///                           the screen: time and bytes of a refresh, and of each frame while the row animates
/// </summary>
public static class LeaderboardBench
{
    [ModuleInitializer]
    internal static void RunIfAsked()
    {
        NoRemote.SwitchOff();
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "--leaderboard");
        if (at < 0) return;
        // A missing, unreadable or non-positive count falls back to 5000, so View has at least one
        // sample.
        var calls = at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 5000;
        Console.WriteLine(Run(calls));
        Environment.Exit(0);
    }

    public static string Run(int calls)
    {
        Log.SetSinks();
        // An in-memory store keeps the bench from reading or changing saved preferences.
        PlayerPrefs.Store = new MemoryPreferenceStore();
        var dir = Path.Combine(Path.GetTempPath(), "caremont-board-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var config = ContentReader.ReadGameConfig(ContentReader.DefaultRoot);
            var settings = config.leaderBoardSettings;
            // Captured by the board's clock and by the ticks below, so moving this one variable
            // moves the board's time. With 5000 calls per view the two views add 10000 s and end
            // at 18:16:40 on the same day.
            var now = new DateTime(2025, 3, 12, 15, 30, 0); // a Wednesday afternoon
            // The fixed seed makes the random draws repeat from run to run.
            var board = config.earningsLeaderBoard!.Bind(settings, dir, () => now, new Random(1));
            GameConfig.UserName = "Bench";
            GameConfig.UserCountry = 0;

            var init = Stopwatch.StartNew();
            // This and the load are each timed once, without a warm-up, so the figures include
            // first-call costs such as JIT compilation.
            board.InitBoard();
            init.Stop();
            var load = Stopwatch.StartNew();
            var loaded = board.LoadFromFile();
            load.Stop();
            board.AddUserScore(1e8);

            var daily = View(board, LeaderboardType.Daily, calls, () => now = now.AddSeconds(1));
            var weekly = View(board, LeaderboardType.Weekly, calls, () => now = now.AddSeconds(1));
            // 5000 calls give 100 refreshes. The floor of 20 matters because Screen drops its
            // first 4 and averages the rest, which fails on an empty list.
            var screen = Screen(board, settings, Math.Max(20, calls / 50));

            return Json(j =>
            {
                j.WriteString("bench", "leaderboard");
                j.WriteNumber("competitors", board.Entries.Count);
                j.WriteNumber("generateAndSaveMs", Math.Round(init.Elapsed.TotalMilliseconds, 2));
                j.WriteNumber("loadMs", Math.Round(load.Elapsed.TotalMilliseconds, 2));
                j.WriteNumber("loaded", loaded);
                Write(j, "daily", daily);
                Write(j, "weekly", weekly);
                j.WriteStartObject("screen");
                j.WriteNumber("refreshes", screen.Refreshes);
                j.WriteNumber("refreshMeanMs", Math.Round(screen.RefreshMeanMs, 3));
                j.WriteNumber("refreshP99Ms", Math.Round(screen.RefreshP99Ms, 3));
                j.WriteNumber("refreshBytes", Math.Round(screen.RefreshBytes, 0));
                j.WriteNumber("animationFrames", screen.Frames);
                j.WriteNumber("animationFrameMeanMs", Math.Round(screen.FrameMeanMs, 4));
                j.WriteNumber("animationFrameP99Ms", Math.Round(screen.FrameP99Ms, 4));
                j.WriteNumber("animationBytesPerFrame", Math.Round(screen.FrameBytes, 1));
                j.WriteEndObject();
                j.WriteNumber("goalMs", 1);
            });
        }
        finally
        {
            // A folder that cannot be removed is left behind, so that clean-up does not replace
            // the result or an earlier exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private readonly record struct ViewFigures(int Rows, double MeanMs, double P50Ms, double P99Ms, double BytesPerCall, double BytesPerCompetitor);

    private static ViewFigures View(LeaderBoard board, LeaderboardType type, int calls, Action tick)
    {
        // Warm-up, left out of the figures; the time does not move during these calls.
        for (var i = 0; i < 500; i++) board.GetDataAsync(type);
        var samples = new double[calls];
        var rows = 0;
        // Read after the samples array is created, so the array is not counted. The counter covers
        // this thread only.
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++)
        {
            // Moves the time on before the timestamp is taken, so each ranking sees a new second
            // and the tick stays out of its sample.
            tick();
            var t0 = Stopwatch.GetTimestamp();
            rows = board.GetDataAsync(type).Count;
            samples[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        wall.Stop();
        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - alloc0) / calls;
        Array.Sort(samples);
        // The mean comes from the whole loop, ticks and timestamps included, while the percentiles
        // come from the single samples. Sorted, 5000 samples give p50 at index 2500 and p99 at
        // 4950.
        return new ViewFigures(rows, wall.Elapsed.TotalMilliseconds / calls, samples[calls / 2], samples[Math.Min(calls - 1, calls * 99 / 100)],
            bytes, bytes / Math.Max(1, board.Entries.Count));
    }

    private static void Write(Utf8JsonWriter j, string name, ViewFigures f)
    {
        j.WriteStartObject(name);
        j.WriteNumber("rows", f.Rows);
        j.WriteNumber("meanMs", Math.Round(f.MeanMs, 4));
        j.WriteNumber("p50Ms", Math.Round(f.P50Ms, 4));
        j.WriteNumber("p99Ms", Math.Round(f.P99Ms, 4));
        j.WriteNumber("bytesPerCall", Math.Round(f.BytesPerCall, 1));
        j.WriteNumber("bytesPerCompetitor", Math.Round(f.BytesPerCompetitor, 4));
        j.WriteEndObject();
    }

    private readonly record struct ScreenFigures(int Refreshes, double RefreshMeanMs, double RefreshP99Ms, double RefreshBytes, int Frames, double FrameMeanMs, double FrameP99Ms, double FrameBytes);

    /// <summary>Refreshes from a place 40 rows lower each time, then plays the animation out frame by frame.</summary>
    private static ScreenFigures Screen(LeaderBoard board, LeaderBoardSettings settings, int refreshes)
    {
        // Time moves only when Frame advances it, so the animation takes the same number of frames
        // on a fast or a slow machine.
        var clock = new ManualClock();
        var scene = new Scene(clock, "Bench");
        var canvas = new UICanvas();
        canvas.SetScreenSize(1280, 720);
        scene.AddSystem(new UIInputSystem(canvas));
        var screen = LeaderBoardScreen.Build(canvas, board, settings, scene.Tweens);
        screen.view.Show(instant: true);
        var list = new DrawList();
        // One whole frame at a fixed 1/60 s: the clock moves before the tick so that the scene
        // sees the new time, and the draw list is emptied and reused for each build.
        void Frame()
        {
            scene.Input.BeginFrame();
            clock.Advance(1 / 60.0);
            scene.Tick();
            list.Clear();
            canvas.BuildDrawList(list);
        }
        // Three simulated seconds for the opened screen to settle before anything is measured.
        for (var i = 0; i < 180; i++) Frame();

        var refresh = new List<double>();
        var frames = new List<double>();
        long refreshBytes = 0, frameBytes = 0;
        for (var r = 0; r < refreshes; r++)
        {
            // Alternates the views, so the 4 warm-up rounds exercise each of them twice.
            var type = r % 2 == 0 ? LeaderboardType.Daily : LeaderboardType.Weekly;
            screen.currentTimeFrame = type;
            // The index is zero-based, so a player found at 10 is given rank 50. The lookup and
            // both writes happen before the counters are read, which leaves only UpdateScroll in
            // the refresh sample.
            var rank = board.GetDataAsync(type).FindIndex(e => e.user.isLocalUser);
            board.SetUserRank(rank + 40, type);
            board.SetUserScore(1, type);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            screen.UpdateScroll();
            var t1 = Stopwatch.GetTimestamp();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            // Warm-up refreshes are left out of the figures.
            if (r >= 4)
            {
                refresh.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                refreshBytes += a1 - a0;
            }
            // 150 frames are 2.5 simulated seconds, played out before the next refresh begins.
            for (var f = 0; f < 150; f++)
            {
                var f0 = Stopwatch.GetTimestamp();
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                // Skips only the recording: the frame has already run, so warm-up rounds animate
                // as well.
                if (r < 4) continue;
                // Read before frames.Add, so growth of the list is not charged to the frame.
                frameBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                frames.Add((Stopwatch.GetTimestamp() - f0) * 1000.0 / Stopwatch.Frequency);
            }
        }
        screen.Destroy();
        refresh.Sort();
        frames.Sort();
        // 100 refreshes leave 96 samples, with p99 at index 95, and 96 * 150 = 14400 frame
        // samples.
        return new ScreenFigures(refresh.Count, refresh.Average(), refresh[Math.Min(refresh.Count - 1, refresh.Count * 99 / 100)], (double)refreshBytes / refresh.Count,
            frames.Count, frames.Average(), frames[Math.Min(frames.Count - 1, frames.Count * 99 / 100)], (double)frameBytes / frames.Count);
    }

    /// <summary>
    /// The body writes properties into an object that is already open. The inner using ends before
    /// the buffer is read, because disposing the writer flushes what it still holds.
    /// </summary>
    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            body(json);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}

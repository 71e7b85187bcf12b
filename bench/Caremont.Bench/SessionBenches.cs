/*
 * Measures a headless game session in modes picked from the command line by module initializers,
 * which act before the benchmark switcher and end the process when a mode was asked for. Each
 * SessionBenches mode starts a BusiestLocation on a new data folder, runs it until its state has
 * settled, measures, and copies the crowd and object counts before Finish stops the game and
 * deletes the folder. The figures then go out as one JSON line. HeadlessCpuAtRealTime is no mode
 * of its own and returns a plain ratio, while UiCensus has its own set-up and prints text.
 */
using _Game.Scripts.Economy;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Navigation;

namespace Caremont.Bench;

/// <summary>
/// Figures of the whole headless game on the busiest location at full stretch
/// (every room open at its last level, every upgrade bought, the bot playing).
/// Each prints one JSON line:
///   --sim-speed [GAME_MINUTES]   game seconds per wall second
///   --frame-alloc [FRAMES]       bytes allocated per steady-state frame
///   --path-query [QUERIES]       path query time on the location's own surface
///   --valuation [CALLS]          time and allocation of valuing every purchase on offer
/// </summary>
public static class SessionBenches
{
    [ModuleInitializer]
    internal static void RunIfAsked()
    {
        // Comes before any game code, since no other initializer can be relied on to have run
        // already.
        NoRemote.SwitchOff();
        var args = Environment.GetCommandLineArgs();
        string? line = null;
        // The first option found in this order wins, and only one mode runs per process.
        if (Arg(args, "--sim-speed", 10) is { } minutes) line = SimSpeed(minutes);
        else if (Arg(args, "--frame-alloc", 36_000) is { } frames) line = FrameAlloc((int)frames);
        else if (Arg(args, "--path-query", 20_000) is { } queries) line = PathQuery((int)queries);
        else if (Arg(args, "--valuation", 100_000) is { } calls) line = Valuation((int)calls);
        // With no mode asked for, start-up goes on to the normal entry point.
        if (line == null) return;
        Console.WriteLine(line);
        Environment.Exit(0);
    }

    /// <summary>
    /// Null means the option is absent; a missing, unreadable, zero or negative value gives the
    /// fallback. So --sim-speed alone gives 10, --sim-speed 2.5 gives 2.5 and --sim-speed 0 gives
    /// 10 again.
    /// </summary>
    private static double? Arg(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        if (at < 0) return null;
        return at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    /// <summary>A running busiest location, warmed up for two simulated minutes.</summary>
    private static (BusiestLocation Run, string Dir) Warm()
    {
        Log.SetSinks();
        var dir = BusiestLocation.NewDataDir("bench");
        var run = new BusiestLocation();
        // No bot: with every room at its last level it would fly on to the first location.
        run.Start(dir, bot: false);
        // Seeding follows Start and precedes the wait for play, so the location comes up with the
        // seeded progress.
        BusiestLocation.Seed(maxRooms: true);
        if (!run.RunUntilPlaying()) throw new InvalidOperationException("The location did not start.");
        // 7200 frames at 60 a second, which keeps start-up and the filling of the location out of
        // the measurements.
        for (var i = 0; i < 120 * 60; i++) run.Frame();
        return (run, dir);
    }

    private static void Finish(BusiestLocation run, string dir)
    {
        // The game stops before its folder goes. A failed delete with an IOException only leaves
        // the folder behind, so the finished measurement is still reported.
        run.Stop();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the live level, so callers take it before Finish; without a level both counts are
    /// zero.
    /// </summary>
    private static (int Customers, int Assistants) Crowd()
    {
        var level = GameManager.instance?.CurrentLevel;
        return level == null ? (0, 0) : (level.customers.Count, level.assistants.Count);
    }

    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        // The inner block must end before the buffer is read, because disposing the writer flushes
        // its last bytes into the stream.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            body(json);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Every room open halfway up its track and only the crowd upgrades bought, so every room
    /// level and most upgrades are on offer; then the valuation the hints run, called over and over.
    /// </summary>
    public static string Valuation(int calls)
    {
        Log.SetSinks();
        var dir = BusiestLocation.NewDataDir("bench");
        var run = new BusiestLocation();
        run.Start(dir, bot: false);
        var location = BusiestLocation.Seed(maxRooms: false);
        foreach (var g in location.generators)
        {
            g.IsUnlocked = true;
            // Integer division rounds down, so a room with 25 levels starts at 12 and still has
            // levels to sell.
            g.CurrentLevel = g.totalLevels / 2;
        }
        if (!run.RunUntilPlaying()) throw new InvalidOperationException("The location did not start.");
        for (var i = 0; i < 10 * 60; i++) run.Frame();
        var level = GameManager.instance!.CurrentLevel!;
        var money = _Game.Scripts.Economy.CurrencyManager.GetBalance(_Game.Scripts.Data.Core.CurrencyType.Money);
        // Unmeasured calls first, so one-time costs don't land in the samples.
        for (var i = 0; i < 2000; i++) level.ValuePurchases(money);
        // Allocated before the byte counter is read, so the array isn't charged to the calls.
        var samples = new double[calls];
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            // The balance changes with each call, so no call repeats the input of the one before
            // it.
            level.ValuePurchases(money + i);
            // Converts timer ticks to microseconds: at 10,000,000 ticks a second, 25 ticks are
            // 2.5.
            samples[i] = (Stopwatch.GetTimestamp() - t0) * 1_000_000.0 / Stopwatch.Frequency;
        }
        wall.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // Holds the outcome of the last call, from which the offers are counted.
        var valuation = level.Valuation;
        var offers = valuation.Count;
        var withPayback = 0;
        foreach (var o in valuation.Offers)
            if (o.HasPayback) withPayback++;
        Finish(run, dir);
        // The percentiles below index into sorted samples: with 100,000 calls, p99 is
        // samples[99000].
        Array.Sort(samples);
        return Json(j =>
        {
            j.WriteString("bench", "valuation");
            j.WriteNumber("rooms", location.generators.Count);
            j.WriteNumber("offers", offers);
            j.WriteNumber("offersWithPayback", withPayback);
            j.WriteNumber("calls", calls);
            // The mean comes from the whole loop's time, timestamp reads included, while the
            // percentiles come from the single samples.
            j.WriteNumber("meanMicroseconds", Math.Round(wall.Elapsed.TotalMilliseconds * 1000 / calls, 2));
            j.WriteNumber("p50Microseconds", Math.Round(samples[calls / 2], 2));
            j.WriteNumber("p99Microseconds", Math.Round(samples[Math.Min(calls - 1, calls * 99 / 100)], 2));
            j.WriteNumber("bytesPerCall", Math.Round((double)bytes / calls, 2));
            j.WriteNumber("goalMicroseconds", 50);
        });
    }

    public static string SimSpeed(double minutes)
    {
        var (run, dir) = Warm();
        // Game minutes times 60 seconds times 60 frames, so the default of 10 gives 36,000 frames.
        var frames = (long)(minutes * 60 * 60);
        var start = run.Session!.Clock.Time;
        // The served count, the path counters and the CPU time are running totals that include the
        // warm-up, hence these starting values.
        var served0 = _Game.Scripts.Data.GameConfig.TotalCustomerServed;
        var nav0 = Level.Surface;
        var searches0 = nav0 == null ? 0 : nav0.PathCacheHits + nav0.PathCacheMisses;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long renderTicks = 0;
        var session = run.Session;
        var wall = Stopwatch.StartNew();
        for (long i = 0; i < frames; i++)
        {
            // Drives the session directly, so that drawing the overlay can be timed apart from the
            // game step; the input frame is opened before the step that reads it.
            session.Input.BeginFrame();
            session.Frame(BusiestLocation.Step);
            var r0 = Stopwatch.GetTimestamp();
            session.Render(run.DrawList);
            renderTicks += Stopwatch.GetTimestamp() - r0;
        }
        wall.Stop();
        // Covers all threads of the process. A fresh Process object is fetched because an existing
        // one keeps the values it has already read.
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        var game = run.Session.Clock.Time - start;
        var crowd = Crowd();
        var nav = Level.Surface;
        var hits = nav?.PathCacheHits ?? 0;
        var misses = nav?.PathCacheMisses ?? 0;
        var commands = run.DrawList.Count;
        var served = _Game.Scripts.Data.GameConfig.TotalCustomerServed - served0;
        // The starting count is subtracted only if the surface is still the same one. With 500
        // searches before and 1,700 after, that gives 1,200; a replacement surface has its own
        // counters, so its total stands as it is.
        var searches = hits + misses - (nav == nav0 ? searches0 : 0);
        var objects = BusiestLocation.CountObjects(run.Session.Scene);
        Finish(run, dir);
        // Game seconds per wall second: 600 game seconds in 2 wall seconds give 300, which just
        // meets the floor.
        var speed = game / wall.Elapsed.TotalSeconds;
        return Json(j =>
        {
            j.WriteString("bench", "sim-speed");
            j.WriteNumber("gameSeconds", Math.Round(game, 1));
            j.WriteNumber("wallSeconds", Math.Round(wall.Elapsed.TotalSeconds, 3));
            j.WriteNumber("speed", Math.Round(speed, 1));
            // Per CPU second: steadier than wall time on a shared machine.
            j.WriteNumber("cpuSeconds", Math.Round(cpu, 3));
            // The tiny minimum prevents a division by zero when no CPU time was registered.
            j.WriteNumber("speedPerCpuSecond", Math.Round(game / Math.Max(1e-9, cpu), 1));
            j.WriteNumber("frameMicroseconds", Math.Round(wall.Elapsed.TotalMilliseconds * 1000 / frames, 1));
            // This share is also contained in frameMicroseconds, since drawing happens inside the
            // timed loop.
            j.WriteNumber("overlayMicroseconds", Math.Round(renderTicks * 1_000_000.0 / Stopwatch.Frequency / frames, 1));
            j.WriteNumber("customers", crowd.Customers);
            j.WriteNumber("assistants", crowd.Assistants);
            j.WriteNumber("sceneObjects", objects);
            j.WriteNumber("overlayCommands", commands);
            j.WriteNumber("customersServed", served);
            j.WriteNumber("pathSearches", searches);
            // Uses the surface's running totals, warm-up included. Without searches it writes 0,
            // because 0/0 would be NaN, which the JSON writer rejects.
            j.WriteNumber("pathCacheHitRate", hits + misses == 0 ? 0 : Math.Round((double)hits / (hits + misses), 3));
            j.WriteNumber("goal", 1000);
            j.WriteNumber("floor", 300);
            j.WriteBoolean("meetsFloor", speed >= 300);
        });
    }

    /// <summary>
    /// The headless game paced like a window (a frame every 1/60 s of wall time, sleeping in
    /// between): its CPU seconds per wall second, the floor for a window that draws nothing.
    /// </summary>
    public static double HeadlessCpuAtRealTime(double seconds)
    {
        var (run, dir) = Warm();
        var session = run.Session!;
        var clock = Stopwatch.StartNew();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var next = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            session.Input.BeginFrame();
            session.Frame(BusiestLocation.Step);
            // The deadline advances by a fixed step and not from the moment of waking, so a late
            // frame is made up by shorter waits afterwards and the average rate holds.
            next += BusiestLocation.Step;
            var wait = next - clock.Elapsed.TotalSeconds;
            // Sleeps whole milliseconds, rounded down: 14.7 ms left becomes 14. Under 1 ms it goes
            // straight to the next frame.
            if (wait >= 0.001) Thread.Sleep((int)(wait * 1000));
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        var wall = clock.Elapsed.TotalSeconds;
        Finish(run, dir);
        // 0.25 means a quarter of one core; work on several threads can push it above 1.
        return cpu / wall;
    }

    public static string FrameAlloc(int frames)
    {
        var (run, dir) = Warm();
        // Counts only this thread's allocations, whereas the collection count below is for the
        // whole process.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcs = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++) run.Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        gcs = GC.CollectionCount(0) - gcs;
        var crowd = Crowd();
        Finish(run, dir);
        var perFrame = (double)bytes / frames;
        return Json(j =>
        {
            j.WriteString("bench", "frame-alloc");
            j.WriteNumber("frames", frames);
            j.WriteNumber("bytes", bytes);
            j.WriteNumber("bytesPerFrame", Math.Round(perFrame, 1));
            j.WriteNumber("gen0Collections", gcs);
            j.WriteNumber("customers", crowd.Customers);
            j.WriteNumber("assistants", crowd.Assistants);
            j.WriteNumber("goal", 0);
            j.WriteNumber("floor", 64);
            // Here the floor is an upper limit: 1,152,000 bytes over 36,000 frames are 32 a frame,
            // which passes.
            j.WriteBoolean("meetsFloor", perFrame <= 64);
        });
    }

    public static string PathQuery(int queries)
    {
        var (run, dir) = Warm();
        var surface = Level.Surface ?? throw new InvalidOperationException("The location has no walkable surface.");
        var rng = new Random(42);
        // Origin is two-dimensional, and its Y is the world's Z.
        var min = new Vector3(surface.Origin.X, surface.SurfaceHeight, surface.Origin.Y);
        var size = new Vector3(surface.Width * surface.CellSize, 0, surface.Height * surface.CellSize);
        // Draws points over the surface's bounding rectangle until one lies within 0.5 m of
        // walkable ground; it would not return on a surface without any.
        Vector3 Walkable()
        {
            while (true)
            {
                var p = min + new Vector3((float)rng.NextDouble() * size.X, 0, (float)rng.NextDouble() * size.Z);
                if (surface.SamplePosition(p, 0.5f, AreaMask.All, out var hit)) return hit;
            }
        }
        var from = new Vector3[queries];
        var to = new Vector3[queries];
        // All pairs are drawn before timing starts, so the search for walkable points stays out of
        // the figures.
        for (var i = 0; i < queries; i++) { from[i] = Walkable(); to[i] = Walkable(); }
        var path = new NavPath();
        // Replays up to the first 1000 pairs unmeasured, with the same path object that the timed
        // loop reuses.
        for (var i = 0; i < Math.Min(1000, queries); i++) surface.CalculatePath(from[i], to[i], AreaMask.All, path);

        var us = new double[queries];
        var toUs = 1_000_000.0 / Stopwatch.Frequency;
        var found = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < queries; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            // Pairs without a path are timed too, so found tells how many of the samples were
            // successful searches.
            if (surface.CalculatePath(from[i], to[i], AreaMask.All, path)) found++;
            us[i] = (Stopwatch.GetTimestamp() - t0) * toUs;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Finish(run, dir);
        var mean = us.Average();
        Array.Sort(us);
        // Nearest-rank lookup in the sorted times: 20,000 samples and q = 0.5 read index 10,000.
        // The limit keeps q = 1 inside the array.
        double P(double q) => us[Math.Min(us.Length - 1, (int)(q * us.Length))];
        return Json(j =>
        {
            j.WriteString("bench", "path-query");
            j.WriteNumber("queries", queries);
            j.WriteNumber("found", found);
            j.WriteNumber("meanMicroseconds", Math.Round(mean, 2));
            j.WriteNumber("p50Microseconds", Math.Round(P(0.5), 2));
            j.WriteNumber("p99Microseconds", Math.Round(P(0.99), 2));
            j.WriteNumber("maxMicroseconds", Math.Round(us[^1], 2));
            j.WriteNumber("bytesPerQuery", Math.Round((double)bytes / queries, 1));
            j.WriteNumber("cells", surface.Width * surface.Height);
        });
    }
}

/// <summary>Where the overlay's draw pass goes: visited elements per top-level screen (--ui-census).</summary>
public static class UiCensus
{
    [ModuleInitializer]
    internal static void RunIfAsked()
    {
        NoRemote.SwitchOff();
        // Returns before any game is started, so other modes and plain benchmark runs are
        // unaffected.
        if (Array.IndexOf(Environment.GetCommandLineArgs(), "--ui-census") < 0) return;
        Log.SetSinks();
        var dir = BusiestLocation.NewDataDir("census");
        var run = new BusiestLocation();
        run.Start(dir, bot: false);
        BusiestLocation.Seed(maxRooms: true);
        run.RunUntilPlaying();
        for (var i = 0; i < 60 * 60; i++) run.Frame();
        var canvas = run.Session!.Canvas;
        foreach (var top in canvas.Children) Console.WriteLine($"{Visited(top, 1f),6} visited / {All(top),6} total  {top.Name}");
        var physics = run.Session.Scene.GetSystem<Caremont.Runtime.Physics.PhysicsWorld>();
        if (physics != null)
        {
            var triggers = physics.Colliders.Count(c => c.IsTrigger && c.IsActive);
            Console.WriteLine($"physics: {physics.Colliders.Count} volumes, {triggers} active triggers, {physics.TrackedBodies.Count} bodies ({physics.TrackedBodies.Count(b => b.IsActive)} active)");
        }
        // Goes one level deeper, listing only children with more than 20 visited elements to keep
        // the output short.
        foreach (var top in canvas.Children)
            foreach (var c in top.Children) if (Visited(c, 1f) > 20) Console.WriteLine($"   {Visited(c, 1f),6} {top.Name}/{c.Name}");
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < 20000; i++) run.Session.Render(run.DrawList);
        Console.WriteLine($"render alone: {sw.Elapsed.TotalMilliseconds * 1000 / 20000:0.0} us");
        var full = sw.Elapsed.TotalMilliseconds * 1000 / 20000;
        // Repeats the same measurement, showing how far two equal passes differ before the
        // comparisons below are read.
        sw.Restart();
        for (var i = 0; i < 20000; i++) run.Session.Render(run.DrawList);
        Console.WriteLine($"render again: {sw.Elapsed.TotalMilliseconds * 1000 / 20000:0.0} us");
        // Hides one screen at a time and shows it again, so the drop from the full time is roughly
        // that screen's cost: 30 us in full and 22 without it suggest 8. The loop runs over a copy
        // of the list, so toggling screens can't disturb it.
        foreach (var top in canvas.Children.ToArray())
        {
            if (!top.ActiveSelf) continue;
            top.SetActive(false);
            sw.Restart();
            for (var i = 0; i < 20000; i++) run.Session.Render(run.DrawList);
            Console.WriteLine($"   without {top.Name}: {sw.Elapsed.TotalMilliseconds * 1000 / 20000:0.0} us (of {full:0.0})");
            top.SetActive(true);
        }
        sw.Restart();
        for (var i = 0; i < 20000; i++) canvas.EnsureLayout();
        Console.WriteLine($"layout alone: {sw.Elapsed.TotalMilliseconds * 1000 / 20000:0.0} us");
        run.Stop();
        Environment.Exit(0);
    }

    /// <summary>
    /// Counts an element and its descendants as long as they are active and not practically
    /// transparent. Opacity multiplies on the way down, so 0.02 inside 0.04 gives 0.0008, and that
    /// whole branch counts as 0.
    /// </summary>
    private static int Visited(Caremont.Runtime.UI.UIElement e, float alpha)
    {
        if (!e.ActiveSelf) return 0;
        var a = alpha * e.Alpha;
        if (a <= 0.001f) return 0;
        var n = 1;
        foreach (var c in e.Children) n += Visited(c, a);
        return n;
    }

    /// <summary>
    /// Counts the element itself and all descendants, hidden ones included, as the total to hold
    /// Visited against; a leaf gives 1.
    /// </summary>
    private static int All(Caremont.Runtime.UI.UIElement e)
    {
        var n = 1;
        foreach (var c in e.Children) n += All(c);
        return n;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Session;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Bench;

/// <summary>
/// The soak without restarts (--soak HOURS --no-restart [--bot-videos]): one game played by the bot
/// for the whole run from a fresh profile, moving on as it clears hospitals and carrying its save
/// out and back in every half hour, so every location load of a long session happens in one
/// process. At each hour's end, after a full collection, it counts the levels and destroyed
/// objects still reachable and the live heap. Prints one JSON line; exits 1 when a check fails.
/// </summary>
public static class Marathon
{
    private const double HourSeconds = 3600;
    /// <summary>A destroyed object may still be on its way out (a sequence's last frame, a trigger's exit).</summary>
    private const double GraceSeconds = 10;
    private const int KeptMessages = 20;

    private sealed class Capture : ILogSink
    {
        public int Errors, Warnings;
        public readonly List<string> ErrorLines = new();

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                Errors++;
                if (ErrorLines.Count < KeptMessages) ErrorLines.Add(message);
            }
            else if (level == LogLevel.Warning) Warnings++;
        }
    }

    /// <summary>What one game of the run left behind: its levels and its destroyed objects, held weakly.</summary>
    private sealed class Watch
    {
        public readonly List<WeakReference<Level>> Levels = new();
        public readonly List<(WeakReference<GameObject> Object, double At)> Destroyed = new();
        public Level? Last;
        public int Loads;
        public GameSession Session = null!;

        public void Observe()
        {
            var level = GameManager.instance?.CurrentLevel;
            if (level == null || ReferenceEquals(level, Last)) return;
            Last = level;
            Levels.Add(new WeakReference<Level>(level));
        }

        public void Forget() => Last = null;

        private readonly ConditionalWeakTable<GameObject, StrongBox<double>> _destroyedAt = new();

        public void OnDestroyed(GameObject go)
        {
            var now = Session.Clock.RealTime;
            Destroyed.Add((new WeakReference<GameObject>(go), now));
            _destroyedAt.AddOrUpdate(go, new StrongBox<double>(now));
        }

        /// <summary>Still alive and not destroyed within the grace (the running level counts).</summary>
        public bool Kept(Level level, double now) =>
            !_destroyedAt.TryGetValue(level.gameObject, out var at) || now - at.Value > GraceSeconds;

        /// <summary>Reachable levels and destroyed objects older than the grace; dead entries are dropped.</summary>
        public (int Levels, int Destroyed) Count(double now)
        {
            Levels.RemoveAll(w => !w.TryGetTarget(out _));
            Destroyed.RemoveAll(d => !d.Object.TryGetTarget(out _));
            // The watch's own lists must not pass for growth of the game's heap.
            Destroyed.TrimExcess();
            Levels.TrimExcess();
            var levels = 0;
            foreach (var w in Levels) if (w.TryGetTarget(out var l) && Kept(l, now)) levels++;
            var old = 0;
            foreach (var d in Destroyed) if (now - d.At > GraceSeconds) old++;
            return (levels, old);
        }
    }

    public static (string Json, bool Ok) Run(double hours, bool videos)
    {
        var capture = new Capture();
        Log.SetSinks(capture);
        var dir = BusiestLocation.NewDataDir("marathon");
        var run = new BusiestLocation();
        var total = hours * HourSeconds;
        var watch = new Watch();
        var heaps = new List<long>();
        var objects = new List<int>();
        var outside = new List<int>();
        var levelsPerHour = new List<int>();
        var destroyedPerHour = new List<int>();
        long frames = 0;
        long rssMax = 0;
        var notPlaying = false;
        string? crash = null, path = null;
        var wall = Stopwatch.StartNew();
        Action countLoad = () => watch.Loads++;
        GameSession? session = null;
        int cleared = 0, location = 0, imported = 0;
        long served = 0;

        try
        {
            session = run.Start(dir, bot: true, videos: videos);
            watch.Session = session;
            session.Scene.ObjectDestroyed += watch.OnDestroyed;
            GameManager.GameReset += countLoad;
            if (!run.RunUntilPlaying()) notPlaying = true;
            var nextHour = HourSeconds;
            var nextLook = 0.0;
            while (session.Clock.RealTime < total - 1e-9)
            {
                run.Frame();
                frames++;
                var now = session.Clock.RealTime;
                if (now >= nextLook)
                {
                    nextLook = now + 1;
                    watch.Observe();
                }
                if (now < nextHour - 1e-9 && now < total - 1e-9) continue;
                nextHour += HourSeconds;

                // The hour's end: the running level is the only one that may be reached.
                watch.Forget();
                BusiestLocation.HeapAfterFullGc();
                var (levels, destroyed) = watch.Count(now);
                // Again once the watch has dropped its dead entries, so the figure is the game's.
                var heap = BusiestLocation.HeapAfterFullGc();
                heaps.Add(heap);
                levelsPerHour.Add(levels);
                destroyedPerHour.Add(destroyed);
                var all = BusiestLocation.CountObjects(session.Scene);
                objects.Add(all);
                var cast = Under(GameManager.instance?.CurrentLevel) + Under(PoolManager.instance) + Under(_Game.Scripts.UI.World.CharacterUI.instance);
                outside.Add(all - cast);
                rssMax = Math.Max(rssMax, Rss());
                if (path == null && (levels > 1 || destroyed > 0)) path = PathToKept(watch, session, now);
                watch.Observe();
            }
        }
        catch (Exception e)
        {
            crash = e.ToString();
        }
        wall.Stop();
        rssMax = Math.Max(rssMax, Rss());
        try
        {
            cleared = session?.Bot?.Report.LocationClearedAt.Count ?? 0;
            imported = session?.Bot?.Report.SavesImported ?? 0;
            location = GameConfig.TotalLevelsCleared + 1;
            served = GameConfig.TotalCustomerServed;
        }
        catch (Exception e) { crash ??= e.ToString(); }
        GameManager.GameReset -= countLoad;
        var loads = Math.Max(0, watch.Loads - 1);
        var seconds = session?.Clock.RealTime ?? 0;
        try { run.Stop(); } catch (Exception e) { crash ??= e.ToString(); }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }

        var failures = new List<string>();
        if (crash != null) failures.Add("exception");
        if (capture.Errors > 0) failures.Add("error log lines");
        if (notPlaying) failures.Add("location did not start");
        if (levelsPerHour.Any(n => n > 1)) failures.Add("an old level stayed reachable");
        if (destroyedPerHour.Any(n => n > 0)) failures.Add("a destroyed object stayed reachable");
        // Growth of the running game, not of one hour: the last hour against the first.
        if (heaps.Count > 1 && heaps[^1] > heaps[0] * 1.10 + 2_000_000) failures.Add("managed heap grew");
        // The cast (the level, its characters and their markers) grows and shrinks with the size of
        // each hospital and is rebuilt at every load; everything beside it must not grow at all.
        if (outside.Count > 1 && outside[^1] > outside[0]) failures.Add("scene objects grew");

        static double Mb(long bytes) => Math.Round(bytes / 1e6, 1);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("bench", "soak");
            json.WriteString("mode", "no-restart");
            json.WriteBoolean("ok", failures.Count == 0);
            json.WriteBoolean("videos", videos);
            json.WriteNumber("hours", Math.Round(seconds / HourSeconds, 3));
            json.WriteNumber("wallSeconds", Math.Round(wall.Elapsed.TotalSeconds, 1));
            json.WriteNumber("speed", Math.Round(seconds / Math.Max(1e-9, wall.Elapsed.TotalSeconds), 1));
            json.WriteNumber("frames", frames);
            json.WriteNumber("sessions", 1);
            // Location loads after the first: each move to the next hospital and each imported save.
            json.WriteNumber("loads", loads);
            json.WriteNumber("locationsCleared", cleared);
            json.WriteNumber("location", location);
            json.WriteNumber("savesImported", imported);
            json.WriteNumber("customersServed", served);
            json.WriteNumber("liveLevels", levelsPerHour.Count > 0 ? levelsPerHour.Max() : 0);
            json.WriteNumber("destroyedObjectsReachable", destroyedPerHour.Count > 0 ? destroyedPerHour.Max() : 0);
            json.WriteNumber("heapFirstHourMb", heaps.Count > 0 ? Mb(heaps[0]) : 0);
            json.WriteNumber("heapLastHourMb", heaps.Count > 0 ? Mb(heaps[^1]) : 0);
            json.WriteNumber("rssMaxMb", Mb(rssMax));
            json.WriteString("gcHeapHardLimit", Environment.GetEnvironmentVariable("DOTNET_GCHeapHardLimit") ?? "");
            json.WriteNumber("objectsFirstHour", objects.Count > 0 ? objects[0] : 0);
            json.WriteNumber("objectsLastHour", objects.Count > 0 ? objects[^1] : 0);
            json.WriteNumber("objectsBesideCastFirstHour", outside.Count > 0 ? outside[0] : 0);
            json.WriteNumber("objectsBesideCastLastHour", outside.Count > 0 ? outside[^1] : 0);
            Array("heapPerHourMb", heaps.Select(h => Mb(h)));
            Array("liveLevelsPerHour", levelsPerHour.Select(n => (double)n));
            Array("objectsPerHour", objects.Select(n => (double)n));
            Array("objectsBesideCastPerHour", outside.Select(n => (double)n));
            json.WriteNumber("errors", capture.Errors);
            json.WriteNumber("warnings", capture.Warnings);
            json.WriteStartArray("failures");
            foreach (var f in failures) json.WriteStringValue(f);
            json.WriteEndArray();
            json.WriteStartArray("errorLines");
            foreach (var l in capture.ErrorLines) json.WriteStringValue(l);
            json.WriteEndArray();
            if (path != null) json.WriteString("retentionPath", path);
            if (crash != null) json.WriteString("exception", crash);
            json.WriteEndObject();

            void Array(string name, IEnumerable<double> values)
            {
                json.WriteStartArray(name);
                foreach (var v in values) json.WriteNumberValue(v);
                json.WriteEndArray();
            }
        }
        return (System.Text.Encoding.UTF8.GetString(buffer.ToArray()), failures.Count == 0);
    }

    /// <summary>Objects at and below the component's object (none when it is gone).</summary>
    private static int Under(Component? owner)
    {
        if (owner == null || owner.IsDestroyed) return 0;
        var n = 0;
        Count(owner.transform);
        return n;

        void Count(Transform t)
        {
            n++;
            for (var i = 0; i < t.ChildCount; i++) Count(t.GetChild(i));
        }
    }

    private static long Rss()
    {
        using var self = Process.GetCurrentProcess();
        return Math.Max(self.WorkingSet64, self.PeakWorkingSet64);
    }

    /// <summary>How the first level or destroyed object kept past its time is still reached.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string PathToKept(Watch watch, GameSession session, double now)
    {
        var running = GameManager.instance?.CurrentLevel;
        var kept = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var w in watch.Levels) if (w.TryGetTarget(out var l) && !ReferenceEquals(l, running) && watch.Kept(l, now)) kept.Add(l);
        foreach (var d in watch.Destroyed) if (now - d.At > GraceSeconds && d.Object.TryGetTarget(out var g)) kept.Add(g);
        return RetentionPath.Find(kept.Contains,
            [("scene", session.Scene), ("session", session), ("context", SessionContext.Current)],
            [typeof(Level).Assembly, typeof(GameSession).Assembly, typeof(Scene).Assembly]) ?? "(not reached from the scene, the session or the statics)";
    }
}

using System.Globalization;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Bench;

/// <summary>
/// A headless session on the last (largest) location, driven the way the headless
/// runner does it. The trusted clock is answered from simulated time, so boosts and
/// timers run on game time and a restart continues where the last run stopped.
/// </summary>
public sealed class BusiestLocation
{
    public const double Step = 1.0 / 60.0;

    /// <summary>Seconds of simulated real time before the running session.</summary>
    public double ElapsedBefore { get; set; }
    /// <summary>After the build, or the trusted clock would refuse the answers.</summary>
    public DateTime Epoch { get; } = BuildInfo.Date.AddDays(1).AddHours(8);
    public GameSession? Session { get; private set; }
    public readonly DrawList DrawList = new();

    /// <summary>Seconds the game spent closed between sessions (the trusted clock runs on through them).</summary>
    public double AwaySeconds { get; set; }
    /// <summary>The time the time service first answered in the running session, or null before it was asked.</summary>
    public DateTime? FirstTimeAnswer { get; private set; }
    public DateTime SimulatedNow => Epoch.AddSeconds(ElapsedBefore + AwaySeconds + (Session?.Clock.RealTime ?? 0));

    public static string NewDataDir(string purpose)
    {
        var dir = Path.Combine(Path.GetTempPath(), "caremont-" + purpose + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public GameSession Start(string dataDir, bool bot = true, bool videos = false, int? seed = null)
    {
        // The time service answers from simulated time; the other sources are left out.
        Directory.CreateDirectory(dataDir);
        FirstTimeAnswer = null;
        var services = Path.Combine(dataDir, "services.json");
        File.WriteAllText(services, """{ "timeServiceUrl": "https://time.invalid/utc", "dateHeaderUrls": [], "sntpServers": [], "reviewPageUrl": "https://review.invalid/caremont" }""");
        var session = GameSession.Start(new GameOptions
        {
            DataDir = dataDir,
            Headless = true,
            Bot = bot,
            BotVideos = videos,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = Answer },
            ServicesFile = services,
            NoRemote = true,
            Seed = seed,
        });
        Session = session;
        if (session.StartupError != null) throw new InvalidOperationException("The game did not start: " + session.StartupError);
        return session;
    }

    private HttpResult Answer(HttpRequestRecord request)
    {
        var now = SimulatedNow;
        if (request.Url.Contains("/utc", StringComparison.Ordinal))
        {
            FirstTimeAnswer ??= now;
            return HttpResult.Success(200, now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture));
        }
        if (request.Url.Contains("country", StringComparison.Ordinal))
            return HttpResult.Success(200, "US");
        // The date check compares the device clock, which is real time.
        var headers = new Dictionary<string, string> { ["Date"] = DateTime.UtcNow.ToString("R", CultureInfo.InvariantCulture) };
        return HttpResult.Success(200, "", headers);
    }

    /// <summary>
    /// Puts the player on the last location with the most patients and staff it allows
    /// (the extra-patient and extra-assistant upgrades bought). With <paramref name="maxRooms"/>
    /// every upgrade is bought and every room open at its last level; without, the rooms and
    /// the other upgrades are left to the bot. Call after Start and before the first frame.
    /// </summary>
    public static LevelConfig Seed(bool maxRooms)
    {
        var config = GameConfig.Instance;
        var last = config.levels.Count - 1;
        var cleared = GameConfig.TotalLevelsCleared;
        if (cleared % config.levels.Count != last) GameConfig.TotalLevelsCleared = cleared - cleared % config.levels.Count + last;
        var location = config.levels[last];
        foreach (var u in location.upgrades.upgrades)
            if (maxRooms || u.rewardType is eUpgradeType.AddCustomer or eUpgradeType.AddAssistant) u.IsUnlocked = true;
        if (!maxRooms) return location;
        foreach (var g in location.generators)
        {
            g.IsUnlocked = true;
            g.CurrentLevel = g.totalLevels;
        }
        return location;
    }

    public void Frame()
    {
        var s = Session!;
        s.Input.BeginFrame();
        s.Frame(Step);
        s.Render(DrawList);
    }

    /// <summary>Runs until the running location is up (its main loop started), at most a simulated minute.</summary>
    public bool RunUntilPlaying()
    {
        for (var i = 0; i < 60 * 60; i++)
        {
            if (GameManager.instance?.CurrentLevel is { IsRunning: true }) return true;
            Frame();
        }
        return false;
    }

    public void Stop()
    {
        if (Session == null) return;
        ElapsedBefore += Session.Clock.RealTime;
        // The last frame's commands reach its screens (a world drawn mid-flight holds the flight screen).
        DrawList.Clear();
        Session.Dispose();
        Session = null;
    }

    /// <summary>Every object in the scene, active or not.</summary>
    public static int CountObjects(Scene scene)
    {
        var n = 0;
        foreach (var root in scene.Roots) n += Count(root.Transform);
        return n;
    }

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    public static long HeapAfterFullGc()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}

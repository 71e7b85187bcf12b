using System.Diagnostics;
using _Game.Scripts.Bot;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace _Game.Scripts.Bootstrap;

/// <summary>What a headless bot run through the first locations measured.</summary>
public sealed class BotRunResult
{
    public BotRunResult(IReadOnlyList<LocationTimeline> locations, double gameSeconds, double wallSeconds, string? error, double bestBuyAgreement = 0)
    {
        BestBuyAgreement = bestBuyAgreement;
        Locations = locations;
        GameSeconds = gameSeconds;
        WallSeconds = wallSeconds;
        Error = error;
    }

    public IReadOnlyList<LocationTimeline> Locations { get; }
    public double GameSeconds { get; }
    public double WallSeconds { get; }
    /// <summary>Why the run stopped short (no start, time limit, stopped clock); null when it got through.</summary>
    public string? Error { get; }
    /// <summary>Share of the bot's purchases that the hints marked best at that moment.</summary>
    public double BestBuyAgreement { get; }
}

/// <summary>
/// Plays a fresh profile headless with the bot, no videos and no network, frame by frame at
/// 1/60 s, until the asked number of locations is cleared. Used by the balance report and tests.
/// </summary>
public static class BotRun
{
    public const double Step = 1.0 / 60.0;

    /// <summary>The seed of balance runs: the same content gives the same report.</summary>
    public const int DefaultSeed = 1;

    /// <summary>A headless game the bot plays without videos, every service down, seeded: the measuring runs' set-up.</summary>
    public static GameOptions OfflineBot(string dataDir, int seed, string? contentRoot = null) => new()
    {
        DataDir = dataDir,
        ContentRoot = contentRoot,
        Headless = true,
        Bot = true,
        BotVideos = false,
        Reachability = new FakeReachability(),
        Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "measuring runs are offline") },
        NoRemote = true,
        Seed = seed,
    };

    public static BotRunResult Play(int locations, double maxGameSeconds, string? contentRoot = null, int seed = DefaultSeed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "caremont-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wall = Stopwatch.StartNew();
        try
        {
            using var session = GameSession.Start(OfflineBot(dir, seed, contentRoot));
            if (session.StartupError is { } problem)
                return new BotRunResult(Array.Empty<LocationTimeline>(), 0, wall.Elapsed.TotalSeconds, "the game did not start: " + problem);
            var list = new DrawList();
            string? error = null;
            var stalledSince = -1.0;
            // The bot joins when the game scene has loaded behind the splash.
            while (session.Bot is not { } bot || bot.Report.Timeline.Cleared < locations)
            {
                if (session.Clock.Time >= maxGameSeconds)
                {
                    error = $"stopped at the limit of {maxGameSeconds:F0} game seconds";
                    break;
                }
                // A stopped clock (an ad the bot cannot close) would otherwise spin forever.
                if (session.Clock.TimeScale <= 0)
                {
                    if (stalledSince < 0) stalledSince = session.Clock.RealTime;
                    else if (session.Clock.RealTime - stalledSince > 600)
                    {
                        error = "the game clock stayed stopped";
                        break;
                    }
                }
                else stalledSince = -1;
                session.Input.BeginFrame();
                session.Frame(Step);
                session.Render(list);
                if (session.QuitRequested)
                {
                    error = "the game asked to quit";
                    break;
                }
            }
            var timeline = session.Bot?.Report.Timeline.Locations.ToArray() ?? Array.Empty<LocationTimeline>();
            var gameSeconds = session.Clock.Time;
            var agreement = session.Bot?.Report.BestBuyAgreement ?? 0;
            session.App.Quit();
            return new BotRunResult(timeline, gameSeconds, wall.Elapsed.TotalSeconds, error, agreement);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException e) { Log.Warning("Balance run: temp folder left behind: " + e.Message); }
            catch (UnauthorizedAccessException e) { Log.Warning("Balance run: temp folder left behind: " + e.Message); }
        }
    }
}

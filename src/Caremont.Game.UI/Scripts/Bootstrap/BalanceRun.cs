using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using _Game.Scripts.Economy;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace _Game.Scripts.Bootstrap;

/// <summary>What one measured run plays: a fresh profile, the tour on, with or without every video.</summary>
public sealed record BalanceRunSettings
{
    public int Locations { get; init; } = 6;
    public int Seed { get; init; } = 1;
    /// <summary>The bot watches every video the game offers.</summary>
    public bool Videos { get; init; }
    /// <summary>Game seconds to play on after the locations are cleared (the 24-hour figures); 0 stops there.</summary>
    public double PlayUntilSeconds { get; init; }
    public string? ContentRoot { get; init; }
}

/// <summary>One location of a measured run, in game minutes and money per second.</summary>
public sealed class BalanceLocation
{
    public int Number { get; set; }
    public string Title { get; set; } = "";
    public double Minutes { get; set; }
    public double LongestWaitMinutes { get; set; }
    /// <summary>Money per second patients really paid over the last five minutes before the flight.</summary>
    public double TopIncome { get; set; }
    public double TravelPrice { get; set; }
    public Dictionary<string, double> Money { get; set; } = new();
}

/// <summary>What a measured run found; one JSON object per run, read back by the report.</summary>
public sealed class BalanceRunResult
{
    public string Mode { get; set; } = "none";
    public int Seed { get; set; }
    public string? Error { get; set; }
    public List<BalanceLocation> Locations { get; set; } = new();
    /// <summary>Money by source over the cleared locations.</summary>
    public Dictionary<string, double> Money { get; set; } = new();
    /// <summary>The largest video reward in seconds of the money patients paid per second over the five minutes before it.</summary>
    public double LargestVideoRewardSeconds { get; set; }
    public string LargestVideoRewardSource { get; set; } = "";
    public double GemsEarned { get; set; }
    public double GemsSpent { get; set; }
    /// <summary>Game minutes to the first gem spent; -1 when none was.</summary>
    public double FirstGemSpendMinutes { get; set; } = -1;
    public int ItemsOwned { get; set; }
    public int Invites { get; set; }
    public double GameSeconds { get; set; }
    public double WallSeconds { get; set; }
    public double BestBuyAgreement { get; set; }
    public int TimeAnswers { get; set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static BalanceRunResult? FromJson(string line)
    {
        try { return JsonSerializer.Deserialize<BalanceRunResult>(line, Json); }
        catch (JsonException) { return null; }
    }
}

/// <summary>
/// A measured run with trusted time: a time server of its own on 127.0.0.1 answers the run's
/// simulated clock, so boosts, offers, invitations and the calendar all work as for a player.
/// </summary>
public static class BalanceRun
{
    public const double Step = 1.0 / 60.0;
    /// <summary>Six slow locations fit in this; a run that needs more is broken, not slow.</summary>
    public const double LocationLimitSeconds = 8 * 3600;

    public static BalanceRunResult Play(BalanceRunSettings settings)
    {
        var result = new BalanceRunResult { Mode = settings.Videos ? "all" : "none", Seed = settings.Seed };
        var wall = Stopwatch.StartNew();
        var origin = BuildInfo.Date.AddHours(12);
        var now = origin.Ticks;
        using var server = LocalTimeServer.TryStart(() => new DateTime(Interlocked.Read(ref now), DateTimeKind.Utc),
            TimeSpan.FromHours(6), out var problem);
        if (server == null)
        {
            result.Error = problem;
            return result;
        }
        var dir = Path.Combine(Path.GetTempPath(), "caremont-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var services = Path.Combine(dir, "services.json");
            File.WriteAllText(services, JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["timeServiceUrl"] = server.UtcUrl,
                ["dateHeaderUrls"] = Array.Empty<string>(),
                ["sntpServers"] = Array.Empty<string>(),
                ["reviewPageUrl"] = "",
            }));
            using var session = GameSession.Start(new GameOptions
            {
                DataDir = Path.Combine(dir, "data"),
                Headless = true,
                Bot = true,
                BotVideos = settings.Videos,
                ContentRoot = settings.ContentRoot,
                Reachability = new FakeReachability(),
                ServicesFile = services,
                NoRemote = true,
                Seed = settings.Seed,
                DeviceClockOrigin = origin,
            });
            if (session.StartupError is { } startup)
            {
                result.Error = "the game did not start: " + startup;
                return result;
            }
            Play(session, settings, result, ref now, origin);
            result.TimeAnswers = server.Answered;
            if (result.Error == null && (server.Answered == 0 || !TimeManager.IsServerSynced))
                result.Error = "the trusted time never came from the run's time server";
            result.GameSeconds = Math.Round(session.Clock.Time, 1);
            session.App.Quit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Error = "the run's folder could not be used: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Balance run: temp folder left behind: " + e.Message); }
        }
        result.WallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 1);
        return result;
    }

    private static void Play(GameSession session, BalanceRunSettings settings, BalanceRunResult result, ref long now, DateTime origin)
    {
        var list = new DrawList();
        var stalledSince = -1.0;
        var limit = LocationLimitSeconds + Math.Max(0, settings.PlayUntilSeconds);
        var snapshot = false;
        while (true)
        {
            var clock = session.Clock;
            var cleared = session.Bot?.Report.Timeline.Cleared ?? 0;
            if (!snapshot && cleared >= settings.Locations)
            {
                snapshot = true;
                TakeLocations(session, result);
            }
            if (snapshot && clock.Time >= settings.PlayUntilSeconds) break;
            if (clock.Time >= limit)
            {
                if (!snapshot) result.Error = $"{cleared} of {settings.Locations} locations cleared in {limit / 3600:0.#} game hours";
                break;
            }
            // A stopped clock (an ad the bot cannot close) would otherwise spin forever.
            if (clock.TimeScale <= 0)
            {
                if (stalledSince < 0) stalledSince = clock.RealTime;
                else if (clock.RealTime - stalledSince > 600)
                {
                    result.Error = "the game clock stayed stopped";
                    break;
                }
            }
            else stalledSince = -1;
            Interlocked.Exchange(ref now, origin.AddSeconds(clock.RealTime).Ticks);
            // At play speed the answer comes within a frame or two; flat out, minutes of game time would pass meanwhile.
            if (session.Time?.PendingAnswer is { } answer)
            {
                try { answer.Wait(TimeSpan.FromSeconds(30)); }
                catch (AggregateException) { /* the time manager reports its own failures */ }
            }
            session.Input.BeginFrame();
            session.Frame(Step);
            session.Render(list);
            if (session.QuitRequested)
            {
                result.Error = "the game asked to quit";
                break;
            }
        }
        if (!snapshot) TakeLocations(session, result);
        var ledger = CurrencyManager.Ledger;
        result.GemsEarned = ledger.GemsEarned;
        result.GemsSpent = ledger.GemsSpent;
        result.FirstGemSpendMinutes = double.IsNaN(ledger.FirstGemSpendAt) ? -1 : Math.Round(ledger.FirstGemSpendAt / 60, 2);
        result.ItemsOwned = session.Bot?.Report.ItemsOwned ?? 0;
        result.Invites = session.Invite?.InvitesSent ?? 0;
        result.BestBuyAgreement = Math.Round(session.Bot?.Report.BestBuyAgreement ?? 0, 3);
    }

    // The figures of the cleared locations, taken when the last of them is cleared.
    private static void TakeLocations(GameSession session, BalanceRunResult result)
    {
        var ledger = CurrencyManager.Ledger;
        result.Locations.Clear();
        result.Money.Clear();
        foreach (var l in session.Bot?.Report.Timeline.Locations ?? Array.Empty<Bot.LocationTimeline>())
        {
            if (!l.IsCleared) continue;
            var money = new Dictionary<string, double>();
            foreach (var source in Enum.GetValues<MoneySource>())
            {
                var key = MoneySourceNames.Key(source);
                money[key] = Math.Round(l.MoneyBySource[(int)source], 2);
                result.Money[key] = result.Money.GetValueOrDefault(key) + l.MoneyBySource[(int)source];
            }
            result.Locations.Add(new BalanceLocation
            {
                Number = l.Number,
                Title = l.Title,
                Minutes = Math.Round(l.Duration / 60, 2),
                LongestWaitMinutes = Math.Round(l.LongestIdle / 60, 2),
                TopIncome = Math.Round(l.IncomeAtEnd, 2),
                TravelPrice = l.TravelPrice,
                Money = money,
            });
        }
        result.LargestVideoRewardSeconds = Math.Round(ledger.LargestVideoRewardSeconds, 1);
        result.LargestVideoRewardSource = ledger.LargestVideoRewardSeconds > 0 ? MoneySourceNames.Key(ledger.LargestVideoRewardSource) : "";
    }
}

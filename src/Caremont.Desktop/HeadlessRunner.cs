using System.Diagnostics;
using System.Text.Json;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;

namespace Caremont.Desktop;

/// <summary>Runs the game without a window as fast as the machine allows, at a fixed step.</summary>
public static class HeadlessRunner
{
    public const double Step = 1.0 / 60.0;
    /// <summary>Exit code when the game cannot start: the configuration cannot be read, or the data folder cannot be created.</summary>
    public const int StartupFailedExitCode = 3;
    /// <summary>Exit code when another running game holds the data folder.</summary>
    public const int FolderHeldExitCode = 4;
    /// <summary>Exit code when the run ended with progress that did not reach the disk (a full disk, a read-only folder).</summary>
    public const int UnsavedExitCode = 5;

    /// <summary>How long a run waits for the trusted time's answer before it plays on without it.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(30);

    /// <summary>Real seconds the game clock may stand still (a video, an ad) before the run gives up on it.</summary>
    public const double StoppedClockLimit = 600;

    /// <summary>
    /// Blocks the loop's thread, so no frames run meanwhile while wallSeconds goes on counting.
    /// Wait returns false on a timeout but throws AggregateException when the task failed or was
    /// cancelled, and the run continues in both cases.
    /// </summary>
    private static void WaitFor(Task answer)
    {
        try
        {
            if (!answer.Wait(AnswerWait)) Log.Warning($"Headless run: no answer from the time sources in {AnswerWait.TotalSeconds:0} s; playing on.");
        }
        catch (AggregateException) { /* a failed request is the time manager's to report */ }
    }

    public static int Run(GameOptions options, double simulateSeconds, Action<GameSession>? prepare = null, TextWriter? summary = null)
    {
        // Stdout carries exactly one JSON line; every log line goes to stderr,
        // whatever sinks the game installs later.
        var stdout = summary ?? Console.Out;
        if (summary == null) Console.SetOut(Console.Error);

        var wall = Stopwatch.StartNew();
        using var session = GameSession.Start(options);
        if (session.FolderHeld)
        {
            Console.Error.WriteLine("Caremont is already running: " + session.StartupError);
            return FolderHeldExitCode;
        }
        if (session.StartupError is { } problem)
        {
            Console.Error.WriteLine("Caremont could not start: " + problem);
            return StartupFailedExitCode;
        }
        prepare?.Invoke(session);
        var list = new DrawList();
        long frames = 0;
        var boost = new BoostFigures();
        // A video stops the game clock for its length: that time is not game time, and is counted apart.
        var stoppedSeconds = 0.0;
        var stoppedSince = -1.0;
        while (session.Clock.Time < simulateSeconds - 1e-9)
        {
            if (session.Clock.TimeScale <= 0)
            {
                if (stoppedSince < 0) stoppedSince = session.Clock.RealTime;
                stoppedSeconds += Step;
                if (session.Clock.RealTime - stoppedSince > StoppedClockLimit)
                {
                    Log.Warning("Headless run stopped: the game clock is stopped (time scale 0).");
                    break;
                }
            }
            else stoppedSince = -1;
            // At play speed the trusted time answers within a frame or two; running flat out, minutes
            // of game time would pass unanswered and the figures would depend on the machine's load.
            if (session.Time?.PendingAnswer is { } answer) WaitFor(answer);
            session.Input.BeginFrame();
            if (session.TryFrame(Step))
            {
                try { session.Render(list); }
                catch (Exception e) { session.Crash(e, "drawing"); }
            }
            if (session.Crashed)
            {
                HostCrash.MarkTold();
                Console.Error.WriteLine(session.CrashReportPath is { } report
                    ? $"Caremont stopped on an error; the report is {report}"
                    : "Caremont stopped on an error; no report could be written (see the log).");
                return HostCrash.ExitCode;
            }
            boost.Observe();
            frames++;
            if (session.QuitRequested) break;
        }
        session.App.Quit();
        wall.Stop();
        var (unsaved, readOnly) = SaveState(session);

        var stats = session.Stats;
        if (!double.IsFinite(stats.Money)) Log.Warning($"Headless run: money is {stats.Money}; reported as 0.");
        using (var buffer = new MemoryStream())
        {
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteNumber("gameSeconds", Math.Round(session.Clock.Time, 6));
                json.WriteNumber("wallSeconds", Math.Round(wall.Elapsed.TotalSeconds, 6));
                json.WriteNumber("stoppedSeconds", Math.Round(stoppedSeconds, 3));
                json.WriteNumber("frames", frames);
                json.WriteNumber("money", double.IsFinite(stats.Money) ? stats.Money : 0);
                json.WriteNumber("diamonds", stats.Diamonds);
                json.WriteNumber("customersServed", stats.CustomersServed);
                json.WriteBoolean("timeSynced", TimeManager.IsServerSynced);
                json.WriteNumber("maxMultiplier", boost.MaxMultiplier);
                json.WriteNumber("earnedUnderBoost", Math.Round(boost.EarnedUnderBoost, 2));
                // A skipped tour is a finished one, whatever step the store still holds.
                json.WriteNumber("tutorialStep", _Game.Scripts.Tutorial.TutorialState.Current.IsDone
                    ? _Game.Scripts.Tutorial.TutorialState.LastStep
                    : _Game.Scripts.UI.Tutorial.TutorialManager.TutorialStep);
                WriteLedger(json, CurrencyManager.Ledger);
                json.WriteNumber("unsavedChanges", unsaved);
                json.WriteBoolean("readOnly", readOnly);
                if (session.Bot is { } bot)
                {
                    var report = bot.Report;
                    json.WriteNumber("location", report.Location);
                    json.WriteStartArray("roomLevels");
                    foreach (var l in report.RoomLevels()) json.WriteNumberValue(l);
                    json.WriteEndArray();
                    json.WriteStartArray("locationsClearedAt");
                    foreach (var t in report.LocationClearedAt) json.WriteNumberValue(t);
                    json.WriteEndArray();
                    json.WriteNumber("roomsUnlocked", report.RoomsUnlocked);
                    json.WriteNumber("levelsBought", report.LevelsBought);
                    json.WriteNumber("upgradesBought", report.UpgradesBought);
                    json.WriteNumber("tasksClaimed", report.TasksClaimed);
                    json.WriteNumber("boxesOpened", report.BoxesOpened);
                    json.WriteNumber("goldBoxesOpened", report.GoldBoxesOpened);
                    json.WriteNumber("cratesOpened", report.CratesOpened);
                    json.WriteNumber("normalBoxVideos", report.NormalBoxVideos);
                    json.WriteNumber("goldBoxVideos", report.GoldBoxVideos);
                    json.WriteNumber("janitorVideos", report.JanitorVideos);
                    json.WriteNumber("goldenEntranceVideos", report.GoldenEntranceVideos);
                    json.WriteNumber("gemPackVideos", report.GemPackVideos);
                    json.WriteNumber("moneyGifts", report.MoneyGifts);
                    json.WriteNumber("roomOfferVideos", report.RoomOfferVideos);
                    json.WriteNumber("itemsOwned", report.ItemsOwned);
                    json.WriteNumber("storePurchases", report.StorePurchases);
                    json.WriteNumber("celebrations", report.Celebrations);
                    json.WriteNumber("arrivalRewards", report.ArrivalRewards);
                    json.WriteNumber("investorVisits", report.InvestorVisits);
                    json.WriteNumber("investorRewards", session.Investor?.RewardsCollected ?? 0);
                    json.WriteNumber("invitesSent", session.Invite?.InvitesSent ?? 0);
                    json.WriteNumber("friendGifts", session.FriendRewards?.GemsCollected ?? 0);
                    json.WriteNumber("offersTapped", report.OffersTapped);
                    json.WriteNumber("profitBoosts", report.ProfitBoosts);
                    json.WriteNumber("bestBuyAgreement", Math.Round(report.BestBuyAgreement, 3));
                    json.WriteNumber("savesExported", report.SavesExported);
                    json.WriteNumber("savesImported", report.SavesImported);
                    json.WriteNumber("offlineReward", Math.Round(session.OfflineReward?.CreditedTotal ?? 0, 2));
                    json.WriteNumber("offlineSeconds", session.OfflineReward?.CreditedSeconds ?? 0);
                    json.WriteNumber("dailyRewardsClaimed", session.DailyRewards?.ClaimsThisSession ?? 0);
                    json.WriteNumber("statsViews", report.StatsViews);
                    json.WriteNumber("noticesRead", report.NoticesRead);
                    json.WriteNumber("leaderboardViews", report.LeaderboardViews);
                    json.WriteNumber("leaderboardRank", report.LeaderboardRank);
                }
                json.WriteEndObject();
            }
            stdout.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        }
        stdout.Flush();
        return unsaved > 0 || readOnly ? UnsavedExitCode : 0;
    }

    // What did not reach the disk once the game has closed: one last try first, then the count.
    private static (int Unsaved, bool ReadOnly) SaveState(GameSession session)
    {
        var store = session.StoreResult?.Store;
        var readOnly = session.StoreResult is { IsDurable: false };
        var unsaved = 0;
        switch (store)
        {
            case SqlitePreferenceStore disk:
                if (!disk.IsReadOnly && disk.HasUnsavedChanges) disk.RetrySave();
                unsaved = disk.UnsavedChanges;
                readOnly |= disk.IsReadOnly;
                break;
            case MemoryPreferenceStore memory:
                unsaved = memory.Count;
                readOnly = true;
                break;
        }
        if (unsaved > 0 || readOnly)
            Log.Error($"Headless run: {unsaved} change{(unsaved == 1 ? "" : "s")} of progress did not reach the disk"
                + (readOnly ? " (the store could only be read)" : "") + (store?.SaveProblem is { } why ? $": {why}." : "."));
        return (unsaved, readOnly);
    }

    /// <summary>The run's money by source and its gems earned and spent.</summary>
    public static void WriteLedger(Utf8JsonWriter json, EarningsLedger ledger)
    {
        json.WriteStartObject("moneyBySource");
        foreach (var source in Enum.GetValues<MoneySource>())
            json.WriteNumber(MoneySourceNames.Key(source), Math.Round(ledger.Money(source), 2));
        json.WriteEndObject();
        json.WriteNumber("gemsEarned", ledger.GemsEarned);
        json.WriteNumber("gemsSpent", ledger.GemsSpent);
    }
}

/// <summary>The highest boost multiplier seen, and the money earned while one ran.</summary>
internal sealed class BoostFigures
{
    /// <summary>
    /// Balance at the previous boosted frame; meaningful only while _boosted is true.
    /// </summary>
    private double _lastMoney;
    private bool _boosted;

    public float MaxMultiplier { get; private set; }
    public double EarnedUnderBoost { get; private set; }

    /// <summary>
    /// Call once after each frame. The first boosted frame only sets the starting balance, and
    /// later ones add rises and ignore drops: balances of 100, 150, 120 and 160 under one boost
    /// give 50 + 40 = 90. Earning and spending within the same frame show up only as their net
    /// change.
    /// </summary>
    public void Observe()
    {
        var multiplier = GameManager.instance?.masterMultiplier ?? 0f;
        if (multiplier > MaxMultiplier) MaxMultiplier = multiplier;
        // A multiplier of 1 or less, or a missing manager or configuration, ends the stretch, so
        // money gained before the next boost is not counted.
        if (multiplier <= 1f || GameConfig.Instance is not { } config)
        {
            _boosted = false;
            return;
        }
        // Read only while boosted: the balance is a store read.
        var money = config.Money;
        if (_boosted && money > _lastMoney) EarnedUnderBoost += money - _lastMoney;
        _lastMoney = money;
        _boosted = true;
    }
}

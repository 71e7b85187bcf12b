using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Time;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Bench;

/// <summary>
/// Long bot run on the busiest location with litter, the janitor, the boosts, boxes from the store, the
/// investor and an invited assistant, restarting the whole game on the same data
/// folder every simulated hour. Prints one JSON line; exits 1 when a check fails.
/// Run: dotnet run -c Release --project bench/Caremont.Bench -- --soak [HOURS]
/// </summary>
public static class Soak
{
    public const double StuckSeconds = 300;
    /// <summary>Time the game stays closed between restarts, in turn: minutes to hours, so the days roll over.</summary>
    public static readonly double[] Absences = { 60, 7 * 60, 50 * 60, 3 * 3600, 11 * 3600 };
    private const int KeptMessages = 20;

    [ModuleInitializer]
    internal static void RunIfAsked()
    {
        NoRemote.SwitchOff();
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "--soak");
        if (at < 0) return;
        var hours = at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h > 0 ? h : 24;
        var seedAt = Array.IndexOf(args, "--seed");
        int? seed = seedAt >= 0 && seedAt + 1 < args.Length && int.TryParse(args[seedAt + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
        // One game for the whole run instead of a restart every hour.
        var (json, ok) = Array.IndexOf(args, "--no-restart") >= 0
            ? Marathon.Run(hours, videos: Array.IndexOf(args, "--bot-videos") >= 0)
            : Run(hours, seed);
        Console.WriteLine(json);
        Environment.Exit(ok ? 0 : 1);
    }

    private sealed class Capture : ILogSink
    {
        public int Errors, Warnings;
        public readonly List<string> ErrorLines = new();
        public readonly List<string> WarningLines = new();
        /// <summary>What the running session said about its clock and its time away.</summary>
        public readonly List<string> AbsenceLines = new();

        public void Write(LogLevel level, string message)
        {
            if (IsAboutAbsence(message) && AbsenceLines.Count < KeptMessages) AbsenceLines.Add(message);
            // Only the first few are kept: a fault repeating every frame must not grow the run.
            if (level == LogLevel.Error)
            {
                Errors++;
                if (ErrorLines.Count < KeptMessages) ErrorLines.Add(message);
            }
            else if (level == LogLevel.Warning)
            {
                Warnings++;
                if (WarningLines.Count < KeptMessages) WarningLines.Add(message);
            }
        }
    }

    private static bool IsAboutAbsence(string message) =>
        message.StartsWith("User returned", StringComparison.Ordinal)
        || message.StartsWith("Offline", StringComparison.Ordinal)
        || message.StartsWith("Last seen", StringComparison.Ordinal)
        || message.StartsWith("Trusted time", StringComparison.Ordinal)
        || message.StartsWith("The trusted clock", StringComparison.Ordinal)
        || message.StartsWith("No time source", StringComparison.Ordinal)
        || message.StartsWith("Time attempt", StringComparison.Ordinal)
        || message.StartsWith("Bot: collects the offline", StringComparison.Ordinal)
        || message.StartsWith("Bot: imported", StringComparison.Ordinal);

    private struct Watch
    {
        public CustomerState State;
        public bool Leaving;
        public Vector3 Position;
        public double Since;
        public bool Reported;
    }

    private readonly record struct Unpaid(DateTime Start, double Seconds, string Reason);

    /// <summary>How the first disposed game still reachable is reached, for the line.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string PathToScene(WeakReference scene, BusiestLocation run) =>
        RetentionPath.Find(o => ReferenceEquals(o, scene.Target), [("run", run)],
            [typeof(GameManager).Assembly, typeof(_Game.Scripts.Bootstrap.GameSession).Assembly, typeof(Caremont.Runtime.Core.Scene).Assembly, typeof(Soak).Assembly])
        ?? "(not reached from the soak or the statics of the game)";

    /// <summary>Seconds of absence (and money) the session's time-away popup credited, read through a weak reference.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long Credited(WeakReference popup, out double money)
    {
        var p = popup.Target as _Game.Scripts.UI.Rewards.OfflineRewardPopup;
        money = p?.CreditedTotal ?? 0;
        return p?.CreditedSeconds ?? 0;
    }

    /// <summary>Where the time-away popup stood when the session ended, for a payment that went wrong.</summary>
    private static string DescribeOfflinePopup(_Game.Scripts.Bootstrap.GameSession session)
    {
        if (session.OfflineReward is not { } popup) return "the session had no time-away popup";
        var open = string.Join(", ", GameManager.ActiveViews.Select(v => v.Category + "/" + v.Name));
        var state = popup.IsOffering ? "on show" : popup.IsWaitingToShow ? "waiting to show" : popup.IsBusy ? "busy" : "idle";
        return $"at the session's end the popup was {state}, open screens: [{open}]";
    }

    public static (string Json, bool Ok) Run(double hours, int? seed = null)
    {
        // Every session draws from its own seed, so a failing run can be played again.
        var baseSeed = seed ?? Random.Shared.Next();
        var capture = new Capture();
        Log.SetSinks(capture);
        var dir = BusiestLocation.NewDataDir("soak");
        var run = new BusiestLocation();
        var hourSeconds = 3600.0;
        var total = hours * hourSeconds;
        var objects = new List<int>();
        var heaps = new List<long>();
        var liveHeaps = new List<long>();
        var stuck = new List<string>();
        var watched = new Dictionary<Customer, Watch>(ReferenceEqualityComparer.Instance);
        var gone = new List<Customer>();
        double longestWait = 0;
        var longestState = CustomerState.None;
        long frames = 0, served = 0;
        var restarts = 0;
        var notPlaying = 0;
        var relocations = 0;
        var nextRestart = hourSeconds;
        var retainedScenes = 0;
        string? retentionPath = null;
        double offlineReward = 0;
        long offlineSeconds = 0;
        int dailyClaims = 0, reviewsDismissed = 0, absences = 0, unpaidAbsences = 0;
        var lastAbsence = 0.0;
        var overpaidAbsences = 0;
        // When the last session closed; its stored last-seen and latest trusted times read this.
        var closedAt = DateTime.MinValue;
        var judged = new List<Unpaid>();
        var leaderboardViews = 0;
        int invitesSent = 0, friendsArrived = 0, investorVisits = 0;
        var lootBoxes = 0;
        var itemsOwned = 0;
        string? crash = null;
        var wall = Stopwatch.StartNew();

        try
        {
            while (run.ElapsedBefore < total - 1e-6)
            {
                if (restarts > 0)
                {
                    // Closed for a while before this start: the trusted clock moved on meanwhile.
                    lastAbsence = Absences[absences % Absences.Length];
                    closedAt = run.SimulatedNow;
                    run.AwaySeconds += lastAbsence;
                    absences++;
                }
                capture.AbsenceLines.Clear();
                var session = run.Start(dir, seed: unchecked(baseSeed + restarts));
                var servedAtStart = GameConfig.TotalCustomerServed;
                BusiestLocation.Seed(maxRooms: false);
                var seeded = GameConfig.TotalLevelsCleared;
                ArmExtras(run);
                if (!run.RunUntilPlaying()) notPlaying++;
                watched.Clear();
                Assistant? friendSeen = null;

                var end = Math.Min(nextRestart, total) - run.ElapsedBefore;
                var nextCheck = 0.0;
                while (session.Clock.RealTime < end - 1e-9)
                {
                    run.Frame();
                    frames++;
                    var now = session.Clock.Time;
                    if (now < nextCheck) continue;
                    nextCheck = now + 1.0;
                    RearmRecords(run);
                    if (GameManager.instance?.CurrentLevel?.invitedAssistant is { IsDestroyed: false } friend && friend != friendSeen)
                    {
                        friendSeen = friend;
                        friendsArrived++;
                    }
                    if (GameConfig.TotalLevelsCleared != seeded)
                    {
                        // The bot bought the next hospital. Once it is running, send the game back
                        // to the busiest one through its own location load (which also exercises
                        // the reset of every character and marker).
                        var running = GameManager.instance?.CurrentLevel;
                        if (running is not { IsRunning: true } || running.levelConfig != GameConfig.CurrentLevelObject) continue;
                        relocations++;
                        BusiestLocation.Seed(maxRooms: false);
                        seeded = GameConfig.TotalLevelsCleared;
                        watched.Clear();
                        GameManager.instance!.LoadLevel();
                        continue;
                    }
                    var level = GameManager.instance?.CurrentLevel;
                    if (level == null) continue;
                    foreach (var c in level.customers)
                    {
                        var pos = c.transform.Position;
                        if (!watched.TryGetValue(c, out var w) || w.State != c.state || w.Leaving != c.IsLeaving || Vector3.DistanceSquared(w.Position, pos) > 1e-6f)
                        {
                            watched[c] = new Watch { State = c.state, Leaving = c.IsLeaving, Position = pos, Since = now };
                            continue;
                        }
                        if (c.state == CustomerState.ReceivingTreatment && !c.IsLeaving) continue;
                        var waited = now - w.Since;
                        if (waited > longestWait) { longestWait = waited; longestState = c.state; }
                        if (waited > StuckSeconds && !w.Reported)
                        {
                            w.Reported = true;
                            watched[c] = w;
                            if (stuck.Count < KeptMessages)
                                stuck.Add(string.Create(CultureInfo.InvariantCulture, $"hour {objects.Count + 1}, t={now:0}s: {c.state} '{c.debugState}' at ({pos.X:0.0}, {pos.Z:0.0})"));
                            else stuck.Add("");
                        }
                    }
                    gone.Clear();
                    foreach (var c in watched.Keys)
                        if (c.IsDestroyed || !level.customers.Contains(c)) gone.Add(c);
                    foreach (var c in gone) watched.Remove(c);
                }

                served += GameConfig.TotalCustomerServed - servedAtStart;
                // Held weakly: a strong local (or the compiler's copy of one) would keep the disposed game reachable.
                var popup = new WeakReference(session.OfflineReward);
                var paidPlaying = Credited(popup, out _);
                var popupState = DescribeOfflinePopup(session);
                var cap = GameConfig.Instance.maxOfflineTimeInSec;
                var answeredAt = run.FirstTimeAnswer;
                dailyClaims += session.DailyRewards?.ClaimsThisSession ?? 0;
                reviewsDismissed += session.Bot?.Report.ReviewsDismissed ?? 0;
                var objectCount = BusiestLocation.CountObjects(session.Scene);
                liveHeaps.Add(BusiestLocation.HeapAfterFullGc());
                var sceneRef = new WeakReference(session.Scene);
                leaderboardViews += session.Bot?.Report.LeaderboardViews ?? 0;
                invitesSent += session.Invite?.InvitesSent ?? 0;
                investorVisits += session.Bot?.Report.InvestorVisits ?? 0;
                lootBoxes += session.Bot?.Report.LootBoxesOpened ?? 0;
                itemsOwned = session.Bot?.Report.ItemsOwned ?? itemsOwned;
                session = null!;
                watched.Clear();
                gone.Clear();
                run.Stop();
                // Closing pays a payment still open; counted, but not as paid while the game ran.
                var paidClosing = Credited(popup, out var creditedMoney) - paidPlaying;
                offlineReward += creditedMoney;
                offlineSeconds += paidPlaying + paidClosing;
                if (restarts > 0)
                {
                    var absence = new AbsenceJudge.Absence(closedAt, answeredAt, cap, paidPlaying, paidClosing);
                    if (AbsenceJudge.Judge(absence, out var expected) is { } why)
                    {
                        if (paidPlaying + 1 < expected) unpaidAbsences++;
                        else overpaidAbsences++;
                        if (judged.Count < KeptMessages)
                            judged.Add(new Unpaid(closedAt, lastAbsence, why + "; " + popupState + "; the game said: " +
                                (capture.AbsenceLines.Count > 0 ? string.Join(" | ", capture.AbsenceLines) : "nothing of its clock or the time away")));
                    }
                }
                restarts++;
                // Figures at the end of each hour.
                objects.Add(objectCount);
                heaps.Add(BusiestLocation.HeapAfterFullGc());
                // A disposed game must be collectable; one still reachable leaks a whole scene a restart.
                if (sceneRef.IsAlive)
                {
                    retainedScenes++;
                    retentionPath ??= $"hour {restarts}: " + PathToScene(sceneRef, run);
                }
                nextRestart += hourSeconds;
            }
        }
        catch (Exception e)
        {
            crash = e.ToString();
            try { run.Stop(); } catch (Exception) { }
        }
        wall.Stop();

        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }

        var failures = new List<string>();
        if (crash != null) failures.Add("exception");
        if (capture.Errors > 0) failures.Add("error log lines");
        if (stuck.Count > 0) failures.Add("stuck customers");
        if (notPlaying > 0) failures.Add("location did not start");
        if (retainedScenes > 0) failures.Add("a disposed game stayed reachable");
        // The bot looks at the board every ten minutes of play; an hour without a look means it cannot open.
        if (crash == null && run.ElapsedBefore >= 3600 && leaderboardViews == 0) failures.Add("the bot never opened the leaderboard");
        if (crash == null && run.ElapsedBefore >= 3600 && friendsArrived == 0) failures.Add("no invited friend ever came to work");
        // A normal and a gold box wait at every start; a session that opened none could not open them.
        if (crash == null && lootBoxes == 0) failures.Add("the bot never opened a box from the store");
        // Flat: the last hour may hold at most 10% (and a little slack) more than the first.
        if (objects.Count > 1 && objects[^1] > objects[0] * 1.10 + 50) failures.Add("scene objects grew");
        if (heaps.Count > 1 && heaps[^1] > heaps[0] * 1.25 + 4_000_000) failures.Add("managed heap grew");
        if (liveHeaps.Count > 1 && liveHeaps[^1] > liveHeaps[0] * 1.25 + 4_000_000) failures.Add("managed heap of the running game grew");
        if (unpaidAbsences > 0) failures.Add("an absence was not paid");
        if (overpaidAbsences > 0) failures.Add("an absence was paid more than it lasted");
        var simulatedDays = (run.Epoch.AddSeconds(run.ElapsedBefore + run.AwaySeconds).Date - run.Epoch.Date).Days + 1;
        if (simulatedDays >= 2 && dailyClaims == 0) failures.Add("no daily reward claimed");

        var gameSeconds = run.ElapsedBefore;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("bench", "soak");
            json.WriteBoolean("ok", failures.Count == 0);
            json.WriteNumber("hours", Math.Round(gameSeconds / hourSeconds, 3));
            json.WriteNumber("wallSeconds", Math.Round(wall.Elapsed.TotalSeconds, 1));
            json.WriteNumber("speed", Math.Round(gameSeconds / Math.Max(1e-9, wall.Elapsed.TotalSeconds), 1));
            json.WriteNumber("frames", frames);
            json.WriteNumber("sessions", restarts);
            // Each purchase of the next hospital is followed by a location load back to the busiest one.
            json.WriteNumber("relocations", relocations);
            json.WriteNumber("customersServed", served);
            json.WriteNumber("absences", absences);
            json.WriteNumber("awayHours", Math.Round(run.AwaySeconds / hourSeconds, 2));
            json.WriteNumber("seed", baseSeed);
            json.WriteNumber("unpaidAbsences", unpaidAbsences);
            json.WriteNumber("overpaidAbsences", overpaidAbsences);
            json.WriteNumber("offlineReward", Math.Round(offlineReward, 2));
            json.WriteNumber("offlineSeconds", offlineSeconds);
            json.WriteNumber("simulatedDays", simulatedDays);
            json.WriteNumber("dailyRewardsClaimed", dailyClaims);
            json.WriteNumber("reviewsDismissed", reviewsDismissed);
            json.WriteNumber("leaderboardViews", leaderboardViews);
            json.WriteNumber("investorVisits", investorVisits);
            json.WriteNumber("invitesSent", invitesSent);
            json.WriteNumber("friendsArrived", friendsArrived);
            json.WriteNumber("boxesOpened", lootBoxes);
            json.WriteNumber("itemsOwned", itemsOwned);
            json.WriteNumber("objectsFirstHour", objects.Count > 0 ? objects[0] : 0);
            json.WriteNumber("objectsLastHour", objects.Count > 0 ? objects[^1] : 0);
            // Live: the running game at the end of the hour; after dispose: what outlives it.
            json.WriteNumber("liveHeapFirstHourBytes", liveHeaps.Count > 0 ? liveHeaps[0] : 0);
            json.WriteNumber("liveHeapLastHourBytes", liveHeaps.Count > 0 ? liveHeaps[^1] : 0);
            json.WriteNumber("heapFirstHourBytes", heaps.Count > 0 ? heaps[0] : 0);
            json.WriteNumber("heapLastHourBytes", heaps.Count > 0 ? heaps[^1] : 0);
            json.WriteStartArray("objectsPerHour");
            foreach (var o in objects) json.WriteNumberValue(o);
            json.WriteEndArray();
            json.WriteStartArray("liveHeapPerHourBytes");
            foreach (var h in liveHeaps) json.WriteNumberValue(h);
            json.WriteEndArray();
            json.WriteStartArray("heapPerHourBytes");
            foreach (var h in heaps) json.WriteNumberValue(h);
            json.WriteEndArray();
            json.WriteNumber("scenesRetainedAfterDispose", retainedScenes);
            if (retentionPath != null) json.WriteString("retentionPath", retentionPath);
            json.WriteNumber("errors", capture.Errors);
            json.WriteNumber("warnings", capture.Warnings);
            json.WriteNumber("stuckCustomers", stuck.Count);
            json.WriteNumber("longestWaitSeconds", Math.Round(longestWait, 1));
            json.WriteString("longestWaitState", longestState.ToString());
            json.WriteStartArray("failures");
            foreach (var f in failures) json.WriteStringValue(f);
            json.WriteEndArray();
            json.WriteStartArray("errorLines");
            foreach (var l in capture.ErrorLines) json.WriteStringValue(l);
            json.WriteEndArray();
            json.WriteStartArray("warningLines");
            foreach (var l in capture.WarningLines) json.WriteStringValue(l);
            json.WriteEndArray();
            // Every absence not paid as the rule says: when the game closed, how long it stayed closed, why.
            json.WriteStartArray("unpaid");
            foreach (var u in judged)
            {
                json.WriteStartObject();
                json.WriteString("start", u.Start.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                json.WriteNumber("seconds", u.Seconds);
                json.WriteString("reason", u.Reason);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("stuck");
            foreach (var s in stuck) if (s.Length > 0) json.WriteStringValue(s);
            json.WriteEndArray();
            if (crash != null) json.WriteString("exception", crash);
            json.WriteEndObject();
        }
        return (System.Text.Encoding.UTF8.GetString(buffer.ToArray()), failures.Count == 0);
    }

    /// <summary>
    /// The janitor and the golden entrance last their own length at most (a stored end further
    /// ahead reads capped), so they are started again whenever they run out.
    /// </summary>
    private static void RearmRecords(BusiestLocation run)
    {
        var config = GameConfig.Instance;
        Rearm(config.janitorReward);
        Rearm(config.goldenEntranceReward);
        void Rearm(RewardModel record)
        {
            if (!record.IsActive) record.ExpiryTime = run.SimulatedNow.AddSeconds(record.rewardValue);
        }
    }

    /// <summary>The boosts, the janitor, the golden entrance and a friend's assistant, running for the coming hour.</summary>
    private static void ArmExtras(BusiestLocation run)
    {
        var config = GameConfig.Instance;
        var now = run.SimulatedNow;
        var hour = now.AddHours(1);
        GameConfig.RewardMultiplayerSeconds = hour;
        GameConfig.ShopSmallMultiplayerSeconds = hour;
        GameConfig.ShopBigMultiplayerSeconds = hour;
        RearmRecords(run);
        // A box of each kind waiting every hour, for the bot to open, watch and dress from.
        GameConfig.NormalBox += 1;
        GameConfig.GoldBox += 1;
        // A friend invited just before the start, stored as the invite popup stores one, so every
        // start brings it back for the rest of its stay (the bot invites more once the pause is over).
        GameConfig.InvitedPlayerExpiryTime = now.AddSeconds(config.assistantInviteLifeTime - 1);
        GameConfig.InvitedAssistantCooldownTimer = now.AddSeconds(config.assistantInviteLifeTime - 1 + config.assistantInviteCooldownTimer);
        Caremont.Runtime.Prefs.PlayerPrefs.SetInt("InvitedPlayer", 0);
        _Game.Scripts.UI.Invite.AssistantInvite.InvitedPlayerName = "Soak friend";
    }
}

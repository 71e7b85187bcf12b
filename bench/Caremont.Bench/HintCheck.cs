/*
 * Measures how well the game's purchase hints predict what a purchase really earns. Reach lets the
 * bot play to set moments and records LocationStates; Run replays each state in BareLocation
 * forks, first as controls with nothing bought, then through Play once per offer. Fork and control
 * share state, seed and warm-up, so the difference in earnings is put down to the purchase. The
 * game keeps its configuration and balance in statics, so only one session or fork lives at a time
 * and each is disposed before the next. The first control of each state also fills the static
 * fields that the rest of Run reads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;
using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Bench;

/// <summary>
/// Holds the best-buy hints against the game. The bot plays locations 1, 2, 3 and 6 from their
/// start (fixed seeds) and the state of each is taken at two moments; from each state the top four
/// offers and the cheapest (and, to measure every kind, each upgrade on sale) are each bought in a
/// fork of their own (alone, and as the run of levels they declare), played 15 game-minutes with nothing else bought, and set against the same fork
/// with nothing bought. Prints one JSON line; the table of every fork goes to stderr.
/// Run: dotnet run -c Release --project bench/Caremont.Bench -- --hint-check [--seeds N] [--minutes M]
/// </summary>
public static class HintCheck
{
    /// <summary>
    /// The badge may score up to 5% worse than the best simulated offer, each kind's median ratio
    /// must lie from 0.9 to 1.1, and 85% of the badges must hit.
    /// </summary>
    public const double BadgeTolerance = 1.05, RatioLow = 0.9, RatioHigh = 1.1, BadgeBestTarget = 0.85;
    /// <summary>
    /// Seconds played before anything is bought or counted, the same for controls and forks, so
    /// that earnings are not measured from an empty location.
    /// </summary>
    private const double Warm = 60;
    /// <summary>
    /// Play must name its kind with one of these, since Run looks up the ratio list by it and an
    /// unknown key would throw. The order is also that of the JSON fields.
    /// </summary>
    private static readonly string[] Kinds = ["level", "unlock", "run", "production", "time", "master", "assistant", "speed", "patients"];

    /// <summary>Locations (from 0) and the game-minutes into each at which a state is taken.</summary>
    private static readonly (int Location, double[] Minutes)[] Points =
    [
        (0, [4, 12]),
        (1, [6, 18]),
        (2, [6, 18]),
        (5, [8, 24]),
    ];

    /// <summary>
    /// Runs when the assembly is loaded, before Main, and returns at once without the flag. With
    /// it, the whole check runs inside the initializer and ends the process. The forks are
    /// therefore played on this thread: another thread entering this assembly would wait for the
    /// initializer to finish.
    /// </summary>
    [ModuleInitializer]
    internal static void RunIfAsked()
    {
        var args = Environment.GetCommandLineArgs();
        if (Array.IndexOf(args, "--hint-check") < 0) return;
        NoRemote.SwitchOff();
        var seeds = Option(args, "--seeds", 3);
        var minutes = Option(args, "--minutes", 15);
        var stdout = Console.Out;
        // The game logs every decision; stdout is kept for the one line.
        Console.SetOut(Console.Error);
        string line;
        try
        {
            line = Run(seeds, minutes);
        }
        finally
        {
            Console.SetOut(stdout);
        }
        Console.WriteLine(line);
        // The exit code is read from the text, which relies on the writer's unindented output; a
        // space after the colon would turn a pass into exit 1.
        Environment.Exit(line.Contains("\"ok\":true", StringComparison.Ordinal) ? 0 : 1);
    }

    /// <summary>
    /// At least 1 is required because Run averages over the seeds and divides by the minutes. A bad
    /// value ends the process with code 2 instead of using the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        if (at < 0) return fallback;
        if (at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 1) return v;
        Console.Error.WriteLine($"{name} needs a whole number of at least 1");
        Environment.Exit(2);
        return fallback;
    }

    /// <summary>
    /// Hinted and Measured are both money per second gained over buying nothing. Zero means that no
    /// seed's earnings differed from its control's.
    /// </summary>
    private sealed record Fork(string Kind, bool Declared, double Price, double Hinted, double Measured, bool Zero);

    public static string Run(int seeds, int minutes)
    {
        var wall = Stopwatch.StartNew();
        var states = new List<LocationState>();
        foreach (var (location, at) in Points) states.AddRange(Reach(location, at));
        var window = minutes * 60.0;

        var badgeHits = 0;
        var zero = 0;
        // Each entry is measured gain divided by hinted gain, so 1 is a perfect hint. A fork where
        // both are zero adds no entry.
        var ratios = Kinds.ToDictionary(k => k, _ => new List<double>());
        var table = new StringBuilder();
        foreach (var state in states)
        {
            // The hints as the player saw them at that moment, and the location's earnings with nothing bought.
            PurchaseOffer[] offers;
            // One control per seed, kept apart so that Play can subtract the control with the same
            // seed from each fork.
            var control = new double[seeds];
            for (var s = 0; s < seeds; s++)
            {
                using var c = new BareLocation(state, s + 1);
                c.Run(Warm);
                // Valued with the money recorded in the state, not with the balance that the
                // warm-up has raised since.
                offers = c.Level.ValuePurchases(state.Money).Offers.ToArray();
                // Offers, hints and diagnostics come from the first seed only; the other seeds add
                // just their control earnings.
                if (s == 0)
                {
                    Diag = Describe(c);
                    // A panel refresh of the same state, and a first look at a new one.
                    var watch = Stopwatch.StartNew();
                    for (var k = 0; k < 2000; k++) c.Level.ValuePurchases(state.Money + k);
                    // Total milliseconds turned into microseconds a call: 30 ms over 2000 calls is
                    // 15 µs.
                    var refresh = watch.Elapsed.TotalMilliseconds * 1000 / 2000;
                    watch.Restart();
                    for (var k = 0; k < 500; k++)
                    {
                        // Dropping the valuation before each call makes this loop time the full
                        // computation, unlike the one above.
                        c.Level.Valuation.Invalidate();
                        c.Level.ValuePurchases(state.Money + k);
                    }
                    Diag += string.Create(CultureInfo.InvariantCulture, $" valuation {refresh:F1} µs a refresh, {watch.Elapsed.TotalMilliseconds * 1000 / 500:F1} µs a new state");
                    ActsNow = Acting(c.Location);
                    Offered = offers;
                    HintedNow = c.Level.Valuation.CurrentPerSecond;
                }
                // Warm-up earnings are taken off, so only the window counts.
                var e0 = c.Earned;
                var n0 = c.Served;
                c.Run(window);
                control[s] = c.Earned - e0;
                if (s == 0) Diag += string.Create(CultureInfo.InvariantCulture, $" served/s {(c.Served - n0) / window:F3}");
            }
            var now = control.Average() / window;
            var list = Offered;
            // The badge is the offer with the lowest finite score, the earlier one on a tie; -1
            // means no offer can be ranked.
            var best = -1;
            for (var i = 0; i < list.Length; i++)
                if (double.IsFinite(list[i].Score) && (best < 0 || list[i].Score < list[best].Score)) best = i;
            // The sort is stable, so the first pick is the same offer as best even on a tie. The
            // badge check below depends on best being among the ranked picks.
            var picked = list.Select((o, i) => (o, i)).Where(x => double.IsFinite(x.o.Score)).OrderBy(x => x.o.Score).Take(4).Select(x => x.i).ToList();
            // The explicit -1 is needed because the default of 0 would pass for the first offer.
            var cheapest = list.Select((o, i) => (o, i)).Where(x => x.o.Currency == CurrencyType.Money).OrderBy(x => x.o.Price).Select(x => x.i).FirstOrDefault(-1);
            if (cheapest >= 0 && !picked.Contains(cheapest)) picked.Add(cheapest);
            // Every upgrade still on sale too, so that each kind is measured, whether or not it ranks.
            // (An upgrade of a room still closed does nothing until it opens, and is left out.)
            var extra = list.Select((o, i) => (o, i))
                .Where(x => x.o.Kind == OfferKind.Upgrade && x.o.Currency == CurrencyType.Money && !picked.Contains(x.i) && ActsNow.Contains(x.o.Index))
                .Select(x => x.i).ToList();
            // Counted before the extras are added: those feed the ratios and the zero count but do
            // not compete with the badge.
            var ranked = picked.Count;
            picked.AddRange(extra);

            table.AppendLine(CultureInfo.InvariantCulture, $"state {state}: measured {now:F2}/s, hinted now {HintedNow:F2}/s; {Diag}");
            var scores = new List<(int Offer, bool Run, double Score)>();
            for (var n = 0; n < picked.Count; n++)
            {
                var i = picked[n];
                var o = list[i];
                // An offer that declares a run is played twice, once as the single purchase and
                // once with its further levels.
                foreach (var asRun in o.RunLevels > 0 ? new[] { false, true } : new[] { false })
                {
                    var f = Play(state, o, asRun, seeds, window, control);
                    var price = f.Price;
                    // Seconds until the price is affordable at the control's income. With price
                    // 500, money 200 and 3/s, the wait is 100 s.
                    var wait = price <= state.Money ? 0 : now > 0 ? (price - state.Money) / now : double.PositiveInfinity;
                    // Waiting time plus payback time, lower being better: a wait of 100 s and a
                    // price of 500 that adds 2/s score 350 s. A purchase that gains nothing scores
                    // infinity.
                    var score = f.Measured > 0 ? wait + price / f.Measured : double.PositiveInfinity;
                    if (n < ranked) scores.Add((i, asRun, score));
                    if (f.Zero) zero++;
                    // A hinted loss counts as well: measured ÷ hinted is then how much of the loss came true.
                    if (f.Hinted != 0) ratios[f.Kind].Add(f.Measured / f.Hinted);
                    else if (f.Measured != 0) ratios[f.Kind].Add(f.Measured > 0 ? double.PositiveInfinity : double.NegativeInfinity);
                    table.AppendLine(CultureInfo.InvariantCulture,
                        $"  {(i == best ? "*" : " ")} {Name(state, o)}{(asRun ? $" run +{o.RunLevels}" : "")}: price {price:G4}, hinted +{f.Hinted:G4}/s, measured +{f.Measured:G4}/s, sim score {score:F0} s, hint score {o.Score:F0} s");
                }
            }
            var simBest = scores.Count == 0 ? double.PositiveInfinity : scores.Min(x => x.Score);
            if (best >= 0)
            {
                var declared = list[best].RunLevels > 0;
                // The badge is judged in the form its offer declares, as a run when it has run
                // levels. If the best simulated score is 200 s, a badge of up to 210 s is a hit.
                var badge = scores.First(x => x.Offer == best && x.Run == declared).Score;
                if (double.IsFinite(badge) && badge <= simBest * BadgeTolerance) badgeHits++;
            }
        }
        Console.Error.Write(table);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hint-check: {states.Count} states in {wall.Elapsed.TotalSeconds:F0} s wall"));

        var badgeBest = states.Count == 0 ? 0 : (double)badgeHits / states.Count;
        var medians = Kinds.ToDictionary(k => k, k => Median(ratios[k]));
        // Points asks for exactly eight states, so a single one that was not reached fails the
        // check. With eight, seven badge hits pass (0.875) and six do not (0.75). A kind without
        // samples has a null median and does not count against the result.
        var ok = states.Count >= 8 && badgeBest >= BadgeBestTarget && zero == 0
                 && medians.Values.All(m => m is null || m >= RatioLow && m <= RatioHigh);

        using var ms = new MemoryStream();
        // The writer has its own block because it must be disposed, and so flushed, before the
        // stream is read.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("bench", "hint-check");
            w.WriteNumber("states", states.Count);
            w.WriteNumber("badgeBest", Math.Round(badgeBest, 3));
            w.WriteStartObject("ratioByKind");
            foreach (var k in Kinds)
            {
                // Null means the kind was never measured. JSON has no number for infinity, so an
                // effect where the hint promised none is written as text.
                if (medians[k] is not { } m) w.WriteNull(k);
                else if (double.IsFinite(m)) w.WriteNumber(k, Math.Round(m, 3));
                else w.WriteString(k, m > 0 ? "inf" : "-inf");
            }
            w.WriteEndObject();
            w.WriteNumber("zeroEffect", zero);
            w.WriteBoolean("ok", ok);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // The offers and the current earnings as the first control fork valued them.
    private static PurchaseOffer[] Offered = [];
    private static double HintedNow;

    /// <summary>
    /// Rebuilt for each state from its first control, then printed in that state's heading in the
    /// table.
    /// </summary>
    private static string Diag = "";

    // Upgrades whose effect reaches the location now: its own, or its room's when that room is open.
    private static HashSet<int> ActsNow = [];

    /// <summary>
    /// Returns positions in the upgrade list, which are matched against the Index of upgrade
    /// offers. An upgrade that needs a room but has none assigned is left out.
    /// </summary>
    private static HashSet<int> Acting(LevelConfig l)
    {
        var set = new HashSet<int>();
        for (var j = 0; j < l.upgrades.upgrades.Count; j++)
        {
            var u = l.upgrades.upgrades[j];
            if (!LevelConfig.NeedsRoom(u.rewardType) || u.generator is { IsUnlocked: true }) set.Add(j);
        }
        return set;
    }

    private static string Describe(BareLocation c)
    {
        var l = c.Location;
        var w = c.Level.Walks;
        var k = l.Counts;
        var beds = string.Join(",", l.generators.Select((g, i) => g.IsUnlocked ? $"{g.currentBeds}b {g.currentTime:F1}s {w.EscortSeconds(i):F1}w {g.currentProduction:G3}" : "-"));
        return string.Create(CultureInfo.InvariantCulture,
            $"patients {k.Customers} staff {k.Assistants} speed {k.AssistantSpeed} walks entry {w.EntrySeconds:F1} exit {w.ExitSeconds:F1} desk {w.StaffToDeskSeconds:F1}; rooms {beds}; served {c.Served}");
    }

    /// <summary>
    /// Sorts the caller's list in place. An even count averages the middle pair: 0.9, 1.0, 1.2 and
    /// 1.4 give 1.1.
    /// </summary>
    private static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        values.Sort();
        var n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    private static string Name(LocationState state, in PurchaseOffer o) => o.Kind switch
    {
        OfferKind.Upgrade => "upgrade " + o.Index,
        OfferKind.RoomUnlock => "unlock room " + o.Index,
        _ => $"room {o.Index} level {state.RoomLevels[o.Index] + 1}",
    };

    /// <summary>
    /// Buys one offer in a fresh fork per seed and returns the average gain over the controls. The
    /// seeds and the warm-up must stay the same as in Run, or the difference would include chance
    /// as well as the purchase.
    /// </summary>
    private static Fork Play(LocationState state, PurchaseOffer o, bool asRun, int seeds, double window, double[] control)
    {
        var measured = 0.0;
        var zero = true;
        var kind = "";
        var hinted = 0.0;
        for (var s = 0; s < seeds; s++)
        {
            using var f = new BareLocation(state, s + 1);
            f.Run(Warm);
            var l = f.Location;
            // The fork is handed what it pays: the control fork keeps the same scene, money aside.
            CurrencyManager.AddToBalance(CurrencyType.Money, (asRun ? o.RunPrice : o.Price) * 1.01 + 1);
            switch (o.Kind)
            {
                case OfferKind.Upgrade:
                    var u = l.upgrades.upgrades[o.Index];
                    kind = u.rewardType switch
                    {
                        eUpgradeType.GeneratorProduction => "production",
                        eUpgradeType.GeneratorTime => "time",
                        eUpgradeType.MasterProductionMultiplier => "master",
                        eUpgradeType.AddAssistant => "assistant",
                        eUpgradeType.AssistantSpeed => "speed",
                        _ => "patients",
                    };
                    // A refused purchase throws, because playing on would measure a fork with
                    // nothing bought and report it as an offer without effect.
                    if (!Purchases.TryBuyUpgrade(u, l)) throw new InvalidOperationException("could not buy " + u.key);
                    break;
                default:
                    kind = asRun ? "run" : o.Kind == OfferKind.RoomUnlock ? "unlock" : "level";
                    var room = l.generators[o.Index];
                    if (o.Kind == OfferKind.RoomUnlock && !Purchases.TryUnlockRoom(room)) throw new InvalidOperationException("could not open " + room.key);
                    if (o.Kind == OfferKind.RoomLevel && !Purchases.TryBuyRoomLevel(room, out _)) throw new InvalidOperationException("could not buy a level of " + room.key);
                    // These levels come on top of the purchase above. With RunLevels 3, a level
                    // offer buys four levels in all, and an unlock opens the room and buys three.
                    for (var k = 0; asRun && k < o.RunLevels; k++)
                        if (!Purchases.TryBuyRoomLevel(room, out _)) throw new InvalidOperationException("could not buy a level of " + room.key);
                    break;
            }
            hinted = asRun ? o.RunAddedPerSecond : o.AddedPerSecond;
            var e0 = f.Earned;
            f.Run(window);
            var earned = f.Earned - e0;
            // One seed that differs from its control is enough to clear the flag; the small
            // tolerance absorbs floating-point noise.
            if (Math.Abs(earned - control[s]) > 1e-9) zero = false;
            // Compared seed by seed: 9900 against a control of 9000 over 900 s adds 1/s to the
            // sum, which is divided by the seeds at the end.
            measured += (earned - control[s]) / window;
        }
        return new Fork(kind, asRun, asRun ? o.RunPrice : o.Price, hinted, measured / seeds, zero);
    }

    /// <summary>The bot plays <paramref name="location"/> from its start; its state at each of the minutes.</summary>
    private static List<LocationState> Reach(int location, double[] minutes)
    {
        var found = new List<LocationState>();
        var dir = BusiestLocation.NewDataDir("hint-check");
        try
        {
            using var session = GameSession.Start(BotRun.OfflineBot(dir, 1 + location));
            if (session.StartupError is { } problem) throw new InvalidOperationException("the game did not start: " + problem);
            var config = GameConfig.Instance;
            // A later location is entered by setting the cleared count and its starting money
            // before the first frame, without playing the earlier ones.
            if (location > 0)
            {
                GameConfig.TotalLevelsCleared = location;
                CurrencyManager.ResetBalance();
                CurrencyManager.AddToBalance(CurrencyType.Money, config.levels[location].initialMoney);
            }
            var list = new DrawList();
            var started = -1.0;
            var next = 0;
            // Four hours on the session clock is the limit, so a bot that gets stuck returns fewer
            // states instead of looping forever.
            while (next < minutes.Length && session.Clock.Time < 4 * 3600)
            {
                session.Input.BeginFrame();
                session.Frame(BareLocation.Step);
                session.Render(list);
                // Once the bot has moved on to another location, the remaining moments cannot be
                // taken and the states found so far are returned.
                if (GameConfig.TotalLevelsCleared != location) break;
                if (started < 0)
                {
                    // The minutes count from the frame where the location is first running, not
                    // from the start of the session.
                    if (GameManager.instance?.CurrentLevel is { IsRunning: true }) started = session.Clock.Time;
                    continue;
                }
                // The state is taken on the first frame at or past the asked minute, and is
                // labelled with that minute rather than the exact time.
                if (session.Clock.Time - started < minutes[next] * 60) continue;
                var l = GameConfig.CurrentLevelObject!;
                found.Add(LocationState.Of(location, l, CurrencyManager.GetBalance(CurrencyType.Money), minutes[next]));
                next++;
            }
            session.App.Quit();
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not cost
            // the states already found.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }
}

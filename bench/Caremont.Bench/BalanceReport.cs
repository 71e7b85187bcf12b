/*
 * Lets one command-line option turn the bench program into a report generator. RunIfAsked is a
 * module initializer, so it runs before the program's own entry point; with the option present it
 * ends the process itself, and without it returns and leaves the normal start alone. Run has the
 * bot play, turns the BotRunResult into markdown, writes the file and prints a summary, and its
 * return value becomes the exit code. Verdict supplies the pass or fail text to both the summary
 * and the markdown, so the two agree.
 */
using _Game.Scripts.Bootstrap;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using _Game.Scripts.Bot;

namespace Caremont.Bench;

/// <summary>
/// Plays a fresh profile with the bot (no videos, no network) and writes how long each
/// location takes: room unlocks, checkpoints, the flight, earnings and the longest wait.
/// Run: dotnet run -c Release --project bench/Caremont.Bench -- --balance-report FILE.md [--locations N]
/// </summary>
public static class BalanceReport
{
    /// <summary>Enough for six slow locations; a run that needs more is broken, not slow.</summary>
    public const double MaxGameSeconds = 8 * 3600;
    /// <summary>
    /// In seconds: 1200 to 2700 for the first location, 300 for a wait. The texts in Verdict and
    /// ToMarkdown spell out 20, 45 and 5 minutes as literals, so change them together with these.
    /// </summary>
    public const double FirstLocationMin = 20 * 60, FirstLocationMax = 45 * 60, LongestIdleMax = 5 * 60;

    [ModuleInitializer]
    internal static void RunIfAsked()
    {
        // Comes before the option check, so it runs even when no report is asked for.
        NoRemote.SwitchOff();
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "--balance-report");
        if (at < 0) return;
        // A following option counts as a missing file name: "--balance-report --locations 2"
        // prints the usage and exits with 2. Exit does not return, so args[at + 1] exists below.
        if (at + 1 >= args.Length || args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: --balance-report FILE.md [--locations N]");
            Environment.Exit(2);
        }
        var file = args[at + 1];
        var locations = 3;
        var n = Array.IndexOf(args, "--locations");
        // Without the option the first test fails and the default of 3 stays. "--locations 0"
        // parses but is refused by the last test.
        if (n >= 0 && (n + 1 >= args.Length || !int.TryParse(args[n + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out locations) || locations < 1))
        {
            Console.Error.WriteLine("--locations needs a whole number of at least 1");
            Environment.Exit(2);
        }
        Environment.Exit(Run(file, locations));
    }

    public static int Run(string file, int locations)
    {
        // The game logs every decision; stdout is kept for the one summary line.
        var stdout = Console.Out;
        Console.SetOut(Console.Error);
        BotRunResult result;
        try
        {
            result = BotRun.Play(locations, MaxGameSeconds);
        }
        finally
        {
            // Restored even when Play throws, so later output does not stay on stderr.
            Console.SetOut(stdout);
        }
        // Built outside the try below, so only folder and file errors are reported as a failed
        // write.
        var markdown = ToMarkdown(result);
        try
        {
            // The full path gives a bare file name the current directory as its folder; a missing
            // folder is created before the write.
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllText(file, markdown);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Balance report: cannot write {file}: {e.Message}");
            // The run is already played, so its figures are still printed when the file cannot be
            // written.
            Console.WriteLine(Summary(result));
            return 1;
        }
        Console.WriteLine(Summary(result));
        // Only result.Error decides the code here; a missed target is told in the verdict text and
        // still returns 0.
        return result.Error == null ? 0 : 1;
    }

    /// <summary>One line: each location's minutes, the longest wait and whether the targets hold.</summary>
    public static string Summary(BotRunResult result)
    {
        var sb = new StringBuilder("balance:");
        foreach (var l in result.Locations)
            sb.Append(CultureInfo.InvariantCulture, $" L{l.Number} {Minutes(l.Duration)} min");
        sb.Append(CultureInfo.InvariantCulture, $"; longest idle {Minutes(LongestIdle(result))} min");
        sb.Append(CultureInfo.InvariantCulture, $"; bestBuyAgreement {result.BestBuyAgreement:F3}");
        sb.Append(CultureInfo.InvariantCulture, $"; game {Minutes(result.GameSeconds)} min in {result.WallSeconds:F0} s wall");
        sb.Append("; ").Append(Verdict(result));
        return sb.ToString();
    }

    /// <summary>"ok", or the first target the run misses.</summary>
    public static string Verdict(BotRunResult result)
    {
        // An error is reported ahead of the targets, since the timings of a run that broke off say
        // little about balance.
        if (result.Error != null) return "FAIL " + result.Error;
        var ls = result.Locations;
        if (ls.Count == 0) return "FAIL no location played";
        // Both limits are inclusive: 1200 s and 2700 s pass, 2701 s fails.
        if (ls[0].Duration is < FirstLocationMin or > FirstLocationMax)
            return $"FAIL first location {Minutes(ls[0].Duration)} min, outside 20-45";
        // Each location is compared with the one just before it. The negated test makes equal
        // durations, and NaN, count as a miss.
        for (var i = 1; i < ls.Count; i++)
            if (!(ls[i].Duration > ls[i - 1].Duration))
                return $"FAIL location {ls[i].Number} is not longer than location {ls[i - 1].Number}";
        var idle = LongestIdle(result);
        // A wait of exactly 300 s still passes.
        return idle > LongestIdleMax ? $"FAIL a wait of {Minutes(idle)} min with nothing to buy" : "ok";
    }

    private static double LongestIdle(BotRunResult result)
    {
        var longest = 0.0;
        foreach (var l in result.Locations) longest = Math.Max(longest, l.LongestIdle);
        return longest;
    }

    public static string ToMarkdown(BotRunResult result)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Balance report");
        sb.AppendLine();
        sb.AppendLine("A fresh profile played by the bot, headless at 1/60 s, no rewarded videos, no network.");
        sb.AppendLine("Times are game minutes from the start of each location (m:ss). Targets: the first location");
        sb.AppendLine("20 to 45 minutes, each later one longer than the one before, no wait over 5 minutes with nothing to buy.");
        sb.AppendLine();
        sb.AppendLine("| Location | Minutes | Rooms maxed | Longest idle | Nothing to buy, in all | Idle waits over 1 min | Earnings/s at start, middle, end |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var l in result.Locations)
        {
            // Timeline moments count from the start of the run, so StartedAt is taken off: started
            // at 1500 and maxed at 2700 gives 20:00.
            sb.Append(CultureInfo.InvariantCulture, $"| {l.Number} {l.Title} | {Clock(l.Duration)} | {Clock(l.MaxedAt - l.StartedAt)} | ");
            sb.Append(CultureInfo.InvariantCulture, $"{Clock(l.LongestIdle)} (at {Clock(l.LongestIdleStart - l.StartedAt)}) | {Clock(l.TotalIdle)} | {l.LongIdleCount} | ");
            sb.Append(EarningsAlong(l)).AppendLine(" |");
        }
        sb.AppendLine();

        foreach (var l in result.Locations)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"## Location {l.Number}: {l.Title}");
            sb.AppendLine();
            // The room with the most checkpoints sets the number of columns for the whole table.
            var most = 0;
            foreach (var r in l.Rooms) most = Math.Max(most, r.CheckpointCount);
            sb.Append("| Room | Unlocked |");
            for (var k = 1; k <= most; k++) sb.Append(CultureInfo.InvariantCulture, $" Checkpoint {k} |");
            sb.AppendLine(" Last level |");
            sb.Append("|---|---|");
            // Runs from 0 to most inclusive, one more than the checkpoints, to cover the
            // last-level column: 3 checkpoints need 4 separators here.
            for (var k = 0; k <= most; k++) sb.Append("---|");
            sb.AppendLine();
            foreach (var r in l.Rooms)
            {
                sb.Append(CultureInfo.InvariantCulture, $"| {r.Name} | {Clock(r.UnlockedAt - l.StartedAt)} |");
                // Each row fills all the columns; a room with 2 recorded times in a table of 3
                // gets "-" in the third.
                for (var k = 0; k < most; k++)
                    sb.Append(' ').Append(k < r.CheckpointsAt.Count ? Clock(r.CheckpointsAt[k] - l.StartedAt) : "-").Append(" |");
                sb.AppendLine(CultureInfo.InvariantCulture, $" {Clock(r.MaxedAt - l.StartedAt)} |");
            }
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"Cleared at {Clock(l.Duration)}. Earnings per second, every 5 minutes: {EarningsEvery(l, 300)}.");
            sb.AppendLine();
        }
        sb.AppendLine(CultureInfo.InvariantCulture, $"Result: {Verdict(result)}. {Minutes(result.GameSeconds)} game minutes in {result.WallSeconds:F0} s of wall time.");
        return sb.ToString();
    }

    private static string EarningsAlong(LocationTimeline l)
    {
        var e = l.Earnings;
        if (e.Count == 0) return "-";
        // The middle is by sample index, not by time: 5 samples use 0, 2 and 4, and a single
        // sample is shown three times.
        return $"{Money(e[0].PerSecond)}, {Money(e[e.Count / 2].PerSecond)}, {Money(e[^1].PerSecond)}";
    }

    private static string EarningsEvery(LocationTimeline l, double step)
    {
        var sb = new StringBuilder();
        var next = l.StartedAt;
        foreach (var s in l.Earnings)
        {
            // Takes the first sample at or after each mark; the small tolerance lets a time that
            // rounding left just under the mark count as on it.
            if (s.Time + 1e-6 < next) continue;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(CultureInfo.InvariantCulture, $"{Clock(s.Time - l.StartedAt)} {Money(s.PerSecond)}");
            // Moves from mark to mark, not from the sample's time, so a sample at 301 s still
            // leaves the next mark at 600.
            next += step;
        }
        return sb.Length == 0 ? "-" : sb.ToString();
    }

    private static string Minutes(double seconds) =>
        double.IsFinite(seconds) ? (seconds / 60).ToString("F1", CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Rounds to whole seconds before splitting, so 59.6 becomes 1:00 and never 0:60. Minutes do
    /// not roll over into hours: 3700 s is 61:40. Non-finite and negative times give "-".
    /// </summary>
    private static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return "-";
        var s = (int)Math.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>
    /// The arms are tried from the top, so the largest limit must stay first. K starts at ten
    /// thousand: 9999 is printed in full, 12345 as 12.3K.
    /// </summary>
    private static string Money(double v) => v switch
    {
        >= 1e9 => (v / 1e9).ToString("0.##", CultureInfo.InvariantCulture) + "B",
        >= 1e6 => (v / 1e6).ToString("0.##", CultureInfo.InvariantCulture) + "M",
        >= 1e4 => (v / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + "K",
        _ => v.ToString("0.#", CultureInfo.InvariantCulture),
    };
}

/*
 * Works as both parent and child of one executable. Given --balance-report, Run starts a child
 * process per job through Spawn; each child comes back in through RunIfAsked with --balance-run,
 * plays one game in RunOne and prints the result as a JSON line. The parent reads those lines
 * back, groups them by mode, has BalanceSummary judge each mode and writes the table that
 * ToMarkdown builds. A child that fails to start or prints no result becomes a result with an
 * error text, so the other runs still reach the report. Results go to stdout on both sides, while
 * logs and complaints go to stderr.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using _Game.Scripts.Bootstrap;

namespace Caremont.Bench;

/// <summary>
/// The balance report: fresh profiles played by the bot with the tour on and trusted time from a
/// time server of each run's own, over seeds 1, 2 and 3, without videos and with every video, plus
/// a 24-hour run of each mode. Writes a markdown table and prints one JSON line per mode; exit 1
/// when a target is missed or a run could not be measured.
/// Run: dotnet run -c Release --project bench/Caremont.Bench -- --balance-report FILE.md [--locations N] [--hours H]
/// </summary>
public static class BalanceReport
{
    /// <summary>
    /// The first seed is special: Run gives it the long run of each mode, so reordering the array
    /// changes which seed plays the full day.
    /// </summary>
    public static readonly int[] Seeds = { 1, 2, 3 };
    /// <summary>
    /// These strings travel to the child as arguments, where RunOne compares with "all", and they
    /// key the dictionaries in Run, where "all" is judged beside "none". Renaming one means
    /// changing those places too.
    /// </summary>
    public static readonly string[] Modes = { "none", "all" };

    /// <summary>
    /// Takes the report's options from the command line; null when none is asked for. Called from
    /// the entry point, not a module initializer: the runs' threads call into this assembly, which
    /// would wait for an initializer still running.
    /// </summary>
    public static int? RunIfAsked(string[] args)
    {
        // The child's flag is looked for first, so a spawned process plays its one run and can
        // never start a report of its own.
        if (Array.IndexOf(args, "--balance-run") is var child and >= 0) return RunOne(args, child);
        var at = Array.IndexOf(args, "--balance-report");
        if (at < 0) return null;
        // A following option is not taken for the file name: "--balance-report --hours 3" prints
        // the usage instead of writing a file called "--hours".
        if (at + 1 >= args.Length || args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: --balance-report FILE.md [--locations N] [--hours H]");
            return 2;
        }
        var locations = Number(args, "--locations", 6);
        var hours = Number(args, "--hours", 24);
        return Run(args[at + 1], locations, hours);
    }

    /// <summary>
    /// An absent option gives the fallback, but one that is present with a missing, negative or
    /// unreadable value ends the process with code 2. Zero is accepted: "--hours 0" leaves every
    /// job with Until 0, and so no long run.
    /// </summary>
    private static int Number(string[] args, string name, int fallback)
    {
        var n = Array.IndexOf(args, name);
        if (n < 0) return fallback;
        if (n + 1 < args.Length && int.TryParse(args[n + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0) return v;
        Console.Error.WriteLine(name + " needs a whole number of at least 0");
        Environment.Exit(2);
        return fallback;
    }

    // One measured run in this process: its result as one JSON line on stdout.
    private static int RunOne(string[] args, int at)
    {
        // Four values must follow the flag, in the order Spawn writes them: seed, mode, locations,
        // seconds to play until.
        if (at + 4 >= args.Length) return 2;
        // These runs play the game only; the machine's other services stay out of it.
        var seed = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        var videos = args[at + 2] == "all";
        var locations = int.Parse(args[at + 3], CultureInfo.InvariantCulture);
        var until = double.Parse(args[at + 4], CultureInfo.InvariantCulture);
        var stdout = Console.Out;
        // The game's own console output is sent to stderr while it plays, because the parent takes
        // the last non-blank line of stdout as the result.
        Console.SetOut(Console.Error);
        BalanceRunResult result;
        try
        {
            result = BalanceRun.Play(new BalanceRunSettings { Seed = seed, Videos = videos, Locations = locations, PlayUntilSeconds = until });
        }
        finally
        {
            // Restored even when the run throws; the exception then goes on and no result line is
            // printed, which the parent reports as an error.
            Console.SetOut(stdout);
        }
        stdout.WriteLine(result.ToJson());
        stdout.Flush();
        return 0;
    }

    /// <summary>
    /// Until is in seconds. Zero marks a short run, and a value above zero marks the long run that
    /// Run files under days.
    /// </summary>
    private sealed record Job(int Seed, string Mode, double Until);

    public static int Run(string file, int locations, int hours)
    {
        var wall = Stopwatch.StartNew();
        // The short runs of every seed, and one long run a mode (seed 1 plays on to the full day).
        var jobs = new List<Job>();
        // With the default 24 hours this gives six jobs: for each mode, seed 1 until 86400 s and
        // seeds 2 and 3 with 0.
        foreach (var mode in Modes)
            foreach (var seed in Seeds)
                jobs.Add(new Job(seed, mode, seed == Seeds[0] ? hours * 3600.0 : 0));
        var results = new BalanceRunResult?[jobs.Count];
        // The random suffix keeps two reports running at once from writing into the same logs. The
        // folder is left in place, since the report and the closing message point to it.
        var logs = Path.Combine(Path.GetTempPath(), "caremont-balance-logs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(logs);
        // Every run in a process of its own, all at once: the report takes as long as its longest run.
        var running = new List<Task<BalanceRunResult?>>();
        foreach (var job in jobs)
        {
            var log = Path.Combine(logs, $"{job.Mode}-seed{job.Seed}.log");
            // Spawn blocks its thread until the child ends, so each job is marked long-running
            // rather than holding an ordinary pool thread for the whole run.
            running.Add(Task.Factory.StartNew(() => Spawn(job, locations, log), TaskCreationOptions.LongRunning));
        }
        // Waiting in job order keeps results[i] matched to jobs[i], whichever child ends first. An
        // exception that Spawn does not catch comes out here and ends the report.
        for (var i = 0; i < jobs.Count; i++) results[i] = running[i].GetAwaiter().GetResult();

        var lines = new List<string>();
        var ok = true;
        var byMode = new Dictionary<string, List<BalanceRunResult>>();
        var days = new Dictionary<string, BalanceRunResult?>();
        foreach (var mode in Modes)
        {
            byMode[mode] = new List<BalanceRunResult>();
            for (var i = 0; i < jobs.Count; i++)
            {
                if (jobs[i].Mode != mode) continue;
                var r = results[i] ?? new BalanceRunResult { Mode = mode, Seed = jobs[i].Seed, Error = "the run printed no result" };
                byMode[mode].Add(r);
                if (jobs[i].Until > 0) days[mode] = r;
            }
        }
        // Judging waits until every mode has been collected, because the line for "all" needs the
        // finished list of "none".
        foreach (var mode in Modes)
        {
            var line = BalanceSummary.Line(mode, byMode[mode], days.GetValueOrDefault(mode), mode == "all" ? byMode["none"] : null, locations, out var misses);
            // A miss in one mode fails the report, yet the other mode is still judged and printed.
            ok &= misses.Count == 0;
            lines.Add(line);
        }
        var markdown = ToMarkdown(byMode, days, lines, wall.Elapsed.TotalSeconds, logs);
        try
        {
            // The full path is taken first so that a bare file name resolves to the current
            // directory.
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllText(file, markdown);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Balance report: cannot write {file}: {e.Message}");
            // A failed write costs the exit code only; the JSON lines below are still printed, so
            // the measurements are not lost.
            ok = false;
        }
        foreach (var line in lines) Console.WriteLine(line);
        Console.Error.WriteLine($"Balance report: {jobs.Count} runs in {wall.Elapsed.TotalSeconds:F0} s; logs in {logs}");
        return ok ? 0 : 1;
    }

    private static BalanceRunResult? Spawn(Job job, int locations, string log)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under "dotnet Caremont.Bench.dll" the process is the host; the assembly goes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BalanceReport).Assembly.Location);
        // The order must match the indexes RunOne reads, and both sides use the invariant culture
        // so that a decimal comma never reaches the parser.
        foreach (var a in new[] { "--balance-run", job.Seed.ToString(CultureInfo.InvariantCulture), job.Mode,
                     locations.ToString(CultureInfo.InvariantCulture), job.Until.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        start.Environment["CAREMONT_NO_REMOTE"] = "1";
        try
        {
            using var process = Process.Start(start);
            if (process == null) return new BalanceRunResult { Mode = job.Mode, Seed = job.Seed, Error = "the run could not be started" };
            using var logFile = new StreamWriter(log);
            // Lines arrive on another thread, hence the lock shared with the flush below. Null
            // data marks the end of the stream.
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (logFile) logFile.WriteLine(e.Data); };
            process.BeginErrorReadLine();
            // Stderr is already being drained in the background; otherwise a child blocked on a
            // full stderr pipe would never close stdout, and this read would hang.
            var output = process.StandardOutput.ReadToEnd();
            // Without a timeout this also waits for the last stderr lines to be handled, so the
            // log is complete before the flush.
            process.WaitForExit();
            lock (logFile) logFile.Flush();
            var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            var result = last == null ? null : BalanceRunResult.FromJson(last);
            return result ?? new BalanceRunResult { Mode = job.Mode, Seed = job.Seed, Error = $"the run exited with {process.ExitCode} and no result (see {log})" };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // Only these three kinds of failure become an errored result; others fault the task
            // and surface where Run collects it.
            return new BalanceRunResult { Mode = job.Mode, Seed = job.Seed, Error = "the run could not be started: " + e.Message };
        }
    }

    public static string ToMarkdown(Dictionary<string, List<BalanceRunResult>> byMode, Dictionary<string, BalanceRunResult?> days, List<string> lines, double wallSeconds, string logs)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Balance report");
        sb.AppendLine();
        sb.AppendLine("Fresh profiles played by the bot, headless at 1/60 s, the guided tour on, trusted time from a time server");
        sb.AppendLine("of each run's own on 127.0.0.1, seeds 1, 2 and 3; `none` watches no video, `all` every video the game offers.");
        sb.AppendLine("Minutes are game minutes (medians over the seeds); income is the money per second patients really paid over the");
        sb.AppendLine("last five minutes before the flight; shares are of all money credited while the locations ran.");
        sb.AppendLine();
        foreach (var (mode, runs) in byMode)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"## Videos: {mode}");
            sb.AppendLine();
            sb.AppendLine("| Location | Minutes (seeds) | Top income /s | Travel price | Longest wait | Patients | Litter | Investor | Tasks | Offline | Daily | Gifts | Other |");
            sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
            // The arrays are indexed by location, and the length of minutes decides the number of
            // rows, so all three must cover the same locations.
            var minutes = BalanceSummary.Medians(runs, l => l.Minutes);
            var income = BalanceSummary.Medians(runs, l => l.TopIncome);
            var prices = BalanceSummary.Medians(runs, l => l.TravelPrice);
            for (var i = 0; i < minutes.Length; i++)
            {
                var title = runs.Select(r => r.Locations.ElementAtOrDefault(i)?.Title).FirstOrDefault(t => t != null) ?? "";
                // A run that did not get this far leaves a dash, which keeps each figure in its
                // seed's position, as in "12.3, -, 13.1".
                var each = string.Join(", ", runs.Select(r => r.Locations.ElementAtOrDefault(i) is { } l ? l.Minutes.ToString("0.0", CultureInfo.InvariantCulture) : "-"));
                // The worst wait over the seeds, not a median; a run without this location counts
                // as 0.
                var wait = runs.Select(r => r.Locations.ElementAtOrDefault(i)?.LongestWaitMinutes ?? 0).Max();
                // Shares takes whole runs, so each run's money from this one location is wrapped
                // in a temporary result to get the shares of a single row.
                var shares = BalanceSummary.Shares(runs.Select(r => new BalanceRunResult { Money = r.Locations.ElementAtOrDefault(i)?.Money ?? new() }).ToList());
                sb.Append(CultureInfo.InvariantCulture, $"| {i + 1} {title} | {minutes[i]:0.0} ({each}) | {Money(income[i])} | {Money(prices[i])} | {wait:0.0} min |");
                // ShareKeys must keep the order of the last eight header columns, from Patients to
                // Other.
                foreach (var k in BalanceSummary.ShareKeys) sb.Append(' ').Append(BalanceSummary.P(shares[k])).Append(" |");
                sb.AppendLine();
            }
            var all = BalanceSummary.Shares(runs);
            sb.Append("| all | | | | |");
            foreach (var k in BalanceSummary.ShareKeys) sb.Append(' ').Append(BalanceSummary.P(all[k])).Append(" |");
            sb.AppendLine();
            sb.AppendLine();
            var largest = runs.OrderByDescending(r => r.LargestVideoRewardSeconds).FirstOrDefault();
            if (largest is { LargestVideoRewardSeconds: > 0 })
                sb.AppendLine(CultureInfo.InvariantCulture, $"Largest video reward: {largest.LargestVideoRewardSeconds / 60:0.0} minutes of the hospital's income ({largest.LargestVideoRewardSource}, seed {largest.Seed}).");
            if (days.GetValueOrDefault(mode) is { } day)
                sb.AppendLine(CultureInfo.InvariantCulture, $"24 hours (seed {day.Seed}): {day.GemsEarned:0} gems earned, {day.GemsSpent:0} spent, first spent at {day.FirstGemSpendMinutes:0.0} min; {day.ItemsOwned} items owned; {day.Invites} friends invited.");
            foreach (var r in runs.Where(r => r.Error != null)) sb.AppendLine(CultureInfo.InvariantCulture, $"Seed {r.Seed}: {r.Error}");
            sb.AppendLine();
        }
        sb.AppendLine("## Verdict");
        sb.AppendLine();
        // Four leading spaces make Markdown show the JSON lines as a code block.
        foreach (var line in lines) sb.AppendLine("    " + line);
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"{wallSeconds:0} s of wall time; the runs' logs are in {logs}.");
        return sb.ToString();
    }

    /// <summary>
    /// Thousands are shortened only from 10,000 up: 9999 stays "9999", 12345 becomes "12.3K" and
    /// 1234567 becomes "1.23M". A negative amount falls to the last arm and is printed unscaled.
    /// </summary>
    private static string Money(double v) => v switch
    {
        >= 1e12 => (v / 1e12).ToString("0.##", CultureInfo.InvariantCulture) + "T",
        >= 1e9 => (v / 1e9).ToString("0.##", CultureInfo.InvariantCulture) + "B",
        >= 1e6 => (v / 1e6).ToString("0.##", CultureInfo.InvariantCulture) + "M",
        >= 1e4 => (v / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + "K",
        _ => v.ToString("0.#", CultureInfo.InvariantCulture),
    };
}

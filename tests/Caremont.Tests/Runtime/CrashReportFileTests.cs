/*
 * Checks that crash reports are written to disk and that the latest one is handed to the next
 * start, using real files in a temporary folder. Write puts a report in the folder; TakePending
 * returns the newest path and then forgets it. xUnit builds a new instance for each test, so every
 * test starts with an empty folder and Dispose removes it.
 */
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Runtime;

public sealed class CrashReportFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("caremont-crashfile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_report_holds_the_last_200_lines_reaching_into_the_rolled_log()
    {
        var logs = Directory.CreateDirectory(Path.Combine(_dir, "logs")).FullName;
        // The logs hold 150 and 100 lines, so a 200-line tail takes the whole current log and the
        // last 100 of the rolled one, 51 to 150.
        File.WriteAllLines(Path.Combine(logs, "caremont.1.log"), Enumerable.Range(1, 150).Select(i => $"line {i}"));
        File.WriteAllLines(Path.Combine(logs, "caremont.log"), Enumerable.Range(151, 100).Select(i => $"line {i}"));
        var at = new DateTime(2026, 12, 24, 10, 15, 0, DateTimeKind.Utc);

        var first = CrashReport.Write(_dir, new InvalidOperationException("boom"), at, Path.Combine(logs, "caremont.log"));
        var second = CrashReport.Write(_dir, new InvalidOperationException("again"), at, null);

        Assert.Equal(Path.Combine(_dir, "crash-20261224-101500.txt"), first);
        // Two crashes in one second keep both reports.
        Assert.Equal(Path.Combine(_dir, "crash-20261224-101500-2.txt"), second);
        var lines = File.ReadAllLines(first!);
        Assert.DoesNotContain("line 50", lines);
        Assert.Contains("line 51", lines);
        Assert.Equal("line 250", lines[^1]);
        Assert.Equal(200, lines.Count(l => l.StartsWith("line ", StringComparison.Ordinal)));
        // The newer crash is the one the next start tells about, once.
        Assert.Equal(second, CrashReport.TakePending(_dir));
        Assert.Null(CrashReport.TakePending(_dir));
    }

    [Fact]
    public void A_mark_that_names_no_report_of_ours_is_not_shown()
    {
        // The mark holds a path outside the folder. It must yield null and still be deleted, or
        // later starts would meet it again.
        File.WriteAllText(Path.Combine(_dir, CrashReport.PendingFileName), "/etc/passwd\n");

        Assert.Null(CrashReport.TakePending(_dir));
        Assert.False(File.Exists(Path.Combine(_dir, CrashReport.PendingFileName)));
    }

    [Fact]
    public void A_folder_that_takes_no_file_costs_the_report_not_the_exit()
    {
        var missing = Path.Combine(_dir, "gone");

        Assert.Null(CrashReport.Write(missing, new InvalidOperationException("boom"), DateTime.UtcNow, null));
    }
}

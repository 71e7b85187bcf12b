using System.Text.Json;
using Xunit.Abstractions;

namespace Caremont.Tests.Desktop;

/// <summary>
/// The real executable, headless, on a data folder that fills up or turns read-only: the run
/// says what did not reach the disk and exits 5 instead of 0.
/// </summary>
public sealed class HeadlessSaveFailureTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("caremont-savefail-").FullName;
    private readonly ITestOutputHelper _output;

    public HeadlessSaveFailureTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { /* a straggling child may still hold a file; the OS cleans temp */ }
    }

    private (JsonElement Summary, DesktopHost.Result Run) Play(string prepare)
    {
        var seed = Path.Combine(_temp, "seed");
        var first = DesktopHost.RunGame(["--headless", "--simulate", "20", "--no-remote", "--data-dir", seed], TimeSpan.FromSeconds(120), needsWindow: false);
        Assert.True(first.ExitCode == 0, first.Output);
        var line = JsonDocument.Parse(first.Stdout.Trim()).RootElement;
        Assert.Equal(0, line.GetProperty("unsavedChanges").GetInt32());
        Assert.False(line.GetProperty("readOnly").GetBoolean());

        var mnt = Path.Combine(_temp, "mnt");
        Directory.CreateDirectory(mnt);
        var game = DesktopHost.ExecutablePath();
        var script = $"set -e; mount -t tmpfs -o size=4m tmpfs '{mnt}'; cp -a '{seed}/.' '{mnt}/'; {prepare.Replace("DIR", mnt, StringComparison.Ordinal)}; " +
                     $"CAREMONT_NO_REMOTE=1 exec dotnet '{game}' --headless --simulate 30 --no-remote --data-dir '{mnt}'";
        var run = DesktopHost.RunWithPrivateMounts(script, TimeSpan.FromSeconds(120));
        _output.WriteLine(run.Output);
        Assert.False(run.TimedOut, run.Output);
        return (JsonDocument.Parse(run.Stdout.Trim()).RootElement.Clone(), run);
    }

    [PrivateMountFact]
    public void A_headless_run_on_a_full_disk_exits_5_and_counts_the_changes_not_saved()
    {
        // Everything but a few pages taken: the log index fits, the first writes of the run do not.
        var (summary, run) = Play("dd if=/dev/zero of=DIR/filler bs=1k count=$(( $(df -k DIR | tail -1 | awk '{print $4}') - 48 )) 2>/dev/null");
        Assert.Equal(5, run.ExitCode);
        Assert.True(summary.GetProperty("unsavedChanges").GetInt32() > 0, run.Output);
        Assert.False(summary.GetProperty("readOnly").GetBoolean());
        Assert.Contains("did not reach the disk: the disk is full", run.Stderr);
    }

    [PrivateMountFact]
    public void A_headless_run_on_a_read_only_folder_exits_5_and_says_so()
    {
        var (summary, run) = Play("mount -o remount,ro DIR");
        Assert.Equal(5, run.ExitCode);
        Assert.True(summary.GetProperty("readOnly").GetBoolean(), run.Output);
    }
}

/*
 * Runs the real executable through DesktopHost, and the release script through bash, and judges
 * them by exit code and printed text: 0 for the version, 3 for a data folder that cannot be made,
 * 2 for an unknown system. No run needs a window, so no display is required. xUnit creates the
 * class anew for each test case, so each has its own temp folder, which Dispose deletes.
 */
namespace Caremont.Tests.Desktop;

/// <summary>What the real executable prints and returns for the options that run no game.</summary>
public sealed class CommandLineExitTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("caremont-exit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { /* the OS cleans temp */ }
    }

    [Fact]
    public void Version_prints_the_number_and_the_commit_and_starts_nothing()
    {
        var data = Path.Combine(_temp, "data");

        var run = DesktopHost.RunGame(["--version", "--data-dir", data], TimeSpan.FromSeconds(60), needsWindow: false);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Matches(@"^Caremont \d+\.\d+\.\d+ \(commit ([0-9a-f]{12}|unknown)\)\r?\n$", run.Stdout);
        // The folder was named on the command line but not created beforehand, so its existence
        // would show that start-up went too far.
        Assert.False(Directory.Exists(data), "--version touched the data folder.");
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_told_with_its_path_and_reason_and_exits_3()
    {
        // A file where a folder of the path should be: no system lets that be created.
        var blocker = Path.Combine(_temp, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var data = Path.Combine(blocker, "Caremont");

        var headless = DesktopHost.RunGame(["--headless", "--no-remote", "--simulate", "5", "--data-dir", data], TimeSpan.FromSeconds(60), needsWindow: false);
        var export = DesktopHost.RunGame(["--export", Path.Combine(_temp, "out.caremont-save"), "--data-dir", data], TimeSpan.FromSeconds(60), needsWindow: false);

        // Playing and exporting must fail alike; the pattern allows two wordings after the path
        // but insists that a reason follows the colon.
        foreach (var run in new[] { headless, export })
        {
            Assert.True(run.ExitCode == 3, run.Output);
            // The path, then the system's reason.
            Assert.Matches(System.Text.RegularExpressions.Regex.Escape(data) + @"(, could not be created)?: \S", run.Stderr);
        }
        // Standard output is where a headless run prints its JSON summary, so a failed start must
        // leave it empty.
        Assert.Equal("", headless.Stdout.Trim());
    }

    [Theory]
    [InlineData("macos")]
    [InlineData("linux-arm64")]
    [InlineData("")]
    public void The_release_tool_lists_the_known_systems_for_an_unknown_one_and_exits_2(string rid)
    {
        // The tool is a bash script, so on other systems the case ends here with nothing checked.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(DesktopHost.RepoRoot, "tools", "release"));
        // An empty row passes no argument at all, which must bring the same list and exit code.
        if (rid.Length > 0) psi.ArgumentList.Add(rid);
        using var process = System.Diagnostics.Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));

        Assert.Equal(2, process.ExitCode);
        foreach (var known in new[] { "linux-x64", "win-x64", "osx-arm64", "osx-x64" }) Assert.Contains(known, stderr);
        // Refused before anything is built.
        Assert.DoesNotContain("Building", stderr);
    }
}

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
        Assert.False(Directory.Exists(data), "--version touched the data folder.");
    }
}

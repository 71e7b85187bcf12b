namespace Caremont.Tests.Desktop;

/// <summary>A copy of the built game with a font taken away: the window cannot draw a word, so it stops with exit code 3 naming the file.</summary>
public sealed class MissingFontTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("caremont-nofont-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { /* a straggling child may still hold a file; the OS cleans temp */ }
    }

    [WindowFact]
    public void A_missing_font_exits_3_naming_the_file()
    {
        var built = Path.GetDirectoryName(DesktopHost.ExecutablePath())!;
        var copy = Path.Combine(_temp, "game");
        foreach (var f in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(built, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var font = Path.Combine(copy, "content", "fonts", "DejaVuSans-Bold.ttf");
        File.Delete(font);

        var run = DesktopHost.RunCopy(Path.Combine(copy, "Caremont.dll"),
            ["--no-remote", "--data-dir", Path.Combine(_temp, "data"), "--screenshot", Path.Combine(_temp, "shot.png"), "--after", "2"],
            TimeSpan.FromSeconds(90), needsWindow: true);

        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 3, run.Output);
        Assert.Contains(font + " cannot be read", run.Stderr);
    }
}

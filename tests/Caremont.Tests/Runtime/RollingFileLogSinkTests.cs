/*
 * Exercises RollingFileLogSink against real files in a temporary folder: line format, rolling by
 * size, failing writes and parallel writers. Tests other than the failure one dispose the sink
 * first and then read the files back. The failure test keeps its sink open while it changes,
 * removes and replaces the folder underneath it. Dispose cleans up whatever is left at the path.
 */
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Runtime;

[Collection(GlobalState.Name)] // writes to Console.Error on failure
public sealed class RollingFileLogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test gets its own folder and the file counts
    /// do not mix.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "caremont-log-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// File.SetUnixFileMode is not supported on Windows, so there the permission changes are
    /// skipped and the read-only stage runs with a writable folder.
    /// </summary>
    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    public void Dispose()
    {
        try
        {
            // The failure test leaves a plain file at this path, so both kinds have to be handled.
            if (File.Exists(_dir)) File.Delete(_dir);
            if (Directory.Exists(_dir))
            {
                // A test that stopped while the folder was read-only would otherwise leave it
                // undeletable on Unix.
                SetMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Directory.Delete(_dir, true);
            }
        }
        catch (IOException) { }
    }

    [Fact]
    public void Lines_carry_an_invariant_utc_stamp_and_level_tag()
    {
        // German dates and decimals are written differently from invariant ones, so the pattern
        // below shows that the stamp ignores the current culture.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        using (var sink = new RollingFileLogSink(_dir))
        {
            sink.Write(LogLevel.Warning, "careful");
            sink.Write(LogLevel.Info, "hello");
        }
        var lines = File.ReadAllLines(Path.Combine(_dir, "caremont.log"));
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z \[warn\] careful$", lines[0]);
        Assert.EndsWith("[info] hello", lines[1]);
    }

    [Fact]
    public void Rolls_to_numbered_files_and_keeps_only_the_newest()
    {
        using (var sink = new RollingFileLogSink(_dir, "game", maxBytes: 1024, keep: 2))
        {
            // Each message has 69 characters, so 100 of them need at least 6,900 bytes, more than
            // three files of 1,024 can hold. The oldest lines must therefore be dropped.
            for (var i = 0; i < 100; i++) sink.Write(LogLevel.Info, $"line {i:D3} " + new string('x', 60));
        }
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray();
        // keep counts the numbered files, so keep: 2 leaves two of them beside the live one.
        Assert.Equal(new[] { "game.1.log", "game.2.log", "game.log" }, files);
        Assert.All(Directory.GetFiles(_dir), f => Assert.InRange(new FileInfo(f).Length, 1, 1024));
        Assert.Contains("line 099", File.ReadAllText(Path.Combine(_dir, "game.log")));
        var older = File.ReadAllText(Path.Combine(_dir, "game.1.log"));
        Assert.DoesNotContain("line 099", older);
        Assert.DoesNotContain("line 000", File.ReadAllText(Path.Combine(_dir, "game.2.log")));
    }

    [Fact]
    public void Never_throws_when_the_folder_is_read_only_removed_or_not_a_folder()
    {
        using var sink = new RollingFileLogSink(_dir, maxBytes: 1024);
        sink.Write(LogLevel.Info, "first");

        SetMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Fifty messages of 80 characters pass the 1,024 byte limit several times over, so rolling
        // falls due while the folder refuses new names.
        for (var i = 0; i < 50; i++) sink.Write(LogLevel.Info, new string('r', 80));
        SetMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Directory.Delete(_dir, true);
        sink.Write(LogLevel.Info, "after removal");
        Assert.Contains("after removal", File.ReadAllText(sink.CurrentPath)); // the folder came back

        Directory.Delete(_dir, true);
        // With a file occupying the path, the folder cannot be created again and the next writes
        // must fail.
        File.WriteAllText(_dir, "a file where the folder should be");
        // The read-only stage may already have counted failures, so the check uses the difference.
        var failedBefore = sink.FailedWrites;
        // The console streams are the process's, not the test's flow: put the real one back.
        var err = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            for (var i = 0; i < 3; i++) sink.Write(LogLevel.Error, "lost");
        }
        finally
        {
            Console.SetError(err);
        }
        Assert.Equal(failedBefore + 3, sink.FailedWrites);
        // Three failed writes may print one line at most, so a broken log does not flood the
        // console.
        Assert.True(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 1);
    }

    [Fact]
    public void Concurrent_writers_lose_no_lines()
    {
        // The 10 MB limit is far above what is written, so no roll happens and all 8 x 200 = 1,600
        // lines stay in one file.
        using (var sink = new RollingFileLogSink(_dir, maxBytes: 10 * 1024 * 1024))
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 200; i++) sink.Write(LogLevel.Info, $"t{t} {i}");
            });
        }
        Assert.Equal(1600, File.ReadAllLines(Path.Combine(_dir, "caremont.log")).Length);
    }
}

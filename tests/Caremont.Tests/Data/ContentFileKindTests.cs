using System.Diagnostics;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Gameplay.Layout;
using Caremont.Tests.Desktop;

namespace Caremont.Tests.Data;

/// <summary>Content comes only from regular files of a sane size: anything else is refused at once, with the file named.</summary>
public sealed class ContentFileKindTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("caremont-content-").FullName;

    public ContentFileKindTests()
    {
        var from = Path.Combine(DesktopHost.RepoRoot, "content");
        foreach (var f in Directory.GetFiles(from, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_root, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("config/game.json", "pipe", "is not a regular file")]
    [InlineData("locations/02-harbor-point.json", "pipe", "is not a regular file")]
    [InlineData("config/daily-rewards.json", "oversized", "more than the")]
    public async Task A_named_pipe_or_an_oversized_file_is_refused_at_once_naming_it(string file, string kind, string reason)
    {
        var path = Path.Combine(_root, file);
        File.Delete(path);
        if (kind == "pipe")
        {
            using var mkfifo = Process.Start("mkfifo", [path])!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            using var big = File.Create(path);
            big.SetLength(Caremont.Runtime.Platform.BoundedFile.DefaultLimit + 1);
        }

        // The refusal takes as long as reading the rest of the content (well under a second on a
        // quiet machine); a pipe read as a file would wait for a writer for ever.
        var load = Task.Run(() => GameContent.Load(_root));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
        var e = await Assert.ThrowsAsync<ContentException>(() => load);
        Assert.Contains(Path.GetFileName(path), e.Message);
        Assert.Contains(reason, e.Message);
    }
}

using System.Text.RegularExpressions;
using Caremont.Tests.Desktop;
using StbImageSharp;

namespace Caremont.Tests.World;

/// <summary>The sample hospital through the real window: the 3D pass and its markers draw without errors.</summary>
public sealed class WorldWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("caremont-world-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { /* a straggling child may still hold a file; the OS cleans temp */ }
    }

    [WindowFact]
    public void Test_world_draws_a_lit_scene_without_errors()
    {
        var png = Path.Combine(_temp, "world.png");
        var run = DesktopHost.RunGame(["--test-world", "--size", "800x600", "--screenshot", png, "--after", "3", "--data-dir", Path.Combine(_temp, "data")],
            TimeSpan.FromSeconds(90), needsWindow: true);

        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[error]", run.Stdout + run.Stderr);
        var m = Regex.Match(run.Stdout, @"Test world: (\d+) primitives, (\d+) people");
        Assert.True(m.Success, run.Output);
        Assert.True(int.Parse(m.Groups[1].Value) >= 500 && int.Parse(m.Groups[2].Value) >= 40, m.Value);

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((800, 600), (image.Width, image.Height));
        // Flat-lit faces give every surface its own shade; a frame of the overlay alone has a few dozen.
        var colours = new HashSet<int>();
        var d = image.Data;
        for (var i = 0; i < d.Length; i += 4 * 5) colours.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]);
        Assert.True(colours.Count > 300, $"Only {colours.Count} distinct colours: the world does not look drawn.");
    }

    [Theory]
    [InlineData("--test-world", "Mars")]
    [InlineData("--headless", "--simulate", "1", "--test-world")]
    public void Bad_test_world_command_lines_exit_2_with_a_message(params string[] args)
    {
        var run = DesktopHost.RunGame(args, TimeSpan.FromSeconds(30), needsWindow: false);
        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("--test-world", run.Stderr);
    }
}

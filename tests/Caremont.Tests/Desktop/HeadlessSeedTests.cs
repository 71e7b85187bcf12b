using System.Text.Json;
using System.Text.Json.Nodes;

namespace Caremont.Tests.Desktop;

/// <summary>The real executable, headless with the bot: a seed fixes every figure of the run.</summary>
public sealed class HeadlessSeedTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("caremont-seed-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { /* a straggling child may still hold a file; the OS cleans temp */ }
    }

    [Fact]
    public void Two_runs_with_one_seed_print_the_same_figures_but_the_wall_time()
    {
        var first = Figures(42, "a");
        var second = Figures(42, "b");
        var other = Figures(43, "c");

        Assert.Equal(first, second);
        // The figures are not fixed whatever the seed: the draws really come from it.
        Assert.NotEqual(first, other);
    }

    private string Figures(int seed, string folder)
    {
        var run = DesktopHost.RunGame(
            ["--headless", "--simulate", "300", "--bot", "--no-remote", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(_temp, folder)],
            TimeSpan.FromSeconds(120), needsWindow: false);
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        var line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var json = JsonNode.Parse(line)!.AsObject();
        Assert.True(json.Remove("wallSeconds"), line);
        // The board's rank stays in: its competitors earn along the device clock, which a seeded
        // run starts at a fixed instant.
        Assert.True(json.ContainsKey("leaderboardRank"), line);
        Assert.True(json["customersServed"]!.GetValue<int>() > 0, "the game did not play: " + line);
        return json.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }
}

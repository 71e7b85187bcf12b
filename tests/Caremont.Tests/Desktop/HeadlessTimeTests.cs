/*
 * Checks that video profit boosts work only when the game has obtained the time from a service.
 * One headless run gets a local server that answers with the current time, the other a URL where
 * nothing listens, and the JSON summary of each is compared with what that case allows.
 */
using System.Globalization;
using System.Text.Json;
using Caremont.Tests.Services;

namespace Caremont.Tests.Desktop;

/// <summary>The real executable, headless with the bot, against a time service on 127.0.0.1.</summary>
public sealed class HeadlessTimeTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("caremont-time-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { /* a straggling child may still hold a file; the OS cleans temp */ }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bot_with_videos_boosts_its_profit_only_on_trusted_time(bool serviceUp)
    {
        using var server = new LocalHttpServer(_ => ServerReply.Ok(DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture)));
        var url = serviceUp ? server.Url("/utc") : LocalHttpServer.ClosedPortUrl();
        var services = Path.Combine(_temp, "services.json");
        // The other two source lists are empty, so the URL above is the only one this
        // configuration offers; with it closed, the clock must stay unsynced.
        File.WriteAllText(services, $$"""{ "timeServiceUrl": "{{url}}", "dateHeaderUrls": [], "sntpServers": [] }""");

        var run = DesktopHost.RunGame(
            ["--headless", "--simulate", "300", "--bot-videos", "--no-remote", "--services", services, "--data-dir", Path.Combine(_temp, "data")],
            TimeSpan.FromSeconds(120), needsWindow: false);

        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        var line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal(serviceUp, root.GetProperty("timeSynced").GetBoolean());
        Assert.True(root.GetProperty("customersServed").GetInt32() > 0, "the game did not play: " + line);
        if (serviceUp)
        {
            Assert.True(root.GetProperty("profitBoosts").GetInt32() >= 1, line);
            // The video's x2, and a store boost on top once the bot has gems to spare.
            var boosted = root.GetProperty("maxMultiplier").GetDouble();
            // Boosts add up: the video gives 2, a small store boost 2 more and a big one 5 more,
            // hence 4, 7 or 9 for the combinations.
            Assert.True(boosted is 2.0 or 4.0 or 7.0 or 9.0, line);
            Assert.True(root.GetProperty("earnedUnderBoost").GetDouble() > 0, line);
            Assert.NotEmpty(server.Requests);
        }
        else
        {
            // The bot still asks for videos here, so zero boosts and a multiplier of exactly 1
            // show that the game refused them.
            Assert.Equal(0, root.GetProperty("profitBoosts").GetInt32());
            Assert.Equal(1.0, root.GetProperty("maxMultiplier").GetDouble());
            Assert.Equal(0.0, root.GetProperty("earnedUnderBoost").GetDouble());
        }
    }
}

using System.Globalization;
using System.Text.Json;
using Caremont.Tests.Services;
using Xunit.Abstractions;

namespace Caremont.Tests.Desktop;

/// <summary>
/// The real executable, headless with the bot, started again and again on one data folder
/// against a time service that swings between a day ahead and eight days ahead while real
/// time moves on an hour between runs.
/// </summary>
public sealed class SwingingClockTests : IDisposable
{
    private const int RunSeconds = 20;
    private readonly string _temp = Directory.CreateTempSubdirectory("caremont-swing-").FullName;
    private readonly ITestOutputHelper _output;
    private long _serverTicks;

    public SwingingClockTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { /* a straggling child may still hold a file; the OS cleans temp */ }
    }

    [Fact]
    public void A_source_swinging_back_and_forth_pays_each_real_hour_once_and_claims_each_calendar_day_once()
    {
        // Early in a UTC day, so the hours of real time never cross midnight.
        var start = DateTime.UtcNow.Date.AddHours(1);
        using var server = new LocalHttpServer(_ => ServerReply.Ok(
            new DateTime(Interlocked.Read(ref _serverTicks), DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture)));
        var services = Path.Combine(_temp, "services.json");
        File.WriteAllText(services, $$"""{ "timeServiceUrl": "{{server.Url("/utc")}}", "dateHeaderUrls": [], "sntpServers": [] }""");

        const int sessions = 6;
        var gap = TimeSpan.FromHours(1);
        var paid = new double[sessions];
        var claims = 0;
        for (var k = 0; k < sessions; k++)
        {
            var real = start + k * (gap + TimeSpan.FromSeconds(RunSeconds));
            var lead = k % 2 == 0 ? TimeSpan.FromDays(1) : TimeSpan.FromDays(8);
            Interlocked.Exchange(ref _serverTicks, (real + lead).Ticks);
            var summary = Run(services);
            Assert.True(summary.GetProperty("timeSynced").GetBoolean());
            paid[k] = summary.GetProperty("offlineSeconds").GetDouble();
            claims += summary.GetProperty("dailyRewardsClaimed").GetInt32();
        }

        // The first swing forward looks like a week away and pays the cap once; after it only the
        // real time since the latest time seen is paid, however often the source swings.
        Assert.Equal(0, paid[0]);
        Assert.Equal(21600, paid[1]);
        var realAfterFirstSwing = (sessions - 2) * (gap.TotalSeconds + RunSeconds);
        Assert.InRange(paid.Skip(2).Sum(), 0, realAfterFirstSwing);
        for (var k = 2; k < sessions; k += 2) Assert.Equal(0, paid[k]);
        // Day 1 of the week begun a day ahead, and at most day 1 of a week begun eight days ahead: never again.
        Assert.InRange(claims, 1, 2);
    }

    private JsonElement Run(string services)
    {
        var run = DesktopHost.RunGame(
            ["--headless", "--simulate", RunSeconds.ToString(CultureInfo.InvariantCulture), "--bot", "--no-remote",
             "--services", services, "--data-dir", Path.Combine(_temp, "data")],
            TimeSpan.FromSeconds(120), needsWindow: false);
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        var line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        _output.WriteLine(line);
        return JsonDocument.Parse(line).RootElement.Clone();
    }
}

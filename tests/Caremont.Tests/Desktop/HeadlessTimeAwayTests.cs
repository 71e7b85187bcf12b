using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Caremont.Tests.Services;
using Xunit.Abstractions;

namespace Caremont.Tests.Desktop;

/// <summary>
/// The real executable, headless with the bot, on one data folder three times, against a time
/// service on 127.0.0.1 whose clock is moved on between the runs.
/// </summary>
public sealed partial class HeadlessTimeAwayTests : IDisposable
{
    private const int RunSeconds = 120;
    private readonly string _temp = Directory.CreateTempSubdirectory("caremont-away-").FullName;
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Kept as ticks so that the server's handler can read it atomically while the test thread sets
    /// it.
    /// </summary>
    private long _serverTicks;

    private DateTime ServerNow
    {
        get => new(Interlocked.Read(ref _serverTicks), DateTimeKind.Utc);
        set => Interlocked.Exchange(ref _serverTicks, value.Ticks);
    }

    public HeadlessTimeAwayTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { /* a straggling child may still hold a file; the OS cleans temp */ }
    }

    /// <summary>
    /// The groups are, in order: amount, seconds away, earnings per second and the share paid.
    /// </summary>
    [GeneratedRegex(@"Offline earnings offered: ([0-9.]+) for ([0-9]+) s at ([0-9.]+)/s × ([0-9.]+)")]
    private static partial Regex Offered();

    /// <summary>
    /// The data folder is the same on each call, which is what carries progress from one run to the
    /// next. Cloning detaches the element from its JsonDocument.
    /// </summary>
    private (JsonElement Summary, string Log) Run(string services)
    {
        var run = DesktopHost.RunGame(
            ["--headless", "--simulate", RunSeconds.ToString(CultureInfo.InvariantCulture), "--bot", "--no-remote",
             "--services", services, "--data-dir", Path.Combine(_temp, "data")],
            TimeSpan.FromSeconds(120), needsWindow: false);
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        var line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        _output.WriteLine(line);
        return (JsonDocument.Parse(line).RootElement.Clone(), run.Stderr);
    }

    [Fact]
    public void Two_hours_away_pay_the_idle_share_of_the_earnings_and_a_day_later_the_next_reward_is_claimed()
    {
        // Early in a UTC day, so the two hours away never cross midnight into the calendar's next day.
        var start = DateTime.UtcNow.Date.AddHours(1);
        ServerNow = start;
        using var server = new LocalHttpServer(_ => ServerReply.Ok(ServerNow.ToString("o", CultureInfo.InvariantCulture)));
        var services = Path.Combine(_temp, "services.json");
        File.WriteAllText(services, $$"""{ "timeServiceUrl": "{{server.Url("/utc")}}", "dateHeaderUrls": [], "sntpServers": [] }""");

        var (first, _) = Run(services);
        Assert.True(first.GetProperty("timeSynced").GetBoolean());
        Assert.Equal(0, first.GetProperty("offlineReward").GetDouble());
        Assert.Equal(1, first.GetProperty("dailyRewardsClaimed").GetInt32());

        // Two hours pass on the service's clock after the first run's own two minutes.
        ServerNow = start.AddSeconds(RunSeconds + 7200);
        var (second, log) = Run(services);
        var offer = Offered().Match(log);
        Assert.True(offer.Success, log);
        double Figure(int i) => double.Parse(offer.Groups[i].Value, CultureInfo.InvariantCulture);
        var (amount, seconds, earnings, share) = (Figure(1), Figure(2), Figure(3), Figure(4));
        _output.WriteLine($"away {seconds} s at {earnings}/s × {share} = {amount}");
        Assert.InRange(seconds, 7200, 7205);
        Assert.Equal(0.015, share);
        Assert.True(earnings > 0);
        Assert.Equal(earnings * share * seconds, amount, 0.01);
        Assert.Equal(amount, second.GetProperty("offlineReward").GetDouble(), 0.01);
        Assert.Equal(seconds, second.GetProperty("offlineSeconds").GetDouble());
        Assert.Equal(0, second.GetProperty("dailyRewardsClaimed").GetInt32());

        // A day on: the absence is capped at six hours and the calendar's second day is claimed.
        ServerNow = start.AddSeconds(2 * RunSeconds + 7200 + 86400);
        var (third, _) = Run(services);
        Assert.Equal(21600, third.GetProperty("offlineSeconds").GetDouble());
        Assert.True(third.GetProperty("offlineReward").GetDouble() > 0);
        Assert.Equal(1, third.GetProperty("dailyRewardsClaimed").GetInt32());
    }
}

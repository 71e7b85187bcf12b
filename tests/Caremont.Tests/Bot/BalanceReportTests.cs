/*
 * Plays one location through BalanceRun and checks the result, its JSON form and the summary line
 * built from it. A second test feeds the summary a failed run made by hand, so that no game has to
 * be played to see how a failure is reported.
 */
using System.Text.Json;
using _Game.Scripts.Bootstrap;

namespace Caremont.Tests.Bot;

/// <summary>
/// The balance report's figures on one location (a few seconds): the run gets its trusted time from
/// a time server of its own, and the line per mode carries every field a designer reads.
/// </summary>
public sealed class BalanceReportTests
{
    [Fact]
    public void One_location_with_its_own_time_server_gives_every_field_of_the_report()
    {
        var run = BalanceRun.Play(new BalanceRunSettings { Locations = 1, Seed = 1 });

        Assert.Null(run.Error);
        Assert.True(run.TimeAnswers > 0, "the run's trusted time came from its time server");
        var first = Assert.Single(run.Locations);
        Assert.InRange(first.Minutes, 1, 60);
        Assert.True(first.TopIncome > 0);
        Assert.True(first.TravelPrice > 0);
        Assert.True(first.Money["patients"] > 0);
        // Compared after rounding to whole units, since adding up fractions in two places may
        // differ slightly. With one location played, its money must be the money of the whole run.
        Assert.Equal(first.Money.Values.Sum(), run.Money.Values.Sum(), 0);

        var back = BalanceRunResult.FromJson(run.ToJson())!;
        Assert.Equal(run.Locations[0].Minutes, back.Locations[0].Minutes);

        var line = BalanceSummary.Line("none", new[] { run }, run, null, 1, out var misses);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        foreach (var field in new[] { "mode", "locationMinutes", "longestWaitMinutes", "moneyShare", "topIncome", "travelPrices", "gemsEarned", "gemsSpent", "itemsOwned24h", "invites24h", "ok", "misses" })
            Assert.True(root.TryGetProperty(field, out _), field + " is missing");
        Assert.Equal("none", root.GetProperty("mode").GetString());
        Assert.Equal(1, root.GetProperty("locationMinutes").GetArrayLength());
        var shares = root.GetProperty("moneyShare");
        // The order of the keys is compared as well as their names.
        Assert.Equal(BalanceSummary.ShareKeys, shares.EnumerateObject().Select(p => p.Name));
        // The shares must add up to 1 to two decimals, which leaves room for rounding.
        Assert.Equal(1, shares.EnumerateObject().Sum(p => p.Value.GetDouble()), 2);
        // One short run may well miss a target, so ok is not required to be true, only to agree
        // with the list of misses.
        Assert.Equal(misses.Count == 0, root.GetProperty("ok").GetBoolean());
        Assert.Equal(misses.Count, root.GetProperty("misses").GetArrayLength());
    }

    [Fact]
    public void A_run_that_could_not_be_measured_is_a_miss_never_ok()
    {
        // The run has an error and no locations. With 6 given as the expected number, both the
        // error text and "0 of 6 locations" must appear among the misses.
        var failed = new BalanceRunResult { Seed = 2, Error = "the time server could not listen on 127.0.0.1: refused" };
        var line = BalanceSummary.Line("all", new[] { failed }, null, null, 6, out var misses);
        using var doc = JsonDocument.Parse(line);
        Assert.False(doc.RootElement.GetProperty("ok").GetBoolean());
        Assert.Contains(misses, m => m.Contains("time server", StringComparison.Ordinal));
        Assert.Contains(misses, m => m.Contains("0 of 6 locations", StringComparison.Ordinal));
    }
}

/*
 * Holds measured balance runs against fixed targets and reports the outcome twice: as a list of
 * plain-text misses and as one compact JSON object. Line reduces the runs to per-location medians
 * and money shares, applies one set of checks for the mode "none" and another for other modes,
 * then serialises the figures together with the misses. The misses have to be complete before the
 * writing begins, because the "ok" flag is taken from that list being empty. Nothing is kept
 * between calls; the constants and the share keys are the shared ground of the checks and the
 * output.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace _Game.Scripts.Bootstrap;

/// <summary>
/// The targets the shipped economy is held to, and the one JSON line per mode that says how the
/// measured runs met them. Medians are over the seeds; the 24-hour figures come from the mode's
/// long run.
/// </summary>
public static class BalanceSummary
{
    /// <summary>
    /// Minutes. Both ends of a range pass: a first location of exactly 20 or 45 is accepted.
    /// </summary>
    public const double FirstLocationMin = 20, FirstLocationMax = 45, LongestWaitMax = 5;
    /// <summary>
    /// Fractions of 1, compared with the result of Shares, which is rounded to four places.
    /// </summary>
    public const double PatientsShareMin = 0.60, LitterShareMax = 0.10, InvestorShareMax = 0.25;
    /// <summary>
    /// Time with videos divided by time without: 18 minutes against 30 is 0.6 and passes.
    /// </summary>
    public const double VideoPaceMin = 0.40, VideoPaceMax = 0.75;
    public const double VideoRewardMaxMinutes = 10;
    public const double IncomeStepMin = 1.3;
    public const double GemsSpentShareMin = 0.60, FirstGemMinutesMax = 60;
    public const int ItemsOwnedMin = 10, InvitesMin = 6;

    /// <summary>The keys of the money shares; "other" holds every source not named.</summary>
    public static readonly string[] ShareKeys = { "patients", "litter", "investor", "tasks", "offline", "daily", "gifts", "other" };

    /// <summary>Per location, the median over the runs of a figure (runs that did not reach a location are left out).</summary>
    public static double[] Medians(IReadOnlyList<BalanceRunResult> runs, Func<BalanceLocation, double> figure)
    {
        // The run that got furthest sets the length, so later entries may rest on fewer runs: with
        // runs of 3 and 5 locations, entries 3 and 4 come from the second run alone.
        var count = runs.Count == 0 ? 0 : runs.Max(r => r.Locations.Count);
        var medians = new double[count];
        for (var i = 0; i < count; i++)
        {
            // Sorted because the median is picked by position: 4, 7, 9 gives 7, and 4, 7, 9, 12
            // gives (7 + 9) / 2 = 8.
            var values = runs.Where(r => r.Locations.Count > i).Select(r => figure(r.Locations[i])).OrderBy(v => v).ToArray();
            medians[i] = values.Length == 0 ? double.NaN
                : values.Length % 2 == 1 ? values[values.Length / 2]
                : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
        }
        return medians;
    }

    /// <summary>Shares of all money over the cleared locations of every run of the mode.</summary>
    public static Dictionary<string, double> Shares(IReadOnlyList<BalanceRunResult> runs)
    {
        var sums = new Dictionary<string, double>();
        foreach (var r in runs)
            foreach (var (key, value) in r.Money)
            {
                // A source without a key of its own is added to "other", so the shares still cover
                // the whole sum: patients 60, and two unnamed sources of 25 and 15, give 0.6 and
                // 0.4.
                var k = Array.IndexOf(ShareKeys, key) >= 0 ? key : "other";
                sums[k] = sums.GetValueOrDefault(k) + value;
            }
        var total = sums.Values.Sum();
        var shares = new Dictionary<string, double>();
        // Walks the fixed keys rather than the sums, so each key is present even at zero. Line
        // indexes the result without testing for a key, and the JSON keeps the same order.
        foreach (var k in ShareKeys) shares[k] = total > 0 ? Math.Round(sums.GetValueOrDefault(k) / total, 4) : 0;
        return shares;
    }

    /// <summary>
    /// The mode's line. <paramref name="runs"/> are its runs over the seeds, <paramref name="day"/>
    /// its 24-hour run (null when none was made), <paramref name="withoutVideos"/> the runs of
    /// the other mode when this is the mode with videos (its pace is measured against them).
    /// </summary>
    public static string Line(string mode, IReadOnlyList<BalanceRunResult> runs, BalanceRunResult? day,
        IReadOnlyList<BalanceRunResult>? withoutVideos, int locations, out List<string> misses)
    {
        misses = new List<string>();
        // The long run's error counts as a miss too, although its figures stay out of the medians.
        foreach (var r in runs.Concat(day == null ? Array.Empty<BalanceRunResult>() : new[] { day }))
            if (r.Error != null) misses.Add($"seed {r.Seed}: {r.Error}");
        var minutes = Medians(runs, l => l.Minutes);
        var income = Medians(runs, l => l.TopIncome);
        // The flights out of each location; the last one's, back to the start, costs nothing and is left out.
        var prices = Medians(runs, l => l.TravelPrice).Where(p => p > 0).ToArray();
        // A maximum, not a median: one long wait in a single run is enough to miss the target. The
        // default of 0 keeps Max from throwing when no location was recorded.
        var longest = runs.SelectMany(r => r.Locations).Select(l => l.LongestWaitMinutes).DefaultIfEmpty(0).Max();
        var shares = Shares(runs);
        // A reward before the hospital earned anything is worth endless minutes: written as a million.
        var largestVideo = Math.Min(runs.Select(r => r.LargestVideoRewardSeconds).DefaultIfEmpty(0).Max() / 60, 1e6);
        if (minutes.Length < locations) misses.Add($"{minutes.Length} of {locations} locations cleared");

        if (mode == "none")
        {
            if (minutes.Length > 0 && minutes[0] is < FirstLocationMin or > FirstLocationMax)
                misses.Add($"first location {F(minutes[0])} min, outside {FirstLocationMin:0}-{FirstLocationMax:0}");
            // Written as a negated comparison so that equal times miss as well, and so would NaN,
            // which a plain "less or equal" would let through.
            for (var i = 1; i < minutes.Length; i++)
                if (!(minutes[i] > minutes[i - 1])) misses.Add($"location {i + 1} ({F(minutes[i])} min) not longer than location {i} ({F(minutes[i - 1])} min)");
            if (longest > LongestWaitMax) misses.Add($"a wait of {F(longest)} min with nothing to buy");
            if (shares["patients"] < PatientsShareMin) misses.Add($"patients {P(shares["patients"])} of the money, under {P(PatientsShareMin)}");
            if (shares["litter"] > LitterShareMax) misses.Add($"litter {P(shares["litter"])} of the money, over {P(LitterShareMax)}");
            // Each location has to reach 1.3 times the median before it: after 10/s, 12/s is a
            // miss and 14/s passes.
            for (var i = 1; i < income.Length; i++)
                if (!(income[i] >= income[i - 1] * IncomeStepMin)) misses.Add($"top income of location {i + 1} ({F(income[i])}/s) under {IncomeStepMin}x location {i}'s ({F(income[i - 1])}/s)");
            for (var i = 1; i < prices.Length; i++)
                if (!(prices[i] > prices[i - 1])) misses.Add($"travel price out of location {i + 1} ({F(prices[i])}) not above location {i}'s ({F(prices[i - 1])})");
            if (day != null)
            {
                // A negative time stands for no gem spent at all, and gets its own message.
                if (day.FirstGemSpendMinutes < 0 || day.FirstGemSpendMinutes > FirstGemMinutesMax)
                    misses.Add(day.FirstGemSpendMinutes < 0 ? "no gem spent in 24 h" : $"first gem purchase at {F(day.FirstGemSpendMinutes)} min, after the first hour");
                if (day.ItemsOwned < ItemsOwnedMin) misses.Add($"{day.ItemsOwned} cosmetic items owned after 24 h, under {ItemsOwnedMin}");
                if (day.Invites < InvitesMin) misses.Add($"{day.Invites} friends invited in 24 h, under {InvitesMin}");
            }
        }
        else
        {
            if (withoutVideos != null)
            {
                var plain = Medians(withoutVideos, l => l.Minutes);
                // The two modes may have got to different depths; the pace is compared just for
                // the locations both have.
                for (var i = 0; i < Math.Min(plain.Length, minutes.Length); i++)
                {
                    var pace = minutes[i] / plain[i];
                    if (pace is < VideoPaceMin or > VideoPaceMax)
                        misses.Add($"location {i + 1} with videos takes {P(pace)} of its time without, outside {P(VideoPaceMin)}-{P(VideoPaceMax)}");
                }
            }
            if (shares["investor"] > InvestorShareMax) misses.Add($"the investor {P(shares["investor"])} of the money, over {P(InvestorShareMax)}");
            if (largestVideo > VideoRewardMaxMinutes) misses.Add($"a video reward worth {F(largestVideo)} min of the hospital's income, over {VideoRewardMaxMinutes:0}");
            // With 100 gems earned, 60 spent is enough. With none earned the bound is 0, so
            // spending none passes.
            if (day != null && !(day.GemsSpent >= day.GemsEarned * GemsSpentShareMin))
                misses.Add($"{day.GemsSpent:0} of {day.GemsEarned:0} gems spent in 24 h, under {P(GemsSpentShareMin)}");
        }

        using var buffer = new MemoryStream();
        // The writer's own block ends before the buffer is read: disposing it flushes what it
        // still holds, and without that the returned text could be cut short.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("mode", mode);
            json.WriteNumber("seeds", runs.Count);
            // Rounding the medians happens here, after the checks, so a printed value can look on
            // target while the exact one missed.
            Numbers(json, "locationMinutes", minutes, 1);
            json.WriteNumber("longestWaitMinutes", Math.Round(longest, 2));
            json.WriteStartObject("moneyShare");
            foreach (var (k, v) in shares) json.WriteNumber(k, v);
            json.WriteEndObject();
            Numbers(json, "topIncome", income, 1);
            Numbers(json, "travelPrices", prices, 0);
            json.WriteNumber("largestVideoRewardMinutes", Math.Round(largestVideo, 2));
            // Without a long run the gem figures fall back to the seed runs: the largest amounts,
            // and the smallest first-spend time, or -1 when there are no runs.
            json.WriteNumber("gemsEarned", day?.GemsEarned ?? runs.Select(r => r.GemsEarned).DefaultIfEmpty(0).Max());
            json.WriteNumber("gemsSpent", day?.GemsSpent ?? runs.Select(r => r.GemsSpent).DefaultIfEmpty(0).Max());
            json.WriteNumber("firstGemMinutes", day?.FirstGemSpendMinutes ?? runs.Select(r => r.FirstGemSpendMinutes).DefaultIfEmpty(-1).Min());
            // -1 tells "no long run was made" apart from a long run that ended with 0.
            json.WriteNumber("itemsOwned24h", day?.ItemsOwned ?? -1);
            json.WriteNumber("invites24h", day?.Invites ?? -1);
            json.WriteBoolean("ok", misses.Count == 0);
            json.WriteStartArray("misses");
            foreach (var m in misses) json.WriteStringValue(m);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Numbers(Utf8JsonWriter json, string name, double[] values, int digits)
    {
        json.WriteStartArray(name);
        // JSON has no NaN or infinity and the writer throws on them, so such a value goes out as
        // 0.
        foreach (var v in values) json.WriteNumberValue(double.IsFinite(v) ? Math.Round(v, digits) : 0);
        json.WriteEndArray();
    }

    /// <summary>
    /// Whole numbers from 100 up, at most one decimal below: 123.4 gives "123", 12.34 gives "12.3".
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    public static string F(double v) => v.ToString(v >= 100 ? "0" : "0.#", CultureInfo.InvariantCulture);
    public static string P(double v) => (v * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%";
}

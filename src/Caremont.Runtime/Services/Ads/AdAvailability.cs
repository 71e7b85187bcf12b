using System.Globalization;
using Caremont.Runtime.Randomness;

namespace Caremont.Runtime.Services.Ads;

/// <summary>
/// Whether a simulated network has an ad to serve: always, never, or on a share
/// of load attempts (the fill rate), so the "no ad" paths can be seen on demand.
/// </summary>
public readonly record struct AdAvailability
{
    private AdAvailability(double fillRate) => FillRate = fillRate;

    /// <summary>Share of load attempts that find an ad, 0..1.</summary>
    public double FillRate { get; }

    public static readonly AdAvailability Always = new(1);
    public static readonly AdAvailability Never = new(0);

    /// <summary>A rate outside 0..1 is clamped; NaN counts as never.</summary>
    public static AdAvailability Rate(double fillRate) =>
        new(double.IsNaN(fillRate) ? 0 : Math.Clamp(fillRate, 0, 1));

    public bool Roll(GameRandom random) =>
        FillRate >= 1 || (FillRate > 0 && random.NextDouble() < FillRate);

    /// <summary>"always", "never", or a fill rate such as "0.6" or "60%".</summary>
    public static bool TryParse(string? text, out AdAvailability value)
    {
        value = Always;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (t.Equals("always", StringComparison.OrdinalIgnoreCase)) { value = Always; return true; }
        if (t.Equals("never", StringComparison.OrdinalIgnoreCase)) { value = Never; return true; }
        var percent = t.EndsWith('%');
        if (percent) t = t[..^1];
        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || !double.IsFinite(rate)) return false;
        if (percent) rate /= 100;
        if (rate < 0 || rate > 1) return false;
        value = Rate(rate);
        return true;
    }

    public override string ToString() =>
        FillRate >= 1 ? "always" : FillRate <= 0 ? "never" : FillRate.ToString("0.###", CultureInfo.InvariantCulture);
}

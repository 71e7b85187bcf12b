using System.Globalization;

namespace _Game.Scripts.Economy;

/// <summary>Short durations for the player: "45s", "2m 10s", "3h 05m", "2d 4h".</summary>
public static class DurationFormat
{
    public static string Short(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return "";
        var s = (long)Math.Round(seconds, MidpointRounding.AwayFromZero);
        if (s < 60) return s.ToString(CultureInfo.InvariantCulture) + "s";
        if (s < 3600) return string.Format(CultureInfo.InvariantCulture, "{0}m {1:00}s", s / 60, s % 60);
        var m = s / 60;
        if (m < 24 * 60) return string.Format(CultureInfo.InvariantCulture, "{0}h {1:00}m", m / 60, m % 60);
        var h = m / 60;
        return string.Format(CultureInfo.InvariantCulture, "{0}d {1}h", h / 24, h % 24);
    }

    /// <summary>To the minute for spans of a minute or more: "45s", "12m", "3h 05m", "2d 4h"; for axis ticks.</summary>
    public static string Coarse(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return "";
        var s = (long)Math.Round(seconds, MidpointRounding.AwayFromZero);
        if (s < 60) return s.ToString(CultureInfo.InvariantCulture) + "s";
        var m = (long)Math.Round(seconds / 60, MidpointRounding.AwayFromZero);
        if (m < 60) return m.ToString(CultureInfo.InvariantCulture) + "m";
        return Short(m * 60.0);
    }

    /// <summary>A timer's time left: "02m 05s"; minutes may run past two digits ("100m 00s").</summary>
    public static string Remaining(double totalSeconds)
    {
        var s = (float)Math.Max(0, totalSeconds);
        var minutes = (int)MathF.Floor(s / 60f);
        var seconds = (int)MathF.Floor(s % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}m {1:00}s", minutes, seconds);
    }
}

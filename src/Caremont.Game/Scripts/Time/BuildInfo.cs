using System.Globalization;
using System.Reflection;

namespace _Game.Scripts.Time;

/// <summary>Facts fixed when the game was built.</summary>
public static class BuildInfo
{
    /// <summary>Used when the assembly carries no readable date (a build outside MSBuild).</summary>
    private static readonly DateTime Fallback = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The UTC day the game assembly was built; no true current time can be earlier.</summary>
    public static readonly DateTime Date = ReadDate();

    private static DateTime ReadDate()
    {
        foreach (var a in typeof(BuildInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key != "BuildDate") continue;
            if (DateTime.TryParseExact(a.Value, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date))
                return date;
        }
        return Fallback;
    }
}

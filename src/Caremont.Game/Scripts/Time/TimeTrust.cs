namespace _Game.Scripts.Time;

/// <summary>
/// Which answers of a time source can be the current time. None can be earlier than
/// the build; the latest is a while after the build, or a day past the device clock when
/// that is later (an old build on a machine whose clock is right still synchronises).
/// </summary>
public sealed class TimeTrust
{
    public static readonly TimeSpan DefaultLatestAfterEarliest = TimeSpan.FromDays(2 * 365);
    public static readonly TimeSpan DefaultDeviceSlack = TimeSpan.FromDays(1);

    /// <summary>No answer before this is believed; the build date unless a test moves it.</summary>
    public DateTime Earliest { get; init; } = BuildInfo.Date;
    public TimeSpan LatestAfterEarliest { get; init; } = DefaultLatestAfterEarliest;
    public TimeSpan DeviceSlack { get; init; } = DefaultDeviceSlack;

    public DateTime Latest(DateTime deviceUtc)
    {
        var afterBuild = TimeManager.AddClamped(Earliest, LatestAfterEarliest);
        var afterDevice = TimeManager.AddClamped(deviceUtc, DeviceSlack);
        return afterDevice > afterBuild ? afterDevice : afterBuild;
    }

    public bool Accepts(DateTime utc, DateTime deviceUtc, out string problem)
    {
        if (utc < Earliest)
        {
            problem = $"{utc:yyyy-MM-dd HH:mm:ss} is before the build ({Earliest:yyyy-MM-dd})";
            return false;
        }
        var latest = Latest(deviceUtc);
        if (utc > latest)
        {
            problem = $"{utc:yyyy-MM-dd HH:mm:ss} is too far ahead (after {latest:yyyy-MM-dd})";
            return false;
        }
        problem = "";
        return true;
    }
}

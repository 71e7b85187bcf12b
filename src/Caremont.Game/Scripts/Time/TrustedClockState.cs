using Caremont.Runtime.Timing;

namespace _Game.Scripts.Time;

/// <summary>What the trusted clock reads in one session; <see cref="TimeManager"/> keeps it.</summary>
public sealed class TrustedClockState
{
    /// <summary>Year 1 plus the seconds since start until the first answer.</summary>
    public DateTime Now = DateTime.MinValue;
    public bool IsServerSynced;
    public bool HasTime;
    /// <summary>
    /// The latest trusted time ever seen plus the real time since: now never reads earlier.
    /// The minimum while nothing trusted was ever seen.
    /// </summary>
    public DateTime Floor = DateTime.MinValue;
    public IWallClock WallClock = SystemWallClock.Instance;
    public Action<TimeSpan>? Returned;
}

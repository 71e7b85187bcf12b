using Caremont.Runtime.Timing;

namespace _Game.Scripts.Time;

/// <summary>What the trusted clock reads in one session; <see cref="TimeManager"/> keeps it.</summary>
public sealed class TrustedClockState
{
    /// <summary>Year 1 plus the seconds since start until the first answer.</summary>
    public DateTime Now = DateTime.MinValue;
    public bool IsServerSynced;
    public bool HasTime;
    public IWallClock WallClock = SystemWallClock.Instance;
    public Action<TimeSpan>? Returned;
}

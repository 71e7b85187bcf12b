namespace Caremont.Runtime.Timing;

/// <summary>
/// A clock advanced by whoever runs the frame loop: the host with measured real
/// time, the headless runner with a fixed step, tests by hand.
/// </summary>
public class FrameClock : IFrameClock, IMonotonicClock
{
    /// <summary>Frames longer than this are clamped so a stall never teleports the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public double Time { get; private set; }
    public double RealTime { get; private set; }
    /// <summary>Every frame's real time as reported, before the clamp: the wall time of a fixed-step run.</summary>
    public double UnclampedRealTime { get; private set; }
    double IMonotonicClock.Seconds => UnclampedRealTime;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Begins a new frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public virtual void Advance(double realSeconds)
    {
        if (realSeconds < 0 || !double.IsFinite(realSeconds)) realSeconds = 0;
        var clamped = Math.Min(realSeconds, MaximumDeltaTime);
        UnscaledDeltaTime = (float)clamped;
        DeltaTime = (float)(clamped * TimeScale);
        RealTime += clamped;
        UnclampedRealTime += realSeconds;
        Time += clamped * TimeScale;
        FrameCount++;
    }
}

/// <summary>
/// A frame clock plus a wall clock that tests drive by hand. Advancing moves
/// the wall clock by the same real time.
/// </summary>
public sealed class ManualClock : FrameClock, IWallClock
{
    public ManualClock(DateTime? startUtc = null)
    {
        MaximumDeltaTime = float.MaxValue;
        UtcNow = startUtc ?? new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    public DateTime UtcNow { get; set; }
    public DateTime Now => UtcNow.ToLocalTime();

    public override void Advance(double realSeconds)
    {
        base.Advance(realSeconds);
        UtcNow = UtcNow.AddSeconds(Math.Max(0, realSeconds));
    }
}

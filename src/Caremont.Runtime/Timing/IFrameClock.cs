namespace Caremont.Runtime.Timing;

/// <summary>
/// Frame time as game logic sees it. Passed in (through the scene), never read
/// from a static, so tests can step it by hand.
/// </summary>
public interface IFrameClock
{
    /// <summary>Scaled game seconds since start.</summary>
    double Time { get; }
    /// <summary>Unscaled seconds since start.</summary>
    double RealTime { get; }
    /// <summary>Scaled seconds of the current frame.</summary>
    float DeltaTime { get; }
    /// <summary>Unscaled seconds of the current frame.</summary>
    float UnscaledDeltaTime { get; }
    float TimeScale { get; set; }
    long FrameCount { get; }
    /// <summary>Step used by inertia and physics-like integration.</summary>
    float FixedDeltaTime { get; }
    /// <summary>Requested frame rate; the host honours it, -1 means unlimited.</summary>
    int TargetFrameRate { get; set; }
}

/// <summary>The device's wall clock. Swapped for a manual one in tests.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

/// <summary>
/// A device clock that starts at a fixed instant and runs with a frame clock's unscaled time:
/// a simulation that must come out the same on every run reads the day and hour from it.
/// </summary>
public sealed class FollowingWallClock : IWallClock
{
    private readonly DateTime _originUtc;
    private readonly IFrameClock _clock;

    public FollowingWallClock(DateTime originUtc, IFrameClock clock)
    {
        _originUtc = DateTime.SpecifyKind(originUtc, DateTimeKind.Utc);
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public DateTime UtcNow => _originUtc.AddSeconds(_clock.RealTime);
    public DateTime Now => UtcNow.ToLocalTime();
}

/// <summary>Seconds that only ever run forward at the pace of real time, whatever the device clock does.</summary>
public interface IMonotonicClock
{
    double Seconds { get; }
}

/// <summary>The machine's monotonic counter (a stalled or throttled frame loses nothing).</summary>
public sealed class StopwatchClock : IMonotonicClock
{
    public static readonly StopwatchClock Instance = new();
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Seconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

namespace Caremont.Runtime.Services.Ads;

/// <summary>The ad a <see cref="SimulatedAdProvider"/> has on screen; the host draws it from this state.</summary>
public sealed class SimulatedAd
{
    internal SimulatedAd(AdFormat format, string placement, float durationSeconds)
    {
        Format = format;
        Placement = placement;
        DurationSeconds = durationSeconds;
    }

    public AdFormat Format { get; }
    public string Placement { get; }
    public float DurationSeconds { get; }
    /// <summary>Real seconds on screen, not counting time in the background.</summary>
    public float ElapsedSeconds { get; internal set; }
    public float RemainingSeconds => MathF.Max(0f, DurationSeconds - ElapsedSeconds);
    /// <summary>A rewarded video has run its full length and paid.</summary>
    public bool Rewarded { get; internal set; }
    public bool IsRewarded => Format == AdFormat.RewardedVideo;
}

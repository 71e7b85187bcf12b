namespace Caremont.Runtime.Services.Ads;

/// <summary>The ad a <see cref="SimulatedAdProvider"/> has on screen; the host draws it from this state.</summary>
public sealed class SimulatedAd
{
    internal SimulatedAd(AdFormat format, string placement, float durationSeconds, float closeDelaySeconds)
    {
        Format = format;
        Placement = placement;
        DurationSeconds = durationSeconds;
        CloseDelaySeconds = closeDelaySeconds;
    }

    public AdFormat Format { get; }
    public string Placement { get; }
    /// <summary>A rewarded video's length; for an interstitial the time after which it closes itself (0: never).</summary>
    public float DurationSeconds { get; }
    /// <summary>Seconds before the close button of an interstitial may be used.</summary>
    public float CloseDelaySeconds { get; }
    /// <summary>Real seconds on screen, not counting time in the background.</summary>
    public float ElapsedSeconds { get; internal set; }
    public float RemainingSeconds => MathF.Max(0f, DurationSeconds - ElapsedSeconds);
    /// <summary>A rewarded video has run its full length and paid.</summary>
    public bool Rewarded { get; internal set; }
    public bool IsRewarded => Format == AdFormat.RewardedVideo;
    /// <summary>0 at the start, 1 when a rewarded video has run its length.</summary>
    public float Progress => DurationSeconds > 0 ? MathF.Min(1f, ElapsedSeconds / DurationSeconds) : 1f;
    /// <summary>Closing a rewarded video is always possible (and forfeits an unpaid reward); an interstitial waits out its delay.</summary>
    public bool CanClose => IsRewarded || ElapsedSeconds >= CloseDelaySeconds;
    public float CloseRemainingSeconds => MathF.Max(0f, CloseDelaySeconds - ElapsedSeconds);
}

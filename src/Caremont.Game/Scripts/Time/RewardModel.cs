using System.Globalization;
using _Game.Scripts.Data.Core;

namespace _Game.Scripts.Time;

/// <summary>
/// A reward earned by watching a number of rewarded videos, lasting
/// <see cref="rewardValue"/> seconds once earned when <see cref="isRewardTime"/>.
/// Its count and end time are stored under <see cref="key"/>; "now" is the trusted clock.
/// </summary>
public class RewardModel
{
    private readonly PrefKey _videosKey = new("VideosWatched");
    private readonly PrefKey _expiryKey = new("ExpiryTime");

    /// <summary>Prefix of the stored keys.</summary>
    public string key = "";

    /// <summary>Videos needed.</summary>
    public int videoTarget;

    /// <summary>Seconds the reward lasts for a timed record; otherwise the amount the offer grants.</summary>
    public int rewardValue = 1;

    /// <summary>Whether reaching the target starts a timed reward.</summary>
    public bool isRewardTime = true;

    private static DateTime Now => TimeManager.CurrentTime;

    /// <summary>Videos counted so far; never stored above <see cref="videoTarget"/>.</summary>
    public int VideosWatched
    {
        get => PlayerPrefsUtility.GetInt(_videosKey.For(key), 0);
        set => PlayerPrefsUtility.SetInt(_videosKey.For(key), Math.Min(value, videoTarget));
    }

    /// <summary>
    /// End of the timed reward; a record never used reads now, so it is not active. A timed
    /// record reads no later than now plus its length, whatever clock stored it.
    /// </summary>
    public DateTime ExpiryTime
    {
        get
        {
            var stored = PlayerPrefsUtility.GetDateTime(_expiryKey.For(key), Now);
            return isRewardTime ? TimedEffects.Cap(stored, TimeSpan.FromSeconds(Math.Max(0, rewardValue))) : stored;
        }
        set => PlayerPrefsUtility.SetDateTime(_expiryKey.For(key), value);
    }

    /// <summary>Never while the clock has no time yet: year 1 would make every stored end look ahead.</summary>
    public bool IsActive => TimeManager.IsRunning(ExpiryTime);

    /// <summary>Counts watched videos; reaching the target starts a timed reward and the count again from 0.</summary>
    public void AddPoint(int count)
    {
        VideosWatched = (int)Math.Clamp((long)VideosWatched + count, int.MinValue, int.MaxValue);
        if (VideosWatched >= videoTarget && isRewardTime)
        {
            ExpiryTime = AddSecondsClamped(Now, rewardValue);
            VideosWatched = 0;
        }
    }

    public void ResetData()
    {
        VideosWatched = 0;
        ExpiryTime = Now;
    }

    /// <summary>"mm m ss s" left while active (hours are not shown), else the video count towards the target.</summary>
    public string GetProgressText
    {
        get
        {
            var now = Now;
            var expiry = ExpiryTime;
            if (TimeManager.HasTime && expiry > now)
            {
                var left = expiry - now;
                return string.Format(CultureInfo.InvariantCulture, "{0:00}m {1:00}s", left.Minutes, left.Seconds);
            }
            return string.Format(CultureInfo.InvariantCulture, "<sprite=9> {0}/{1}", VideosWatched, videoTarget);
        }
    }

    // The trusted clock reads year 1 before its first sync, and a designer may set a
    // negative duration: plain AddSeconds would throw at either end of the range.
    internal static DateTime AddSecondsClamped(DateTime time, double seconds)
    {
        const double LongestSpan = (double)long.MaxValue / TimeSpan.TicksPerSecond / 2;
        if (double.IsNaN(seconds)) return time;
        var delta = (long)(Math.Clamp(seconds, -LongestSpan, LongestSpan) * TimeSpan.TicksPerSecond);
        if (delta > 0 && time.Ticks > DateTime.MaxValue.Ticks - delta) return DateTime.SpecifyKind(DateTime.MaxValue, time.Kind);
        if (delta < 0 && time.Ticks < DateTime.MinValue.Ticks - delta) return DateTime.SpecifyKind(DateTime.MinValue, time.Kind);
        return time.AddTicks(delta);
    }
}

namespace _Game.Scripts.Time;

/// <summary>
/// The timed effects (boosts, the janitor, the golden entrance, invitations) end at stored
/// dates. A clock that was wrong when one was stored must not leave it running for years:
/// every read caps the end at now plus the effect's own longest length, so a corrected clock
/// shrinks it back, and a clock set back during a session moves the running ends back with
/// it, so no boost grows longer.
/// </summary>
public static class TimedEffects
{
    /// <summary>
    /// Videos' worth an x2 video boost stored before its watched time was kept may hold ahead; a
    /// boost with its watched time stored holds exactly that, however many videos it took.
    /// </summary>
    public const int VideoBoostMostStacked = 12;

    /// <summary>A bought boost never runs longer than this many seconds per minute it grants.</summary>
    public const double StoreBoostCapSecondsPerMinute = 240.0;

    /// <summary>The longest a bought boost of <paramref name="minutes"/> may still run, in seconds.</summary>
    public static double StoreBoostCapSeconds(float minutes) => minutes * StoreBoostCapSecondsPerMinute;

    /// <summary>The stored end, no later than now plus <paramref name="longest"/>; as stored while the clock has no time.</summary>
    public static DateTime Cap(DateTime end, TimeSpan longest)
    {
        if (!TimeManager.HasTime || longest == TimeSpan.MaxValue) return end;
        var latest = TimeManager.AddClamped(TimeManager.CurrentTime, longest > TimeSpan.Zero ? longest : TimeSpan.Zero);
        return end > latest ? DateTime.SpecifyKind(latest, end.Kind) : end;
    }

    /// <summary>
    /// The video boost has no upper limit: a wrong clock is held off by the time actually watched,
    /// stored with the end, so the end never reads further ahead than the videos bought.
    /// </summary>
    public static TimeSpan VideoBoostLongest(ITimedEffectOwner? config)
    {
        if (config == null) return TimeSpan.MaxValue;
        var watched = config.VideoBoostWatchedSeconds;
        return watched > 0 ? Seconds(watched) : Minutes((double)config.VideoBoostMinutes * VideoBoostMostStacked);
    }

    /// <summary>
    /// One more video: the boost runs its minutes on from its end if it is still running, else from
    /// now; the end and the time it holds ahead are stored in one change.
    /// </summary>
    public static DateTime ExtendVideoBoost(ITimedEffectOwner config, DateTime now)
    {
        var stored = config.VideoBoostEnd;
        var from = stored > now ? stored : now;
        var end = TimeManager.AddClamped(from, Minutes(config.VideoBoostMinutes));
        using var change = Caremont.Runtime.Prefs.PlayerPrefs.BeginTransaction();
        config.VideoBoostWatchedSeconds = Math.Max(0, (end - now).TotalSeconds);
        config.VideoBoostEnd = end;
        change.Commit();
        return end;
    }

    /// <summary>The same hold as the HUD's trim of a bought boost.</summary>
    public static TimeSpan StoreBoostLongest(ITimedEffectOwner? config, bool big) =>
        config == null ? TimeSpan.MaxValue : Seconds(StoreBoostCapSeconds(config.StoreBoostMinutes(big)));

    public static TimeSpan InviteLongest(ITimedEffectOwner? config) =>
        config == null ? TimeSpan.MaxValue : Seconds(config.InviteLifeSeconds);

    /// <summary>The next invitation may wait for the running one and then its cooldown.</summary>
    public static TimeSpan InviteCooldownLongest(ITimedEffectOwner? config) =>
        config == null ? TimeSpan.MaxValue : Seconds((double)config.InviteLifeSeconds + config.InviteCooldownSeconds);

    /// <summary>
    /// The clock went back from <paramref name="before"/> by <paramref name="back"/>: every end
    /// still ahead of <paramref name="before"/> moves back as much, keeping what was left of it.
    /// </summary>
    public static void MoveRunningEndsBack(ITimedEffectOwner config, DateTime before, TimeSpan back)
    {
        if (back <= TimeSpan.Zero) return;
        DateTime Moved(DateTime end) => end > before ? TimeManager.AddClamped(end, -back) : end;
        config.VideoBoostEnd = Moved(config.VideoBoostEnd);
        config.SmallStoreBoostEnd = Moved(config.SmallStoreBoostEnd);
        config.BigStoreBoostEnd = Moved(config.BigStoreBoostEnd);
        config.InviteExpiry = Moved(config.InviteExpiry);
        config.InviteCooldownEnd = Moved(config.InviteCooldownEnd);
        foreach (var record in config.RewardRecords)
            if (record.isRewardTime) record.ExpiryTime = Moved(record.ExpiryTime);
    }

    private static TimeSpan Minutes(double minutes) => Seconds(minutes * 60);

    private static TimeSpan Seconds(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0) return TimeSpan.Zero;
        return seconds >= TimeSpan.MaxValue.TotalSeconds / 2 ? TimeSpan.MaxValue : TimeSpan.FromSeconds(seconds);
    }
}

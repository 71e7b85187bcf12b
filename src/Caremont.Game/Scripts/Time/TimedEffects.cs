using _Game.Scripts.Data;
using _Game.Scripts.Economy;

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
    /// <summary>Videos' worth the x2 video boost can hold ahead (each video adds its minutes to what is left).</summary>
    public const int VideoBoostMostStacked = 12;

    /// <summary>The stored end, no later than now plus <paramref name="longest"/>; as stored while the clock has no time.</summary>
    public static DateTime Cap(DateTime end, TimeSpan longest)
    {
        if (!TimeManager.HasTime || longest == TimeSpan.MaxValue) return end;
        var latest = TimeManager.AddClamped(TimeManager.CurrentTime, longest > TimeSpan.Zero ? longest : TimeSpan.Zero);
        return end > latest ? DateTime.SpecifyKind(latest, end.Kind) : end;
    }

    public static TimeSpan VideoBoostLongest(GameConfig? config) =>
        config == null ? TimeSpan.MaxValue : Minutes((double)config.rewardVideoMultipleTime * VideoBoostMostStacked);

    /// <summary>The same hold as the HUD's trim of a bought boost.</summary>
    public static TimeSpan StoreBoostLongest(GameConfig? config, bool big) =>
        config == null ? TimeSpan.MaxValue : Seconds(BoostRules.StoreBoostCapSeconds(big ? config.shopBigMultipleTime : config.shopSmallMultipleTime));

    public static TimeSpan InviteLongest(GameConfig? config) =>
        config == null ? TimeSpan.MaxValue : Seconds(config.assistantInviteLifeTime);

    /// <summary>The next invitation may wait for the running one and then its cooldown.</summary>
    public static TimeSpan InviteCooldownLongest(GameConfig? config) =>
        config == null ? TimeSpan.MaxValue : Seconds((double)config.assistantInviteLifeTime + config.assistantInviteCooldownTimer);

    /// <summary>
    /// The clock went back from <paramref name="before"/> by <paramref name="back"/>: every end
    /// still ahead of <paramref name="before"/> moves back as much, keeping what was left of it.
    /// </summary>
    public static void MoveRunningEndsBack(GameConfig config, DateTime before, TimeSpan back)
    {
        if (back <= TimeSpan.Zero) return;
        DateTime Moved(DateTime end) => end > before ? TimeManager.AddClamped(end, -back) : end;
        GameConfig.RewardMultiplayerSeconds = Moved(GameConfig.RewardMultiplayerSeconds);
        GameConfig.ShopSmallMultiplayerSeconds = Moved(GameConfig.ShopSmallMultiplayerSeconds);
        GameConfig.ShopBigMultiplayerSeconds = Moved(GameConfig.ShopBigMultiplayerSeconds);
        GameConfig.InvitedPlayerExpiryTime = Moved(GameConfig.InvitedPlayerExpiryTime);
        GameConfig.InvitedAssistantCooldownTimer = Moved(GameConfig.InvitedAssistantCooldownTimer);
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

namespace _Game.Scripts.Time;

/// <summary>What a calendar day gives.</summary>
public enum RewardType
{
    Money = 0,
    Diamond = 1,
    DoubleBoost = 2,
    FiveTimesBoost = 3,
    NormalBox = 4,
    GoldBox = 5,
}

/// <summary>One day of the daily-reward calendar, as the designer wrote it.</summary>
public sealed class DailyRewardDay
{
    public RewardType rewardType;
    /// <summary>Money or gems, minutes of boost, or boxes.</summary>
    public int amount;
}

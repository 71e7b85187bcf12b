namespace _Game.Scripts.Services;

/// <summary>Ad placements; the member name is what the ad and analytics services receive.</summary>
public enum Placement
{
    GeneralPause = 0,
    DoubleProfit = 1,
    OfflineProfit = 2,
    InvestorReward = 3,
    UnlockGenerator = 4,
    DailyReward = 5,
    TimerReward = 6,
    GoldenEntrance = 7,
    NormalBox = 8,
    GoldenBox = 9,
    Janitor = 10,
    GemPackOne = 11,
    GemPackTwo = 12,
    GemPackThree = 13,
    TaskClaim = 14,
    InviteFriend = 15,
}

/*
 * Values for progression and ad events, which LocalAnalyticsService logs by member name, so
 * renaming one changes the log.
 */
namespace Caremont.Runtime.Services.Analytics;

public enum ProgressionStatus
{
    Start = 0,
    Complete = 1,
    Fail = 2,
}

public enum AdAction
{
    Show = 0,
    RewardReceived = 1,
    Clicked = 2,
    FailedShow = 3,
    Request = 4,
    Loaded = 5,
}

public enum AdType
{
    RewardedVideo = 0,
    Interstitial = 1,
    Banner = 2,
    Video = 3,
}

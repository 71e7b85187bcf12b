namespace Caremont.Runtime.Services.Ads;

/// <summary>The ad units a mediation service serves.</summary>
public enum AdFormat
{
    RewardedVideo = 0,
    Interstitial = 1,
    Banner = 2,
}

public enum BannerSize
{
    Standard = 0,
}

public enum BannerPosition
{
    Bottom = 0,
    Top = 1,
}

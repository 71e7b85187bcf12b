namespace _Game.Scripts.Services.Ads;

/// <summary>
/// Start-up values of the ad mediation service. The application keys are
/// settings rather than literals in the manager so a build can change them.
/// </summary>
public sealed class AdSettings
{
    public const string DefaultAndroidAppKey = "7c40e2f18";
    public const string DefaultOtherAppKey = "5e93a0c6b";

    public string AndroidAppKey { get; init; } = DefaultAndroidAppKey;
    public string OtherAppKey { get; init; } = DefaultOtherAppKey;
    public bool IsAndroid { get; init; } = OperatingSystem.IsAndroid();
    /// <summary>The consent dialog belongs to the phone build; null follows <see cref="IsAndroid"/>.</summary>
    public bool? GatherConsent { get; init; }

    public float StartDelaySeconds { get; init; } = 4f;
    public float ConsentFormDelaySeconds { get; init; } = 1f;

    public string AppKey => IsAndroid ? AndroidAppKey : OtherAppKey;
    public bool ShouldGatherConsent => GatherConsent ?? IsAndroid;
}

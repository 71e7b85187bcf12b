namespace Caremont.Runtime.Services.Ads;

public enum ConsentStatus
{
    Unknown = 0,
    Required = 1,
    NotRequired = 2,
    Obtained = 3,
}

/// <summary>Asks the user whether ads may be personalised. Completions run on the main thread; a null error is success.</summary>
public interface IConsentService
{
    ConsentStatus Status { get; }
    /// <summary>True once the user has answered (or no answer is needed).</summary>
    bool CanRequestAds { get; }
    /// <summary>True when the user agreed to personalised ads.</summary>
    bool HasConsent { get; }

    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onComplete);
    void LoadAndShowConsentFormIfRequired(Action<string?> onComplete);
}

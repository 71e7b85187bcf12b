using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace Caremont.Runtime.Services.Ads;

/// <summary>
/// Consent kept in the preference store under <see cref="PrefKey"/> (1 agreed,
/// 0 refused). With no stored answer a form is "shown" and answered at once with
/// <see cref="FormAnswer"/>; tests may set <see cref="UpdateError"/> or
/// <see cref="FormError"/> to script failures.
/// </summary>
public sealed class SimulatedConsentService : IConsentService
{
    public const string PrefKey = "AdConsentAnswer";

    private bool _infoUpdated;

    public bool FormAnswer { get; set; } = true;
    public string? UpdateError { get; set; }
    public string? FormError { get; set; }
    public int FormsShown { get; private set; }
    public bool? LastUnderAgeTag { get; private set; }

    private static int StoredAnswer => PlayerPrefs.GetInt(PrefKey, -1);

    public ConsentStatus Status =>
        !_infoUpdated ? ConsentStatus.Unknown
        : StoredAnswer is 0 or 1 ? ConsentStatus.Obtained
        : ConsentStatus.Required;

    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;
    public bool HasConsent => StoredAnswer == 1;

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onComplete)
    {
        LastUnderAgeTag = tagForUnderAgeOfConsent;
        if (UpdateError == null) _infoUpdated = true;
        Complete(onComplete, UpdateError);
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onComplete)
    {
        if (FormError == null && Status == ConsentStatus.Required)
        {
            FormsShown++;
            PlayerPrefs.SetInt(PrefKey, FormAnswer ? 1 : 0);
        }
        Complete(onComplete, FormError);
    }

    private static void Complete(Action<string?> onComplete, string? error)
    {
        try { onComplete?.Invoke(error); }
        catch (Exception e) { Log.Exception(e, "Consent completion failed"); }
    }
}

using _Game.Scripts.Routing;
using _Game.Scripts.Services.Ads;
using Caremont.Runtime.Services.Ads;

namespace _Game.Scripts.Services;

/// <summary>
/// What the ads of one session talk to: the network, the consent question, the settings, where
/// the no-ads view is shown and where the tutorial step is read. The session makes it on first
/// use with the simulated services; a test or a host installs its own.
/// </summary>
public sealed class AdServices
{
    private IAdProvider? _provider;
    private IConsentService? _consent;
    private AdSettings? _settings;

    public AdSettings Settings
    {
        get => _settings ??= AdSettings.LoadDefault();
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAdProvider Provider
    {
        get => _provider ??= Settings.CreateSimulatedProvider(AdManager.LifetimeAdsValue);
        set => _provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IConsentService Consent
    {
        get => _consent ??= new SimulatedConsentService();
        set => _consent = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Action<UIViewId.Common>? ShowNoAdsView { get; set; } = AdManager.DefaultShowView;

    public Func<int> TutorialStepSource { get; set; } = AdManager.DefaultTutorialStep;
}

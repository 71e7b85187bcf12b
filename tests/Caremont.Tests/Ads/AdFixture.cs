/*
 * Builds the surroundings of an ad test: a scene driven by a manual clock, preferences of its own,
 * recording services and a simulated ad network. The constructor wires the services first, then a
 * test calls StartManager to add the ad manager to the scene. Time moves only through Frame and
 * Run, so a test decides exactly how far an ad or a cooldown has got.
 */
using _Game.Scripts.Routing;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Ads;
using _Game.Scripts.Services.Analytics;
using _Game.Scripts.UI;
using Caremont.Runtime.Core;
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.Services.Analytics;
using Caremont.Runtime.Timing;
using Caremont.Tests.Data;

namespace Caremont.Tests.Ads;

/// <summary>
/// An ad manager on a manual clock over the simulated network, with recording
/// analytics and attribution and a fresh store, in a context of its own.
/// </summary>
public abstract class AdFixture : IDisposable
{
    private readonly PrefsScope _prefs;
    protected readonly ManualClock Clock = new(new DateTime(2025, 2, 6, 12, 0, 0, DateTimeKind.Utc));
    protected readonly Scene Scene;
    protected readonly RecordingAnalyticsService Analytics = new();
    protected readonly RecordingAttributionService Attribution = new();
    protected readonly List<UIViewId.Common> ShownViews = new();
    protected SimulatedAdProvider Provider = null!;
    protected int TutorialStep = 5;

    protected AdFixture()
    {
        Scene = new Scene(Clock);
        _prefs = new PrefsScope(random: Scene.Random);
        AnalyticsServices.Current.Analytics = Analytics;
        AnalyticsServices.Current.Attribution = Attribution;
        AdManager.Services.ShowNoAdsView = ShownViews.Add;
        // Read through a lambda, so a test can change TutorialStep at any time and the manager
        // sees the new value.
        AdManager.Services.TutorialStepSource = () => TutorialStep;
    }

    public virtual void Dispose()
    {
        // Cleared while the preference scope still exists, so anything saved during teardown has a
        // store to go to.
        Scene.Clear();
        _prefs.Dispose();
    }

    /// <summary>A manager whose start-up has run (no start delay unless given).</summary>
    protected AdManager StartManager(AdAvailability? rewarded = null, AdAvailability? interstitial = null, float startDelay = 0, bool run = true)
    {
        // The fixed seed keeps runs repeatable. Tests rely on the lengths below: 6.5 seconds
        // outlasts a rewarded video, 9 an interstitial.
        Provider = new SimulatedAdProvider(new GameRandom(7))
        {
            RewardedAvailability = rewarded ?? AdAvailability.Always,
            InterstitialAvailability = interstitial ?? AdAvailability.Always,
            RewardedDurationSeconds = 6,
            InterstitialDurationSeconds = 8,
        };
        var manager = Scene.CreateObject("Ads").AddComponent(new AdManager())
            .Init(Provider, new SimulatedConsentService(), new AdSettings { StartDelaySeconds = startDelay, IsAndroid = false });
        // Three frames cover start-up without a delay; a test with a delay passes run: false and
        // steps the time itself.
        if (run)
        {
            Frame();
            Frame();
            Frame();
        }
        return manager;
    }

    protected void Frame(double seconds = 1 / 60.0)
    {
        Clock.Advance(seconds);
        Scene.Tick();
    }

    /// <summary>Steps whole frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    protected void Run(double seconds, double step = 0.25)
    {
        // The last frame is shortened to fit: 3.9 seconds gives 15 frames of 0.25 and one of 0.15.
        // The small tolerance stops rounding error from adding a sliver of a frame.
        for (var t = 0.0; t < seconds - 1e-9; t += step) Frame(Math.Min(step, seconds - t));
    }
}

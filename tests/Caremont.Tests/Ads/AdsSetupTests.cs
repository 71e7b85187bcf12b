/*
 * Runs the whole ad installation, from a game request through AdManager to the overlay, the
 * callback and the event log on disk. Each test installs with a chosen rewarded availability, lets
 * the start delay pass, makes a request and moves time on with Seconds. The manual clock, scene
 * and canvas must advance together, because the installed parts are spread over them. View routing
 * and preferences reach beyond one test, so the constructor sets them up before anything is
 * installed.
 */
using _Game.Scripts.UI.Ads;
using _Game.Scripts.Routing;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Ads;
using _Game.Scripts.Services.Analytics;
using _Game.Scripts.UI;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;
using Caremont.Tests.Data;
using Caremont.Tests.Store;
using Caremont.Tests.UI;

namespace Caremont.Tests.Ads;

/// <summary>The installed pieces together: a request from game code ends on screen and in the event log.</summary>
public sealed class AdsSetupTests : IDisposable
{
    private readonly PrefsScope _prefs;
    private readonly TempDir _dir = new();
    private readonly ManualClock _clock = new();
    private readonly Scene _scene;
    private readonly UIFixture _ui = new();
    private readonly ViewManager _views = new();

    public AdsSetupTests()
    {
        _scene = new Scene(_clock);
        // The preferences scope takes the scene's random source, so the scene has to exist first.
        _prefs = new PrefsScope(random: _scene.Random);
        ViewRouting.Use(_views);
    }

    public void Dispose()
    {
        // Installed objects go first, while the folder and preferences they were given still
        // exist.
        _scene.Clear();
        _dir.Dispose();
        _prefs.Dispose();
    }

    /// <summary>
    /// Clock first, so that the scene tick and the canvas frame both run after time has moved.
    /// </summary>
    private void Seconds(double s)
    {
        for (var t = 0.0; t < s - 1e-6; t += 0.1)
        {
            _clock.Advance(0.1);
            _scene.Tick();
            _ui.Frame(dt: 0.1f);
        }
    }

    /// <summary>
    /// The start delay is 1 s, so tests wait 1.5 s before they make a request.
    /// </summary>
    private AdsInstallation Install(AdAvailability rewarded) =>
        AdsSetup.Install(_scene.CreateObject("Services"), _ui.Canvas, _views, _dir.Path, new FakeHttpService(),
            new AdSettings { StartDelaySeconds = 1, RewardedSeconds = 3, RewardedAvailability = rewarded, IsAndroid = false }, _clock);

    [Fact]
    public void A_rewarded_request_shows_the_overlay_pays_and_lands_in_the_event_log()
    {
        var installed = Install(AdAvailability.Always);
        Seconds(1.5);
        Assert.True(installed.Ads.IsStarted);
        Assert.True(installed.Overlays.Banner.IsVisible);
        Assert.True(installed.Analytics.HasInitialized);
        Assert.Same(installed.Timer, installed.Analytics.Timer);

        // Starts as null to tell "not answered yet" from a refusal: Assert.True and Assert.False
        // both fail on null.
        bool? result = null;
        AdManager.ShowRewardedAd(Placement.UnlockGenerator, ok => result = ok);
        Seconds(0.3);
        Assert.True(installed.Overlays.Rewarded.View.IsVisible);
        // Game time stands still during the ad, yet the 3 s video must still reach its end and
        // then restore the scale to 1.
        Assert.Equal(0f, _clock.TimeScale);
        Seconds(3.2);

        Assert.True(result);
        Assert.True(installed.Overlays.Rewarded.View.IsHidden);
        Assert.Equal(1f, _clock.TimeScale);
        // Read while the installation is still alive, so the events must already be on disk
        // without any shutdown step.
        var log = File.ReadAllText(Path.Combine(_dir.Path, "analytics", "events.jsonl"));
        Assert.Contains("\"UnlockGenerator\"", log);
        Assert.Contains("\"ad_revenue\"", log);
    }

    [Fact]
    public void No_video_routes_to_the_NoAds_popup()
    {
        var installed = Install(AdAvailability.Never);
        Seconds(1.5);
        bool? result = null;

        AdManager.ShowRewardedAd(Placement.DailyReward, ok => result = ok);
        Seconds(0.5);

        Assert.False(result);
        Assert.True(installed.Overlays.NoAds.IsVisible);
        Assert.False(installed.Overlays.Rewarded.View.IsVisible);
    }
}

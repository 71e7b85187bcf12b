/*
 * Plays ads on a simulated network and checks what the overlays over a canvas show and how they
 * answer taps. Each test starts an ad on the provider, lets time pass by running UI frames and
 * then reads the overlay's views along with the provider's state. The overlays are built to tick
 * the provider, so the ad's clock moves only while the fixture's frames run. Two counters, for
 * rewards paid and for taps that reached the game underneath, reveal effects that the overlays
 * themselves don't show.
 */
using _Game.Scripts.Routing;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Ads;
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.UI;
using Caremont.Tests.UI;

namespace Caremont.Tests.Ads;

/// <summary>The overlays over a live simulated network, driven by taps as a player would.</summary>
public sealed class AdOverlayTests
{
    private readonly UIFixture _ui;
    private readonly SimulatedAdProvider _provider;
    private readonly AdOverlays _ads;
    /// <summary>
    /// Lies under the overlays across the whole 1280x720 area, so a tap that an overlay lets
    /// through raises _gameTaps.
    /// </summary>
    private readonly UIButton _gameButton;
    private int _rewards;
    private int _gameTaps;

    public AdOverlayTests() : this(1280, 720) { }

    /// <summary>
    /// The window size is open only to the layout theory; xUnit uses the public constructor, so the
    /// other tests run at 1280x720. The order matters: the game button is added to the canvas
    /// before the overlays are built, which leaves it beneath them.
    /// </summary>
    private AdOverlayTests(float w, float h)
    {
        _ui = new UIFixture(w, h);
        _gameButton = _ui.Canvas.Add(UIFixture.Button("GameButton", 0, 0, 1280, 720));
        _gameButton.OnClick.AddListener(() => _gameTaps++);
        // The expected texts and times in the tests follow from these durations: a 6 s rewarded
        // video, and an interstitial whose close button unlocks after 2 s.
        _provider = new SimulatedAdProvider(new GameRandom(5)) { RewardedDurationSeconds = 6, InterstitialDurationSeconds = 0, InterstitialCloseDelaySeconds = 2 };
        _provider.Initialise("k", true, new[] { AdFormat.RewardedVideo, AdFormat.Interstitial, AdFormat.Banner });
        _provider.RewardEarned += _ => _rewards++;
        _ads = AdOverlays.Build(_ui.Canvas, _provider, tickProvider: true);
    }

    /// <summary>
    /// Advances in frames of at most 0.1 s, the last one cut to what remains: 0.25 s runs as 0.1,
    /// 0.1 and 0.05. The 1e-4 tolerance keeps float rounding from adding a tiny extra frame when
    /// the steps already sum to s.
    /// </summary>
    private void Seconds(float s)
    {
        for (var t = 0f; t < s - 1e-4f; t += 0.1f) _ui.Frame(dt: MathF.Min(0.1f, s - t));
    }

    /// <summary>
    /// Taps by position instead of calling the click handler, so an element that is covered or
    /// misplaced fails the test. The conversion to screen coordinates makes it work at other window
    /// sizes too.
    /// </summary>
    private void Tap(UIElement e) => _ui.Tap(_ui.Canvas.CanvasToScreen(e.WorldRect.Center));

    [Fact]
    public void Rewarded_video_covers_the_game_counts_down_and_pays_at_the_end()
    {
        _provider.ShowRewardedVideo("DoubleProfit");
        // About 5.5 s remain and the text reads 6, so the countdown rounds up.
        Seconds(0.5f);
        Assert.True(_ads.Rewarded.View.IsVisible);
        Assert.Equal("6", _ads.Rewarded.Countdown.Text);

        // The middle of the window is also inside the game button; the overlay has to swallow this
        // tap.
        _ui.Tap(new(640, 360));
        Assert.Equal(0, _gameTaps);

        // 3.1 s have now passed and 2.9 s remain, shown as 3. The ring holds the remaining share,
        // 2.9 / 6 = 0.48; the elapsed share would be 0.52 and fall outside the range. The next 3.2
        // s carry the ad past its end at 6 s.
        Seconds(2.6f);
        Assert.Equal("3", _ads.Rewarded.Countdown.Text);
        Assert.InRange(_ads.Rewarded.Ring.FillAmount, 0.45f, 0.5f);
        Seconds(3.2f);

        Assert.Equal(1, _rewards);
        Assert.False(_provider.IsShowingAd);
        Assert.True(_ads.Rewarded.View.IsHidden);
    }

    [Fact]
    public void Early_close_asks_first_holds_the_clock_and_closing_anyway_pays_nothing()
    {
        _provider.ShowRewardedVideo("DoubleProfit");
        Seconds(2);

        Tap(_ads.Rewarded.CloseButton);
        Assert.True(_ads.Rewarded.IsWarningOpen);
        // Compared for exact equality after 10 s of frames: with the question open the ad gets no
        // time at all. Ten seconds would otherwise have finished the 6 s video and paid the
        // reward.
        var held = _provider.CurrentAd!.ElapsedSeconds;
        Seconds(10);
        Assert.Equal(held, _provider.CurrentAd!.ElapsedSeconds);

        Tap(_ads.Rewarded.KeepWatchingButton);
        Assert.False(_ads.Rewarded.IsWarningOpen);
        Seconds(1);
        Assert.True(_provider.CurrentAd!.ElapsedSeconds > held);

        Tap(_ads.Rewarded.CloseButton);
        Tap(_ads.Rewarded.CloseAnywayButton);
        Seconds(0.5f);

        Assert.Equal(0, _rewards);
        Assert.False(_provider.IsShowingAd);
        Assert.True(_ads.Rewarded.View.IsHidden);
        Assert.False(_ads.Rewarded.IsWarningOpen);
    }

    [Fact]
    public void Back_key_hiding_the_overlay_is_taken_as_the_close_button()
    {
        var views = new ViewManager();
        views.RegisterAll(_ui.Canvas);
        _provider.ShowRewardedVideo("DoubleProfit");
        Seconds(1);

        // Hides the view directly, with no tap on the close button. The overlay has to notice this
        // by itself, show the view again and open the question, with the ad still running.
        views.TopView()!.Hide();
        Seconds(0.5f);

        Assert.True(_provider.IsShowingAd);
        Assert.True(_ads.Rewarded.View.IsVisible);
        Assert.True(_ads.Rewarded.IsWarningOpen);
        Assert.True(_ads.HandleBack()); // a second back dismisses the question
        Assert.False(_ads.Rewarded.IsWarningOpen);
    }

    [Fact]
    public void Interstitial_close_unlocks_after_its_delay()
    {
        _provider.LoadInterstitial();
        _provider.ShowInterstitial("GeneralPause");
        Seconds(0.5f);
        Assert.True(_ads.Interstitial.View.IsVisible);
        // With 0.5 s of the 2 s delay gone, 1.5 s are left and round up to 2. The tap that follows
        // comes too early and must leave the ad showing.
        Assert.Equal("Close in 2", _ads.Interstitial.CloseInText);

        Tap(_ads.Interstitial.CloseButton);
        Assert.True(_provider.IsShowingAd);

        // Brings the total to 2.1 s, just past the delay, so the same tap now closes the ad.
        Seconds(1.6f);
        Tap(_ads.Interstitial.CloseButton);
        Seconds(0.5f);
        Assert.False(_provider.IsShowingAd);
        Assert.True(_ads.Interstitial.View.IsHidden);
        Assert.Equal(0, _gameTaps);
    }

    [Fact]
    public void Banner_follows_the_network_and_steps_aside_for_a_full_screen_ad()
    {
        var changes = new List<bool>();
        // Records each change event in order. The list compared at the end holds exactly four
        // entries, so a frame that repeats the current state must not raise the event again.
        _ads.Banner.VisibilityChanged += changes.Add;
        _ui.Frame();
        Assert.False(_ads.Banner.IsVisible);
        _provider.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        _provider.DisplayBanner();
        _ui.Frame();
        Assert.True(_ads.Banner.IsVisible);
        _ui.Canvas.EnsureLayout();
        Assert.Equal(720f, _ads.Banner.Root.ScreenRect.Bottom, 0.5f);

        _provider.ShowRewardedVideo("Janitor");
        _ui.Frame();
        Assert.False(_ads.Banner.IsVisible);
        // Ends the video at the provider instead of through the overlay; the banner returns on the
        // next frame because the network still has it displayed.
        _provider.Close();
        _ui.Frame();
        Assert.True(_ads.Banner.IsVisible);

        _provider.HideBanner();
        _ui.Frame();
        _ui.Frame();
        Assert.False(_ads.Banner.IsVisible);
        Assert.Equal(new[] { true, false, true, false }, changes);
    }

    [Fact]
    public void NoAds_popup_blocks_other_popups_until_its_OK()
    {
        // The game's screens, as a session installs them: its screen stack follows them.
        using var context = _Game.Scripts.Session.SessionContext.Begin(3);
        // The views have to be routed and registered before Show can find the popup by its id.
        var views = new ViewManager();
        _Game.Scripts.Routing.ViewRouting.Use(views);
        _ads.RegisterWith(views);
        views.Show(_Game.Scripts.Routing.UIViewId.Common.NoAds);
        Seconds(0.5f);
        Assert.True(_ads.NoAds.IsVisible);
        Assert.False(GameManager.CanShowPopup);

        Tap(_ads.NoAds.FindDeep("Ok")!);
        Seconds(0.5f);
        Assert.True(_ads.NoAds.IsHidden);
        Assert.True(GameManager.CanShowPopup);
    }

    [Fact]
    public void Frames_of_a_running_ad_allocate_nothing()
    {
        var list = new Caremont.Runtime.Rendering.DrawList();
        // Long enough to outlast the warm-up and all measured frames, so that the ad's end doesn't
        // fall into the measurement.
        _provider.RewardedDurationSeconds = 60;
        _provider.ShowRewardedVideo("DoubleProfit");
        // Warm-up: work done once, such as growing the draw list, happens here and not in the
        // measured frames.
        for (var i = 0; i < 30; i++) { _ui.Frame(); _ui.Canvas.BuildDrawList(list); list.Clear(); }

        var shown = _ads.Rewarded.Countdown.Text;
        Assert.Equal(0, SteadyState.Allocated(() =>
        {
            for (var i = 0; i < 200; i++) { _ui.Frame(); _ui.Canvas.BuildDrawList(list); list.Clear(); }
        }));
        // The countdown kept counting through the measured frames (one to three rounds of them).
        Assert.NotEqual(shown, _ads.Rewarded.Countdown.Text);
        // The bounds fit frames of 1/60 s: one round makes 230 frames with the warm-up, leaving
        // 56.2 s, shown as 57; three rounds make 630 frames, leaving 49.5 s, shown as 50.
        Assert.InRange(int.Parse(_ads.Rewarded.Countdown.Text, System.Globalization.CultureInfo.InvariantCulture), 50, 57);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(600, 800)]
    [InlineData(2560, 1440)]
    public void Every_button_stays_inside_the_window(float w, float h)
    {
        // A second instance at the size under test; the one xUnit made stays idle. Tapping close
        // opens the question, so its two buttons are laid out along with the countdown and the
        // ring.
        var t = new AdOverlayTests(w, h);
        t._provider.ShowRewardedVideo("DoubleProfit");
        t.Seconds(0.5f);
        t.Tap(t._ads.Rewarded.CloseButton);
        foreach (var e in new UIElement[] { t._ads.Rewarded.CloseButton, t._ads.Rewarded.KeepWatchingButton, t._ads.Rewarded.CloseAnywayButton, t._ads.Rewarded.Ring, t._ads.Rewarded.Countdown })
        {
            var r = e.ScreenRect;
            // Half a pixel of rounding is allowed at the right and bottom edges, none at the left
            // and top.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f, $"{e.Name} at {r} outside {w}x{h}");
        }
    }
}

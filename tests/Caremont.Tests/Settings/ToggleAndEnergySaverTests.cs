/*
 * Covers three parts of the interface: the sliding switch, the energy saver that leaves out
 * frames, and the card that scales itself to its parent. The switch and card tests drive a bare
 * UICanvas by hand, while the energy saver tests run a controller component inside a HudScope and
 * step its clock. The saver's state is read from static members of the controller, so what counts
 * is the order of changing a setting, stepping and then reading.
 */
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.UI;
using Caremont.Tests.Hud;

namespace Caremont.Tests.Settings;

public sealed class ToggleUIButtonTests
{
    private readonly UICanvas _canvas = new();

    private ToggleUIButton Make(bool on)
    {
        var t = _canvas.Add(new ToggleUIButton("T", on));
        _canvas.EnsureLayout();
        return t;
    }

    /// <summary>
    /// Advances in whole frames of 1/60 s and rounds up: 0.26 s becomes 16 frames, just over the
    /// quarter second a slide takes.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1 / 60f) _canvas.Update(1 / 60f);
    }

    [Fact]
    public void The_knob_slides_to_its_side_in_a_quarter_second_and_a_reversal_continues_from_where_it_is()
    {
        var t = Make(false);
        Assert.Equal(-ToggleUIButton.HandleTravel, t.handle.AnchoredPosition.X);

        t.IsOn = true;
        Run(0.1f);
        var x = t.handle.AnchoredPosition.X;
        Assert.InRange(x, -40f, 40f);

        t.IsOn = false;
        // One frame after the reversal the knob may have moved less than 10 units, so a slide
        // restarted from the far end would show as a jump.
        _canvas.Update(1 / 60f);
        Assert.True(Math.Abs(t.handle.AnchoredPosition.X - x) < 10f, "no jump on reversal");
        Run(0.26f);
        Assert.Equal(-ToggleUIButton.HandleTravel, t.handle.AnchoredPosition.X);
        Assert.Equal(0f, t.onIcon.Alpha);
        Assert.Equal(1f, t.offIcon.Alpha);
        Assert.Equal(t.offColor, t.baseImage.Color);
        Assert.False(t.IsAnimating);
    }

    [Fact]
    public void A_switch_that_is_not_interactable_ignores_taps_but_follows_code()
    {
        var t = Make(false);
        var states = new List<bool>();
        t.onStateChange.AddListener(states.Add);
        t.interactable = false;

        t.Toggle();
        t.button.Click();
        Assert.False(t.IsOn);

        t.IsOn = true;
        Assert.True(t.IsOn);
        // A single entry proves that the two refused taps told listeners nothing, while setting
        // IsOn from code did.
        Assert.Equal(new[] { true }, states);
    }

    [Fact]
    public void Start_up_shows_the_state_at_once_and_tells_listeners()
    {
        var t = Make(true);
        var states = new List<bool>();
        t.onStateChange.AddListener(states.Add);
        // No frame is run after this call, so the knob must be placed without a slide. Listeners
        // hear the state even though it has not changed.
        t.StartUp();
        Assert.Equal(new[] { true }, states);
        Assert.Equal(ToggleUIButton.HandleTravel, t.handle.AnchoredPosition.X);
    }
}

public sealed class EnergySavingModeControllerTests : IDisposable
{
    private readonly HudScope _s = new();
    private readonly EnergySavingModeController _controller;

    public EnergySavingModeControllerTests()
    {
        _controller = _s.Scene.CreateObject("Energy").AddComponent<EnergySavingModeController>();
        _s.Step();
    }

    public void Dispose()
    {
        Caremont.Runtime.Core.Component.Destroy(_controller.gameObject);
        _s.Dispose();
    }

    /// <summary>
    /// The skip flag is read after each step because it holds for the frame just stepped. True in
    /// the result means that frame was drawn.
    /// </summary>
    private List<bool> DrawnFrames(int n)
    {
        var drawn = new List<bool>();
        for (var i = 0; i < n; i++)
        {
            _s.Step();
            drawn.Add(!EnergySavingModeController.SkipRenderThisFrame);
        }
        return drawn;
    }

    [Fact]
    public void Saver_off_draws_every_frame_and_turning_it_on_during_play_halves_them_at_once()
    {
        Assert.Equal(60, _s.Clock.TargetFrameRate);
        Assert.All(DrawnFrames(6), Assert.True);
        Assert.Equal(0, EnergySavingModeController.QualityLevel);

        GameConfig.EnergySaver = true;
        var drawn = DrawnFrames(8);
        Assert.Equal(4, drawn.Count(d => d));
        // Four of eight could also be four drawn and then four skipped; comparing neighbours
        // demands strict alternation.
        for (var i = 1; i < drawn.Count; i++) Assert.NotEqual(drawn[i - 1], drawn[i]);
        Assert.Equal(1, EnergySavingModeController.QualityLevel);

        GameConfig.EnergySaver = false;
        Assert.All(DrawnFrames(4), Assert.True);
    }

    [Fact]
    public void Full_screen_screens_get_full_rendering_and_the_platform_frame_rate_stays_afterwards()
    {
        GameConfig.EnergySaver = true;
        // Full rendering wins over the stored saver, which stays on. AdjustQualitySettings then
        // brings the skipping back, 2 of 4 frames, but leaves the target rate at -1.
        EnergySavingModeController.MaxSetting();
        Assert.Equal(-1, _s.Clock.TargetFrameRate);
        Assert.All(DrawnFrames(4), Assert.True);

        EnergySavingModeController.AdjustQualitySettings();
        Assert.Equal(-1, _s.Clock.TargetFrameRate);
        Assert.Equal(2, DrawnFrames(4).Count(d => !d));
    }
}

public sealed class FitToScreenTests
{
    /// <summary>
    /// The tighter side decides: at 720 x 1280 the height alone would allow 1.87, the width 0.8. At
    /// 1280 x 720 the result would be 1.03 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 1f)]
    [InlineData(720, 1280, 0.8f)]     // (720 - 2 x 16) / 860
    [InlineData(1280, 500, 0.7f)]     // (500 - 2 x 16) / 668.57
    public void A_card_shrinks_to_fit_a_small_or_narrow_parent_and_never_grows(float w, float h, float expected)
    {
        var canvas = new UICanvas();
        canvas.ReferenceResolution = new System.Numerics.Vector2(w, h);
        canvas.SetScreenSize(w, h);
        var fit = canvas.Add(new _Game.Scripts.UI.Common.FitToScreen("Fit", new System.Numerics.Vector2(860, 668.57f)));
        canvas.EnsureLayout();
        canvas.EnsureLayout();

        Assert.Equal(expected, fit.Scale.X, 2);
        Assert.True(fit.WorldRect.Width <= w && fit.WorldRect.Height <= h);
    }
}

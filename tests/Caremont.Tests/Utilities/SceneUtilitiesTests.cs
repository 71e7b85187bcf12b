/*
 * Runs small scene components frame by frame on a synthetic clock and checks what they leave
 * behind: the hold-to-repeat handler, frame rate label, mover, scaler, timed destruction and
 * shine, along with second materials and random values. Tests use a SceneHarness, whose Step
 * advances the scene by a given frame length and count, so durations below are frame counts at 60
 * per second. The button tests go through a Rig, which steps the overlay first and the scene
 * second. Setting the clock's TimeScale to zero separates what runs on game time from what runs on
 * real time.
 */
using System.Numerics;
using _Game.Scripts.Services.Utilities;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;
using Caremont.Tests.Runtime;
using Caremont.Tests.UI;
using Color = Caremont.Runtime.Core.Color;

namespace Caremont.Tests.Utilities;

/// <summary>The small scene components: hold-to-repeat, frame rate, mover, scaler, lifetime, shine.</summary>
public class SceneUtilitiesTests
{
    private const float Frame = 1 / 60f;

    /// <summary>A scene and an overlay fed by the same synthetic pointer, one frame at a time.</summary>
    private sealed class Rig
    {
        public readonly SceneHarness H = new();
        public readonly UIFixture Ui = new();
        public readonly UIButton Button = UIFixture.Button("Hold", 100, 100, 200, 80);
        public readonly PointerDownUpHandler Handler;
        public readonly List<string> Journal = new();

        public Rig()
        {
            Ui.Canvas.Add(Button);
            // Lays the button out now, because tests read its ScreenRect to aim the pointer before
            // their first step.
            Ui.Canvas.EnsureLayout();
            Handler = H.Scene.CreateObject("Hold").AddComponent<PointerDownUpHandler>();
            Handler.button = Button;
            Handler.onPointerDown.AddListener(() => Journal.Add("down"));
            Handler.onPointerUp.AddListener(() => Journal.Add("up"));
            // Stamps the game time into the entry, from which the hold test later reads the
            // intervals back.
            Handler.whilePointerPressed.AddListener(() => Journal.Add($"repeat@{H.Clock.Time:F3}"));
            // One scene frame before there is input, so the handler has had its first frame when a
            // test presses.
            H.Step();
        }

        public void Step(Action<InputState>? feed = null)
        {
            // The overlay goes first so that a press is handled before the scene updates; the
            // first repeat is expected within the same Step as the press.
            Ui.Frame(feed, Frame);
            H.Step(Frame);
        }

        public int Repeats => Journal.Count(j => j.StartsWith("repeat", StringComparison.Ordinal));
    }

    [Fact]
    public void Holding_a_button_repeats_at_once_after_half_a_second_then_every_tenth_and_a_frame()
    {
        var r = new Rig();
        var at = r.Button.ScreenRect.Center;
        r.Step(i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, true); });
        Assert.Equal(new[] { "down" }, r.Journal.Take(1));
        Assert.Equal(1, r.Repeats);
        Assert.True(r.Handler.isPressed);
        // Steps without a feed leave the button held. Sixty frames are enough for the four gaps
        // checked, which end at frames 30, 37, 44 and 51.
        for (var i = 0; i < 60; i++) r.Step();
        // At the press, half a second later, then every tenth of a second and one frame.
        var times = r.Journal.Where(j => j.StartsWith("repeat", StringComparison.Ordinal))
            .Select(j => double.Parse(j["repeat@".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Turns seconds into whole frames; rounding absorbs the three decimals of the journal. A
        // tenth of a second is 6 frames, plus one makes 7.
        var gaps = times.Skip(1).Zip(times, (b, a) => Math.Round((b - a) * 60)).ToArray();
        Assert.Equal(new double[] { 30, 7, 7, 7 }, gaps.Take(4));
        r.Step(i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, false); });
        Assert.Equal("up", r.Journal[^1]);
        // Counted after the release, so a repeat in the next second would show.
        var repeats = r.Repeats;
        for (var i = 0; i < 60; i++) r.Step();
        Assert.Equal(repeats, r.Repeats);
    }

    [Fact]
    public void The_repeat_stops_when_the_pointer_slides_off_the_button_even_though_it_is_still_held()
    {
        var r = new Rig();
        var at = r.Button.ScreenRect.Center;
        r.Step(i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, true); });
        // Forty frames pass the half-second delay, so repeating is under way before the pointer
        // leaves.
        for (var i = 0; i < 40; i++) r.Step();
        var before = r.Repeats;
        Assert.True(before >= 2);
        // Moves far outside the button without releasing it, so leaving alone must end the hold.
        r.Step(i => i.MovePointer(new Vector2(900, 600)));
        Assert.False(r.Handler.isPressed);
        Assert.Equal("up", r.Journal[^1]);
        for (var i = 0; i < 60; i++) r.Step();
        Assert.Equal(before, r.Repeats);
    }

    [Fact]
    public void A_pause_of_the_application_ends_the_hold()
    {
        var r = new Rig();
        r.Step(i => { i.MovePointer(r.Button.ScreenRect.Center); i.SetButton(PointerButton.Primary, true); });
        // The pointer button stays down throughout, so the handler must not take up the hold again
        // in the frames that follow.
        r.H.Scene.App.SetPaused(true);
        Assert.False(r.Handler.isPressed);
        var before = r.Repeats;
        for (var i = 0; i < 60; i++) r.Step();
        Assert.Equal(before, r.Repeats);
    }

    /// <summary>
    /// The rate is the rounded reciprocal of the frame length, 1 / 0.04 = 25. Zero, negative and
    /// non-finite lengths give null, not a number.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 60)]
    [InlineData(0.016f, 62)] // 62.5 rounds to even
    [InlineData(0.04f, 25)]
    [InlineData(0f, null)]
    [InlineData(-0.01f, null)]
    [InlineData(float.NaN, null)]
    [InlineData(float.PositiveInfinity, null)]
    public void The_frame_rate_of_one_frame_is_guarded_against_frames_of_no_length(float seconds, int? rate) =>
        Assert.Equal(rate, Fps.Rate(seconds));

    [Fact]
    public void The_frame_rate_corner_says_pause_while_the_game_clock_is_stopped_and_counts_again_after()
    {
        var h = new SceneHarness();
        var canvas = new UICanvas();
        var fps = Fps.Attach(h.Scene.CreateObject("Fps"), canvas);
        h.Step(Frame, 60);
        Assert.Equal("FPS : 60", fps.label!.Text);
        // A full-screen ad stops the game clock; the corner runs on real time and says so.
        h.Clock.TimeScale = 0f;
        h.Step(Frame, 40);
        Assert.Equal("Pause", fps.label.Text);
        h.Clock.TimeScale = 1f;
        // Forty frames at 1/30 s are 1.33 s, enough for the new rate to replace the text.
        h.Step(1 / 30f, 40);
        Assert.Equal("FPS : 30", fps.label.Text);
        fps.enabled = false;
        Assert.False(fps.label.ActiveSelf);
    }

    [Fact]
    public void The_frame_rate_corner_draws_in_its_style_set_before_it_starts()
    {
        var h = new SceneHarness();
        var fps = Fps.Attach(h.Scene.CreateObject("Fps"), new UICanvas());
        // Attach makes the label at once with the default size; the style set below is taken up
        // when the scene steps.
        Assert.Equal(Fps.FontSize, fps.label!.FontSize);
        fps.style = new Fps.FpsStyle(24f, false, Color.Clear);
        fps.textColor = Color.Yellow;
        h.Step(Frame, 2);
        Assert.Equal((24f, false, Color.Clear, Color.Yellow), (fps.label.FontSize, fps.label.Bold, fps.label.Outline, fps.label.Color));
    }

    /// <summary>
    /// The origin row matters because it equals a default Vector3: a zero start position must not
    /// be taken for one that was not recorded yet.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 0f, -2f)]
    public void A_mover_goes_back_to_where_it_first_was_even_at_the_origin(float x, float y, float z)
    {
        var h = new SceneHarness();
        var target = h.Scene.CreateObject("Target").Transform;
        target.Position = new Vector3(10, 0, 0);
        var go = h.Scene.CreateObject("Moving");
        // Inactive while it is set up, so the mover first becomes active with its position, target
        // and duration in place.
        go.SetActive(false);
        go.Transform.Position = new Vector3(x, y, z);
        var mover = go.AddComponent<Mover>();
        mover.target = target;
        mover.duration = new RandomValue(1f);
        go.SetActive(true);
        // Seventy frames are 1.17 s, past the one-second duration, so the object has arrived.
        h.Step(Frame, 70);
        Assert.Equal(10f, go.Transform.Position.X, 3);
        go.SetActive(false);
        go.SetActive(true);
        h.Step(Frame);
        // One frame covers a small part of a one-second move, so x is still near the start;
        // continuing from the stop would give about 10.
        Assert.True(go.Transform.Position.X < x + 1f, $"starts again from {x}, not from where it stopped");
        Assert.Equal(new Vector3(x, y, z), mover.StartPosition);
    }

    [Fact]
    public void A_mover_without_a_target_switches_itself_off()
    {
        var h = new SceneHarness();
        var mover = h.Scene.CreateObject("Lost").AddComponent<Mover>();
        h.Step();
        Assert.False(mover.enabled);
    }

    [Fact]
    public void A_scaler_on_an_overlay_element_pulses_while_it_shows_and_rests_when_hidden()
    {
        var h = new SceneHarness();
        var offer = new UIElement("Offer");
        offer.SetActive(false);
        // The scaler sits on a scene object but drives an overlay element, so it has to watch that
        // element's visibility itself.
        var scaler = Scaler.Pulse(h.Scene.CreateObject("Hud"), offer, 1.1f, 0.5f);
        h.Step(Frame, 10);
        Assert.False(scaler.IsPlaying, "not while hidden");
        offer.SetActive(true);
        h.Step(Frame, 15);
        Assert.True(scaler.IsPlaying);
        Assert.True(offer.Scale.X > 1.01f);
        offer.SetActive(false);
        // A single frame must suffice to notice the hiding and put the scale back to exactly one.
        h.Step(Frame);
        Assert.False(scaler.IsPlaying);
        Assert.Equal(Vector2.One, offer.Scale);
    }

    [Fact]
    public void Self_destroy_counts_from_each_activation_and_not_while_inactive()
    {
        var h = new SceneHarness();
        var go = h.Scene.CreateObject("Puff");
        go.AddComponent<SelfDestroy>().lifeTime = 1f;
        h.Step(Frame, 30);
        go.SetActive(false);
        // Two seconds, twice the lifetime, which must not count while the object is inactive.
        h.Step(Frame, 120);
        Assert.False(go.IsDestroyed);
        go.SetActive(true);
        // Fifty frames are within the 60 of one lifetime. Had the 30 from before been kept, the
        // total of 80 would have destroyed it.
        h.Step(Frame, 50);
        Assert.False(go.IsDestroyed);
        // Brings the frames since this activation to 65, past the lifetime.
        h.Step(Frame, 15);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_shine_lays_a_copy_of_its_material_over_the_mesh_fades_it_to_black_and_takes_it_off_on_real_time()
    {
        var h = new SceneHarness();
        var go = h.Scene.CreateObject("Bed");
        var mesh = go.AddComponent<MeshRenderer>();
        var own = new Color(0.2f, 0.3f, 0.4f);
        mesh.Color = own;
        var shine = go.AddComponent<ShineEffect>();
        // Remembered before the first shine, to show later that fading changes the copy and not
        // this material.
        var light = shine.shineMaterial.Color;
        h.Step();
        shine.Shine();
        var copy = Assert.IsType<Material>(mesh.SecondMaterial);
        Assert.NotSame(shine.shineMaterial, copy);
        Assert.Equal((2, light), (mesh.MaterialCount, copy.GetColor("_Color")));

        // The game clock stopped (an ad): the shine runs on real time all the same.
        h.Clock.TimeScale = 0f;
        h.Step(Frame, 60 + 60);
        var halfway = copy.GetColor("_Color");
        // After two seconds the copy is darker than at the start but not yet black. Its alpha
        // stays 1, as the fade works through colour.
        Assert.InRange(halfway.r, 0.05f, light.r - 0.05f);
        Assert.Equal(1f, halfway.a);
        // With the 120 frames before, this makes 190, or 3.17 s, by which time the shine has
        // ended.
        h.Step(Frame, 70);
        Assert.Null(mesh.SecondMaterial);
        Assert.Equal(own, mesh.Color);
        Assert.Equal(light, shine.shineMaterial.Color);
        Assert.False(shine.IsShining);

        // A second shine over a running one starts again from the material's own colour.
        shine.Shine();
        // Well before the end, as the first shine was still visible after 120 frames.
        h.Step(Frame, 100);
        shine.Shine();
        Assert.Equal(light, mesh.SecondMaterial!.GetColor("_Color"));
        h.Step(Frame, 200);
        Assert.Null(mesh.SecondMaterial);
    }

    [Fact]
    public void A_second_material_is_drawn_after_the_shape_as_an_additive_unlit_copy_of_it()
    {
        var h = new SceneHarness();
        var mesh = h.Scene.CreateObject("Box").AddComponent<MeshRenderer>();
        mesh.SecondMaterial = new Material { Color = new Color(0.5f, 0.4f, 0.3f, 1f) };
        h.Step();
        var list = new WorldDrawList();
        // One mesh must yield two entries, its shape first and the overlay second, placed by the
        // same World matrix so that they coincide.
        MeshRendererRegistry.For(h.Scene).CollectInto(list);
        Assert.Equal(2, list.Count);
        Assert.Equal((false, list[0].World), (list[0].Additive, list[1].World));
        Assert.Equal((true, true, new Color(0.5f, 0.4f, 0.3f, 1f)), (list[1].Additive, list[1].Unlit, list[1].Color));
    }

    [Fact]
    public void A_random_value_draws_within_its_range_either_way_round_and_a_fixed_one_does_not_draw()
    {
        var random = new Caremont.Runtime.Randomness.GameRandom(7);
        // The bounds are given high to low; the draws must still fall between 2 and 5. The fixed
        // seed keeps the run repeatable.
        var range = new RandomValue(5f, 2f);
        for (var i = 0; i < 200; i++) Assert.InRange(range.GetValue(random), 2f, 5f);
        Assert.Equal(3.5f, new RandomValue(3.5f).GetValue(random));
    }
}

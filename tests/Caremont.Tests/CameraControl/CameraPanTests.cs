/*
 * Sends drags, wheel turns and touches through a CameraRig frame by frame and checks where the
 * camera ends up and how wide its view is. Panning moves the camera along world Z only, a released
 * drag carries on as a slowing glide, and zoom changes the width between limits. Other tests cover
 * what holds these back: the opening framing, an open popup, a missing location and a press that
 * begins on the overlay. Each test builds its own rig, which starts 30 wide.
 */
using System.Numerics;
using _Game.Scripts.CameraControl;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Input;
using Caremont.Runtime.UI;

namespace Caremont.Tests.CameraControl;

public class CameraPanTests
{
    private static readonly Vector2 Centre = new(640, 360);

    [Theory]
    [InlineData(0f, -10f, 0f)] // finger moves up the window: the camera backs away
    [InlineData(0f, 10f, 0f)]
    [InlineData(7f, -10f, 0f)] // only the vertical part counts
    [InlineData(0f, -10f, 180f)] // a camera looking down -z pans the other way
    [InlineData(0f, 10f, 180f)]
    public void The_ground_under_the_pointer_follows_a_drag(float dx, float dy, float yaw)
    {
        using var rig = new CameraRig();
        // The rotation is set before the first frame and before the floor point is taken, so the
        // whole drag is measured under the same yaw.
        rig.Pan.transform.LocalRotation = Caremont.Runtime.Cameras.OrthographicCamera.RotationFromPitchYaw(50, yaw);
        rig.Frame();
        var start = rig.Pan.transform.Position;
        // Remembers which floor point lies under the pointer, to project it back to the window
        // after the drag.
        Assert.True(rig.Cam.Camera.ScreenToGroundPoint(Centre, out var grabbed));

        var end = rig.Drag(Centre, new Vector2(dx, dy), 10);

        // The grabbed floor point is under the pointer again (up to the sideways part, which never pans).
        var now = rig.ScreenOf(grabbed);
        Assert.Equal(end.Y, now.Y, 2);
        // Compared with the start and not with the pointer: a drag of 7 pixels sideways per frame
        // takes the pointer 70 pixels away, but the floor point stays in its column.
        Assert.Equal(Centre.X, now.X, 2);
        var moved = rig.Pan.transform.Position;
        Assert.NotEqual(start.Z, moved.Z);
        Assert.Equal(start.X, moved.X);
        Assert.Equal(start.Y, moved.Y);
    }

    [Fact]
    public void A_sideways_drag_does_not_move_the_camera()
    {
        using var rig = new CameraRig();
        var start = rig.Pan.transform.Position;
        rig.Drag(Centre, new Vector2(10, 0), 10);
        Assert.Equal(start, rig.Pan.transform.Position);
    }

    [Fact]
    public void After_a_swipe_the_camera_glides_ever_slower_then_stops()
    {
        using var rig = new CameraRig();
        var p = rig.Drag(Centre, new Vector2(0, 30), 3);
        rig.Release(p);
        var velocity = rig.Pan.Velocity.Y;
        Assert.True(velocity < 0); // window y is flipped into the camera's up
        var steps = new List<float>();
        var z = rig.Z;
        // Waits for a velocity of exactly zero, so a glide that only shrinks towards it would use
        // up the 200 frames and fail.
        for (var k = 0; k < 200 && rig.Pan.Velocity != Vector3.Zero; k++)
        {
            rig.Frame();
            steps.Add(rig.Z - z);
            z = rig.Z;
        }

        Assert.Equal(Vector3.Zero, rig.Pan.Velocity);
        Assert.InRange(steps.Count, 20, 200);
        // The first step has no earlier one to compare with, and the last is left out because the
        // frame that ends the glide may not move the camera.
        for (var k = 1; k < steps.Count - 1; k++) Assert.True(steps[k] > 0 && steps[k] < steps[k - 1], $"step {k}: {steps[k]} after {steps[k - 1]}");
        rig.Idle(5);
        Assert.Equal(z, rig.Z);
    }

    [Fact]
    public void A_long_frame_stops_the_glide_instead_of_reversing_it()
    {
        using var rig = new CameraRig();
        var p = rig.Drag(Centre, new Vector2(0, 30), 3);
        rig.Release(p);
        var z = rig.Z;

        // Plain damping would scale the velocity by 1 - 4 × 0.5 = -1 and send the camera back at
        // full speed, so the factor has to stop at zero.
        rig.Frame(dt: 0.5f); // drag 4 × 0.5 s would flip the velocity's sign

        Assert.Equal(Vector3.Zero, rig.Pan.Velocity);
        Assert.Equal(z, rig.Z);
    }

    [Theory]
    [InlineData(40f, 30f)]
    [InlineData(-40f, -4f)]
    public void Drags_and_glides_stop_at_the_pan_range(float pixelsPerFrame, float bound)
    {
        using var rig = new CameraRig();
        var p = rig.Drag(Centre, new Vector2(0, pixelsPerFrame), 60);
        // Sixty frames of 40 pixels make 2400, far more than the range allows. The comparison is
        // exact because the position is held at the bound, not eased towards it.
        Assert.Equal(bound, rig.Z);
        rig.Release(p);
        rig.Idle(120);
        Assert.Equal(bound, rig.Z);
    }

    /// <summary>
    /// One notch changes the width by 2, so 30 becomes 28 or 32. A hundred notches would give -170
    /// or 230, which are held at 16 and 42.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, 28f)] // wheel away from the player zooms in
    [InlineData(30f, -1f, 32f)]
    [InlineData(30f, 100f, 16f)] // closest width
    [InlineData(30f, -100f, 42f)] // widest width
    [InlineData(16f, 1f, 16f)]
    public void Wheel_zooms_within_the_locations_widths(float start, float notches, float expected)
    {
        using var rig = new CameraRig();
        rig.Pan.cameraFit!.horizontalSize = start;

        rig.Wheel(notches);

        Assert.Equal(expected, rig.Width, 4);
    }

    /// <summary>
    /// Forty pixels of change in the distance count as one notch of 2, so 80 pixels turn 30 into 26
    /// or 34.
    /// </summary>
    [Theory]
    [InlineData(200f, 280f, 26f)] // spreading by 80 px: two notches in
    [InlineData(280f, 200f, 34f)] // pinching: two notches out
    public void Two_touches_pinch_zoom(float fromDistance, float toDistance, float expected)
    {
        using var rig = new CameraRig();
        Touch[] Pair(float d) => new[]
        {
            new Touch { Id = 3, Position = Centre - new Vector2(d / 2, 0) },
            new Touch { Id = 4, Position = Centre + new Vector2(d / 2, 0) },
        };
        // The first frame with two touches only supplies the distance that later frames are
        // measured against.
        rig.Frame(i => i.SetTouches(Pair(fromDistance)));
        Assert.Equal(30f, rig.Width); // a pair just down does not zoom

        rig.Frame(i => i.SetTouches(Pair(toDistance)));

        Assert.Equal(expected, rig.Width, 4);
        // Lifting both fingers must not be read as a pinch down to zero distance.
        rig.Frame(i => i.SetTouches(ReadOnlySpan<Touch>.Empty));
        Assert.Equal(expected, rig.Width, 4);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void Opening_framing_zooms_centres_then_fades_the_hud_in(int levelsCleared, bool review)
    {
        using var rig = new CameraRig();
        // Set before SetWidth starts the framing, so the count is there whenever the framing
        // decides about the review.
        GameConfig.TotalLevelsCleared = levelsCleared;
        var log = new List<string>();
        rig.Pan.OnFramingStarted = () => log.Add("hide shop buttons");
        rig.Pan.OnFramingFinished = () => log.Add("fade in");
        rig.Pan.ShowReview = () => log.Add("review");

        rig.Pan.SetWidth(rig.Location.cameraWidth);
        var started = rig.H.Clock.Time;
        // Runs to a time counted from the start of the framing, so frames already spent on the
        // drag and wheel are included. The small tolerance keeps rounding in the summed frame
        // times from adding an extra frame.
        void Until(double seconds) { while (rig.H.Clock.Time - started < seconds - 1e-6) rig.Frame(); }

        Assert.Equal(42f, rig.Width);
        Assert.Equal(13f, rig.Z);
        Assert.Equal(new[] { "hide shop buttons" }, log);
        // Neither pan nor zoom while it plays.
        var p = rig.Drag(Centre, new Vector2(0, 20), 10);
        rig.Release(p);
        rig.Wheel(3);
        Assert.Equal(13f, rig.Z);
        Until(2.55);
        Assert.Equal(16f, rig.Width, 3);
        Until(3.4);
        // The zoom is done by 2.55 seconds, but at 3.4 the finish callback must still be waiting.
        // It comes by 3.55.
        Assert.Single(log);
        Until(3.55);
        Assert.Equal(review ? new[] { "hide shop buttons", "fade in", "review" } : new[] { "hide shop buttons", "fade in" }, log);
        // Shows that input works again: one notch out takes the width from 16 to 18.
        rig.Wheel(-1);
        Assert.Equal(18f, rig.Width, 3);
    }

    [Fact]
    public void Open_popup_freezes_drags_glides_and_zoom()
    {
        using var rig = new CameraRig();
        var p = rig.Drag(Centre, new Vector2(0, 30), 3);
        rig.Release(p);
        var z = rig.Z;
        // Added while the released swipe is still gliding, so the glide has to freeze along with
        // new drags and zoom.
        GameManager.ActiveViews.Add(new UIView("GamePlay", "Settings"));

        rig.Drag(Centre, new Vector2(0, 20), 10);
        rig.Wheel(2);

        Assert.Equal(z, rig.Z);
        Assert.Equal(30f, rig.Width);
        // Closing it mid-press: the rest of that press does not pan from a stale point.
        GameManager.ActiveViews.Clear();
        // The drag left the pointer pressed at y 560, and this moves it to 600 in the same press.
        // Panning from the point grabbed under the popup would make the camera jump, so only a
        // drift below 0.2 is accepted.
        rig.Move(new Vector2(640, 600));
        Assert.True(Math.Abs(rig.Z - z) < 0.2f, $"{rig.Z} vs {z}");
    }

    [Fact]
    public void Without_a_running_location_the_camera_stays()
    {
        using var rig = new CameraRig();
        rig.Pan.RunningLocation = () => null;
        var z = rig.Z;

        rig.Drag(Centre, new Vector2(0, 20), 10);
        rig.Wheel(2);

        Assert.Equal(z, rig.Z);
        Assert.Equal(30f, rig.Width);
        // With no location to ask, the range falls back to the component's own.
        Assert.Equal(rig.Pan.panRange, rig.Pan.GetPanRange());
    }

    [Fact]
    public void Drags_on_the_overlay_do_not_pan()
    {
        using var rig = new CameraRig();
        // Covers x from 0 to 400 over the full height. The drag starts at 200 and ends at 200 + 15
        // × 30 = 650, well off the panel.
        rig.Canvas.Add(new UIButton("panel").Place(Vector2.Zero, new Vector2(0, 0), new Vector2(400, 720)));
        var z = rig.Z;

        // On the panel, then off it onto the world, in one press.
        var p = rig.Drag(new Vector2(200, 300), new Vector2(30, 10), 15);
        Assert.True(p.X > 400);
        rig.Release(p);
        rig.Idle(3);

        // Where the press began decides who owns it, so leaving the panel does not turn the drag
        // into a pan.
        Assert.Equal(z, rig.Z);
    }
}

/*
 * Checks how WorldToScreenUIPosition turns a world point into an element's place on the canvas,
 * using WorldUIFixture's straight-down camera. The 20-unit view across 1280 pixels makes one world
 * unit 64 canvas units, and positive z gives negative y because canvas y grows downwards. Each
 * test attaches a follower to a target, steps the fixture, which runs the scene and then the
 * layout, and reads the element. Besides placement, the cases cover clamping, hiding, one-time
 * placement, missing inputs and update order.
 */
using System.Numerics;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace Caremont.Tests.World;

public class WorldToScreenUIPositionTests
{
    /// <summary>
    /// The element is anchored at the canvas centre, so AnchoredPosition reads directly as the
    /// distance from the middle of the view.
    /// </summary>
    private static (WorldToScreenUIPosition Follower, UIElement Element) Follower(WorldUIFixture f, Transform target)
    {
        var element = f.Layer.Add(new UIElement("marker"));
        element.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        var follower = f.H.Scene.CreateObject("follower").AddComponent<WorldToScreenUIPosition>();
        follower.element = element;
        follower.target = target;
        return (follower, element);
    }

    /// <summary>
    /// For x 5 and z 2 the result is 5 * 64 = 320 and -2 * 64 = -128. An offset of 1 on a target
    /// scaled by 2 gives 1 * 2 * 64 = 128. With a clamp of 100, x 5 stops at 100 instead of 320,
    /// while z 3 still gives the full -192.
    /// </summary>
    [Theory]
    // world x, z, target scale, offset x, clamp min, clamp max -> anchored x, y (canvas units from the centre)
    [InlineData(0f, 0f, 1f, 0f, -1000f, 1000f, 0f, 0f)]
    [InlineData(5f, 2f, 1f, 0f, -1000f, 1000f, 320f, -128f)]
    [InlineData(-3f, -1f, 1f, 0f, -1000f, 1000f, -192f, 64f)]
    [InlineData(0f, 0f, 2f, 1f, -1000f, 1000f, 128f, 0f)] // offset scaled by the target
    [InlineData(5f, 0f, 1f, 0f, -100f, 100f, 100f, 0f)] // clamped on x only
    [InlineData(-5f, 3f, 1f, 0f, -100f, 100f, -100f, -192f)]
    public void Places_the_element_over_the_world_point(float x, float z, float scale, float offsetX, float min, float max, float ex, float ey)
    {
        using var f = new WorldUIFixture();
        var target = f.Point(new Vector3(x, 0, z));
        target.LocalScale = new Vector3(scale);
        var (follower, element) = Follower(f, target);
        follower.offset = new Vector2(offsetX, 0);
        follower.localClamp = new Vector2(min, max);

        f.Step();

        Assert.Equal(ex, element.AnchoredPosition.X, 2);
        Assert.Equal(ey, element.AnchoredPosition.Y, 2);
        // A clamped element no longer lies over its world point, so the screen check below applies
        // only to the wide clamp range.
        if (min > -1000) return;
        var centre = element.ScreenCenter;
        // 640 and 360 are the middle of the 1280x720 screen.
        Assert.Equal(640 + x * 64 + offsetX * scale * 64, centre.X, 2);
        Assert.Equal(360 - z * 64, centre.Y, 2);
    }

    [Fact]
    public void A_larger_window_keeps_the_element_on_the_same_point()
    {
        using var f = new WorldUIFixture(2560, 1440);
        var (_, element) = Follower(f, f.Point(new Vector3(5, 0, 2)));
        f.Step();
        // Twice the pixels, twice the canvas scale: the same canvas position and the same world spot.
        Assert.Equal(new Vector2(320, -128), element.AnchoredPosition);
        // The same 20-unit view now covers 2560 pixels, so a unit is 128 pixels and the centre
        // lands at (1920, 464).
        Assert.Equal(new Vector2(1280 + 5 * 128, 720 - 2 * 128), element.ScreenCenter);
    }

    /// <summary>
    /// The view reaches 10 units to each side and 5.625 up and down, which puts x 30 and z -12
    /// outside. The point at y 30 lies straight behind the camera at y 20 and would project onto
    /// the centre, so only a depth test can hide it.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)] // far off the right edge
    [InlineData(0f, 0f, -12f)] // below the bottom edge
    [InlineData(0f, 30f, 0f)] // above the camera: behind it
    public void Hidden_while_behind_the_camera_or_off_screen_and_shown_again_on_return(float x, float y, float z)
    {
        using var f = new WorldUIFixture();
        var target = f.Point(new Vector3(x, y, z));
        var (follower, element) = Follower(f, target);

        f.Step();
        Assert.False(element.ActiveSelf);
        Assert.True(follower.IsOffScreen);

        // Back in view one unit right and one up, which is (64, -64) on the canvas.
        target.LocalPosition = new Vector3(1, 0, 1);
        f.Step();
        Assert.True(element.ActiveSelf);
        Assert.Equal(new Vector2(64, -64), element.AnchoredPosition);
    }

    [Fact]
    public void An_element_hidden_by_someone_else_is_not_shown_by_the_follower()
    {
        using var f = new WorldUIFixture();
        var (_, element) = Follower(f, f.Point(Vector3.Zero));
        // The target is on screen throughout, so the follower has no reason of its own to hide the
        // element. It may only show again what it hid itself.
        element.SetActive(false);
        f.Step(frames: 3);
        Assert.False(element.ActiveSelf);
    }

    [Fact]
    public void Placed_once_when_not_always_following()
    {
        using var f = new WorldUIFixture();
        var target = f.Point(new Vector3(2, 0, 0));
        var (follower, element) = Follower(f, target);
        follower.alwaysFollow = false;

        f.Step();
        Assert.Equal(new Vector2(128, 0), element.AnchoredPosition);
        // After its one placement the follower switches itself off, which is why the later move to
        // x -4 does not bring the element to -256.
        Assert.False(follower.enabled);

        target.LocalPosition = new Vector3(-4, 0, 0);
        f.Step(frames: 2);
        Assert.Equal(new Vector2(128, 0), element.AnchoredPosition);
    }

    [Fact]
    public void Without_a_target_or_a_camera_the_element_stays_put()
    {
        using var f = new WorldUIFixture();
        var (follower, element) = Follower(f, f.Point(new Vector3(3, 0, 0)));
        // An arbitrary position that no placement here would produce: the target at x 3 would give
        // (192, 0).
        element.AnchoredPosition = new Vector2(7, 7);
        follower.target = null;
        f.Step();
        Assert.Equal(new Vector2(7, 7), element.AnchoredPosition);

        follower.target = f.Point(new Vector3(3, 0, 0));
        // With no active camera the element must be neither moved nor hidden.
        f.Camera.enabled = false;
        f.Step();
        Assert.Equal(new Vector2(7, 7), element.AnchoredPosition);
        Assert.True(element.ActiveSelf);
    }

    [Fact]
    public void The_camera_moving_in_its_late_update_is_followed_the_same_frame()
    {
        using var f = new WorldUIFixture();
        var (_, element) = Follower(f, f.Point(Vector3.Zero));
        f.Step();
        f.Camera.transform.LocalPosition = new Vector3(2, 20, 0); // synced by the camera after Update
        f.Step();
        // The camera moved 2 units right, so the origin appears 2 * 64 = 128 to the left. A
        // follower running before the camera's sync would still read 0 in this frame.
        Assert.Equal(new Vector2(-128, 0), element.AnchoredPosition);
    }
}

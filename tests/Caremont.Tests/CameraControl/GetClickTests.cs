/*
 * Checks which world buttons receive a click when the pointer is pressed and released over them.
 * Each test builds its own CameraRig, places named boxes, turns a world position into a screen
 * point with ScreenOf, taps there and reads the counts in Clicks. The cases cover overlapping
 * boxes, the "Trash" tag, disabled buttons, drags, the overlay canvas, the cap on hits and removal
 * from the physics world.
 */
using System.Numerics;
using Caremont.Runtime.UI;

namespace Caremont.Tests.CameraControl;

public class GetClickTests
{
    /// <summary>
    /// The centres are 8 units apart in x, so even boxes 4 wide leave a gap between them.
    /// </summary>
    private static readonly Vector3 Left = new(-4, 0.5f, 17), Right = new(4, 0.5f, 17);

    [Fact]
    public void A_tap_clicks_the_button_under_the_pointer_only()
    {
        using var rig = new CameraRig();
        rig.Button("room A", Left, new Vector3(3, 1, 3));
        rig.Button("room B", Right, new Vector3(3, 1, 3));

        rig.Tap(rig.ScreenOf(Left));

        Assert.Equal(1, rig.Clicks["room A"]);
        Assert.Equal(0, rig.Clicks["room B"]);
        // Screen x 640 is the middle column, world x = 0, while the boxes begin 2.5 units to
        // either side. The sum therefore stays at the 1 from the first tap.
        rig.Tap(new Vector2(640, 40)); // sky
        Assert.Equal(1, rig.Clicks["room A"] + rig.Clicks["room B"]);
    }

    [Fact]
    public void Every_button_under_the_pointer_is_clicked_when_none_is_litter()
    {
        using var rig = new CameraRig();
        rig.Button("room", Left, new Vector3(4, 1, 4));
        // The room's top is at y = 1 and this box spans y 0.5 to 1.5, so a ray aimed at y = 1
        // passes through both.
        rig.Button("unlock box", Left + new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));

        rig.Tap(rig.ScreenOf(Left + new Vector3(0, 1, 0)));

        Assert.Equal(1, rig.Clicks["room"]);
        Assert.Equal(1, rig.Clicks["unlock box"]);
    }

    [Fact]
    public void Litter_lying_in_a_room_takes_the_tap_alone_and_the_first_litter_wins()
    {
        using var rig = new CameraRig();
        rig.Button("room", Left, new Vector3(4, 1, 4));
        // Litter behind the room's front face along the ray: still the one tapped.
        rig.Button("litter", Left, new Vector3(0.5f, 0.2f, 0.5f), "Trash");
        // This box spans y 0.1 to 0.3. The slanted ray through Left is only about 0.17 further
        // along z when it reaches y = 0.3, inside the half-depth of 0.25, so it crosses both
        // pieces of litter and meets the upper one first.
        rig.Button("litter below", Left - new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.2f, 0.5f), "Trash");

        rig.Tap(rig.ScreenOf(Left));

        Assert.Equal(0, rig.Clicks["room"]);
        Assert.Equal(1, rig.Clicks["litter"] + rig.Clicks["litter below"]);
        Assert.Equal(1, rig.Clicks["litter"]);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_switched_off_ignores_taps()
    {
        using var rig = new CameraRig();
        var investor = rig.Button("investor", Left, new Vector3(1, 1, 1));
        var room = rig.Button("room", Right, new Vector3(1, 1, 1));
        investor.interactable = false;
        room.gameObject.SetActive(false);

        rig.Tap(rig.ScreenOf(Left));
        rig.Tap(rig.ScreenOf(Right));

        Assert.Equal(0, rig.Clicks["investor"]);
        Assert.Equal(0, rig.Clicks["room"]);
        // Repeating the same taps with both switches back on shows that the aim was right and that
        // the zeros above came from the switches.
        investor.interactable = true;
        room.gameObject.SetActive(true);
        rig.Tap(rig.ScreenOf(Left));
        rig.Tap(rig.ScreenOf(Right));
        Assert.Equal(1, rig.Clicks["investor"]);
        Assert.Equal(1, rig.Clicks["room"]);
    }

    [Theory]
    [InlineData(5f, 1)] // a wobble is still a tap
    [InlineData(50f, 0)] // a drag is not, even when it comes back
    public void Movement_between_press_and_release_decides_tap_or_drag(float away, int clicks)
    {
        using var rig = new CameraRig();
        rig.Button("room", Left, new Vector3(4, 1, 4));
        var at = rig.ScreenOf(Left);

        // The pointer returns to its start before the release, so press and release positions
        // alone cannot tell the cases apart; the path between them must count. At 1280 pixels for
        // 30 units the room is about 170 pixels wide, so even the 50 pixel excursion stays over
        // it.
        rig.Press(at);
        rig.Move(at + new Vector2(away, 0));
        rig.Move(at);
        rig.Release(at);

        Assert.Equal(clicks, rig.Clicks["room"]);
    }

    [Fact]
    public void Taps_on_the_overlay_never_reach_the_world()
    {
        using var rig = new CameraRig();
        rig.Button("room", Left, new Vector3(4, 1, 4));
        var at = rig.ScreenOf(Left);
        var panel = rig.Canvas.Add(new UIButton("panel").Place(Vector2.Zero, at - new Vector2(100, 100), new Vector2(80, 200)));

        rig.Tap(at - new Vector2(60, 0)); // on the panel, room behind it
        rig.Press(at - new Vector2(60, 0)); // press on the panel, release on the room
        rig.Move(at - new Vector2(30, 0));
        rig.Release(at - new Vector2(25, 0));
        Assert.Equal(0, rig.Clicks["room"]);

        // With the panel hidden the same point does reach the room, so it was the panel that held
        // back the first tap.
        panel.SetActive(false);
        rig.Tap(at - new Vector2(60, 0));
        Assert.Equal(1, rig.Clicks["room"]);
    }

    [Fact]
    public void More_than_twenty_volumes_under_the_pointer_are_capped_nearest_first()
    {
        using var rig = new CameraRig();
        var ray = rig.Cam.Camera.ScreenPointToRay(new Vector2(640, 360));
        // The boxes sit on the centre ray at distances 10 to 34. Those at 10 to 29, b0 to b19, are
        // clicked and the five furthest are not.
        for (var i = 0; i < 25; i++) rig.Button("b" + i, ray.GetPoint(10 + i), new Vector3(0.5f, 0.5f, 0.5f));

        rig.Tap(new Vector2(640, 360));

        for (var i = 0; i < 25; i++) Assert.Equal(i < 20 ? 1 : 0, rig.Clicks["b" + i]);
    }

    [Fact]
    public void A_destroyed_button_leaves_the_physics_world()
    {
        using var rig = new CameraRig();
        var room = rig.Button("room", Left, new Vector3(4, 1, 4));
        var world = Caremont.Runtime.Physics.PhysicsWorld.Of(rig.Scene);
        // Checked before the destroy so that the later absence means something. No frame runs in
        // between, so the removal must happen within Destroy itself.
        Assert.Contains(room.collider!, world.Colliders);

        rig.Scene.Destroy(room.gameObject);

        Assert.DoesNotContain(room.collider!, world.Colliders);
    }
}

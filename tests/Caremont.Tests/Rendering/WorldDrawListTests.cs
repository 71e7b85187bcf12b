/*
 * Checks what a draw list gathers from a scene for one camera: which renderers, in what order, and
 * with what placement, colour and light flag. The tests go through Fixture, which ties a scene
 * harness, a camera and a list together and tags renderers by their red channel, so that a
 * collected list can be compared as plain numbers. A test changes the scene, steps it where the
 * change should pass through a frame, then collects again. The last test stands apart and checks
 * the sun shading by itself.
 */
using System.Numerics;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Caremont.Tests.Runtime;

namespace Caremont.Tests.Rendering;

public class WorldDrawListTests
{
    private sealed class Fixture
    {
        public readonly SceneHarness H = new();
        public readonly CameraComponent Camera;
        public readonly WorldDrawList List = new();
        public readonly List<MeshRenderer> Renderers = new();

        public Fixture(int count = 4)
        {
            Camera = H.Scene.CreateObject("Camera").AddComponent<CameraComponent>();
            // Red goes up in tenths, so "r3" gets 0.3 and reads back as 3 in Collect.
            for (var i = 0; i < count; i++) Renderers.Add(Add("r" + i, new Color(i / 10f, 0, 0)));
        }

        /// <summary>
        /// The new renderer is only returned; the constructor is what fills Renderers, so that list
        /// stays empty for a Fixture(0).
        /// </summary>
        public MeshRenderer Add(string name, Color color, Transform? parent = null)
        {
            var r = H.Scene.CreateObject(name, parent).AddComponent<MeshRenderer>();
            r.Color = color;
            return r;
        }

        /// <summary>The red channel tags each renderer, so the list reads back as renderer numbers.</summary>
        public int[] Collect()
        {
            List.Collect(Camera, new Vector2(1280, 720));
            var tags = new int[List.Count];
            // Tenths have no exact float form, so the product is rounded; a bare cast could turn a
            // value just under 3 into 2.
            for (var i = 0; i < tags.Length; i++) tags[i] = (int)MathF.Round(List[i].Color.r * 10f);
            return tags;
        }
    }

    public enum Change { None, ObjectInactive, ParentInactive, RendererDisabled, ObjectDestroyed, ComponentDestroyed, DisabledThenEnabled, ReactivatedParent }

    [Theory]
    [InlineData(Change.None, new[] { 0, 1, 2, 3 })]
    [InlineData(Change.ObjectInactive, new[] { 0, 2, 3 })]
    [InlineData(Change.ParentInactive, new[] { 0, 3 })]
    [InlineData(Change.RendererDisabled, new[] { 0, 2, 3 })]
    [InlineData(Change.ObjectDestroyed, new[] { 0, 2, 3 })]
    [InlineData(Change.ComponentDestroyed, new[] { 0, 2, 3 })]
    [InlineData(Change.DisabledThenEnabled, new[] { 0, 1, 2, 3 })]
    [InlineData(Change.ReactivatedParent, new[] { 0, 1, 2, 3 })]
    public void Collects_only_active_enabled_renderers_in_creation_order(Change change, int[] expected)
    {
        // Starts empty because r1 and r2 need a common parent; switching that parent off must drop
        // both and leave 0 and 3.
        var f = new Fixture(0);
        var r0 = f.Add("r0", new Color(0f, 0, 0));
        var parent = f.H.Scene.CreateObject("group");
        var r1 = f.Add("r1", new Color(0.1f, 0, 0), parent.Transform);
        f.Add("r2", new Color(0.2f, 0, 0), parent.Transform);
        f.Add("r3", new Color(0.3f, 0, 0));
        // One frame passes first, so the change meets renderers that are already part of a running
        // scene.
        f.H.Step();

        switch (change)
        {
            case Change.ObjectInactive: r1.gameObject.SetActive(false); break;
            case Change.ParentInactive: parent.SetActive(false); break;
            case Change.RendererDisabled: r1.enabled = false; break;
            case Change.ObjectDestroyed: f.H.Scene.Destroy(r1.gameObject); break;
            case Change.ComponentDestroyed: f.H.Scene.DestroyComponent(r1); break;
            case Change.DisabledThenEnabled:
                // Back in its own place, not at the end.
                r1.enabled = false;
                // The frame in between makes the renderer sit out a whole frame, so this covers a
                // real return and not two writes that cancel out.
                f.H.Step();
                r1.enabled = true;
                break;
            case Change.ReactivatedParent:
                parent.SetActive(false);
                f.H.Step();
                parent.SetActive(true);
                break;
        }
        f.H.Step();

        Assert.Equal(expected, f.Collect());
        // None of the changes touches r0, so it must still be the first item in the registry.
        Assert.Same(r0, f.H.Scene.GetSystem<MeshRendererRegistry>()!.Items[0]);
    }

    [Fact]
    public void Order_stays_the_same_from_frame_to_frame()
    {
        var f = new Fixture(6);
        f.H.Step();
        var first = f.Collect();
        for (var i = 0; i < 5; i++)
        {
            // Each pass moves one more renderer to another depth, so an order that depended on
            // position would differ from the first one.
            f.Renderers[i].transform.LocalPosition = new Vector3(i, 0, -i); // moving never reorders
            f.H.Step();
            Assert.Equal(first, f.Collect());
        }
    }

    [Fact]
    public void Items_carry_the_shape_placement_colour_and_light_flag()
    {
        var f = new Fixture(0);
        var parent = f.H.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var r = f.Add("r", new Color(0.5f, 0.25f, 1f), parent.Transform);
        r.Shape = PrimitiveShape.Cylinder;
        r.Size = new Vector3(2, 4, 2);
        r.Offset = new Vector3(0, 2, 0);
        // Created after r, so the shadow is the second item in the list.
        var shadow = MeshRenderer.AddBlobShadow(parent, 1.5f);
        shadow.Unlit = false; // a blob is never lit, whatever the flag says

        // No frame has run since the objects were set up, so the placement has to come from the
        // transforms as they stand now.
        f.List.Collect(f.Camera, new Vector2(800, 600));

        Assert.Equal(2, f.List.Count);
        var item = f.List[0];
        Assert.Equal(PrimitiveShape.Cylinder, item.Shape);
        Assert.Equal(new Color(0.5f, 0.25f, 1f), item.Color);
        Assert.False(item.Unlit);
        // The unit cylinder's top centre lands at parent + offset + half the height.
        Assert.Equal(new Vector3(10, 4, 0), Vector3.Transform(new Vector3(0, 0.5f, 0), item.World));
        Assert.True(f.List[1].Unlit);
        Assert.True(f.List[1].IsTranslucent);
        Assert.True(f.List.HasCamera);
        // The list hands on the camera's own view matrix unchanged.
        Assert.Equal(f.Camera.Camera.ViewMatrix, f.List.View);
    }

    [Fact]
    public void Without_a_usable_camera_nothing_is_collected()
    {
        var f = new Fixture(3);
        f.H.Step();
        // The list is filled first, so the zero counts below show that a failed collection empties
        // it and leaves no items from the last one.
        f.Collect();
        Assert.Equal(3, f.List.Count);

        f.Camera.enabled = false;
        // The disabled camera is passed in without a frame step, so its enabled flag has to take
        // effect on this very call.
        f.List.Collect(f.Camera, new Vector2(1280, 720));
        Assert.Equal(0, f.List.Count);
        Assert.False(f.List.HasCamera);

        // Null is a valid argument and means that there is no camera.
        f.List.Collect(null, new Vector2(1280, 720));
        Assert.Equal(0, f.List.Count);
    }

    [Fact]
    public void Steady_collection_allocates_nothing()
    {
        var f = new Fixture(0);
        var parent = f.H.Scene.CreateObject("people");
        // Every third renderer hangs under the parent, 167 of the 500, so moving that one
        // transform changes the placement of a large share of the list.
        for (var i = 0; i < 500; i++) f.Add("r" + i, Color.White, i % 3 == 0 ? parent.Transform : null);
        f.H.Step(frames: 3);
        // Warm up on the measured path itself (a moved parent): anything made once per process
        // on its first use must not be charged to whichever test happens to get there first.
        parent.Transform.LocalPosition = new Vector3(-1, 0, 0);
        f.List.Collect(f.Camera, new Vector2(1280, 720));

        Assert.Equal(0, SteadyState.Allocated(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The parent moves on each pass, so the measured calls include the work of placing
                // its children again.
                parent.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
                f.List.Collect(f.Camera, new Vector2(1280, 720));
            }
        }));
        // Guards the zero above: a list that collected nothing would also allocate nothing.
        Assert.Equal(500, f.List.Count);
    }

    [Fact]
    public void Light_is_strongest_on_faces_turned_to_the_sun()
    {
        // The direction is the way the light travels, so pointing down it strikes the face whose
        // normal is +Y.
        var light = new WorldLighting { SunDirection = new Vector3(0, -1, 0), Wrap = 0 };
        var top = light.Shade(Color.White, Vector3.UnitY);
        var side = light.Shade(Color.White, Vector3.UnitX);
        var bottom = light.Shade(Color.White, -Vector3.UnitY);
        Assert.True(top.r > side.r && side.r > bottom.r, $"{top} {side} {bottom}");
        // Shading changes the brightness only; the alpha must come through exactly.
        Assert.Equal(0.5f, light.Shade(Color.White.WithAlpha(0.5f), Vector3.UnitY).a);

        // The capture has to be open before the assignment, because the setter itself logs the
        // warning.
        using var logs = new LogCapture();
        // A zero vector has no direction to use, so the property must still read straight down
        // afterwards.
        light.SunDirection = Vector3.Zero;
        Assert.Equal(new Vector3(0, -1, 0), light.SunDirection);
        Assert.True(logs.Sink.Contains(LogLevel.Warning, "sun direction"));
    }
}

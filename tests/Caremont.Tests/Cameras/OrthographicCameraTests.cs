/*
 * Checks the orthographic camera's mapping between world and screen, and the CameraFit that holds
 * its visible width. Pitched builds a camera from viewport, angles and width; tests project a
 * point, cast a ray back through that pixel and compare, or pick a collider with it. The fitter
 * tests change the window and the size and read the visible extents.
 */
using System.Numerics;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Physics;

namespace Caremont.Tests.Cameras;

public class OrthographicCameraTests
{
    private static OrthographicCamera Pitched(float width, float height, float pitch, float yaw, float horizontalSize = 16)
    {
        var cam = new OrthographicCamera
        {
            Position = new Vector3(2, 20, -15),
            Rotation = OrthographicCamera.RotationFromPitchYaw(pitch, yaw),
        };
        cam.SetViewport(width, height);
        cam.HorizontalSize = horizontalSize;
        return cam;
    }

    [Theory]
    [InlineData(1280, 720, 50, 0)]
    [InlineData(1024, 768, 50, 0)]
    [InlineData(720, 1280, 35, 20)]
    [InlineData(1920, 1080, 89, -45)]
    public void World_point_to_screen_and_back_lies_on_the_ray(float w, float h, float pitch, float yaw)
    {
        var cam = Pitched(w, h, pitch, yaw);
        // The points differ in height as well as position, so the round trip is not tied to the
        // ground plane.
        var points = new[] { new Vector3(2, 0, 5), new Vector3(-3, 0.5f, 8), new Vector3(6, 2, 12) };
        foreach (var world in points)
        {
            var screen = cam.WorldToScreenPoint(world);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

            Assert.True(screen.Z > cam.NearClip, $"{world} is behind the camera");
            // Screen Z is depth from the camera while the ray starts at the near plane, so the
            // distance along the ray is Z less NearClip. Without the subtraction the point would
            // come back too far by NearClip.
            var back = ray.GetPoint(screen.Z - cam.NearClip);
            Assert.True(Vector3.Distance(back, world) < 1e-3f, $"{world} came back as {back}");
            Assert.True(Vector3.Distance(ray.Direction, cam.Forward) < 1e-5f);
        }
    }

    [Fact]
    public void Ray_through_an_objects_screen_point_picks_it()
    {
        var cam = Pitched(1280, 720, 50, 0);
        var world = new PhysicsWorld();
        var room = world.Add(new BoxCollider(null, new Vector3(4, 0.5f, 6), new Vector3(2, 1, 2), Quaternion.Identity));
        world.Add(new BoxCollider(null, new Vector3(-4, 0.5f, 6), new Vector3(2, 1, 2), Quaternion.Identity));
        // The point is the centre of the room's top face: centre y 0.5 plus half the height of 1.
        // That is why the ground plane is then queried at height 1 and must give the same point.
        var screen = cam.WorldToScreenPoint(new Vector3(4, 1, 6));

        Assert.True(world.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Same(room, hit.Collider);
        Assert.True(cam.ScreenToGroundPoint(new Vector2(screen.X, screen.Y), out var ground, 1f));
        Assert.True(Vector3.Distance(ground, new Vector3(4, 1, 6)) < 1e-3f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)] // portrait
    [InlineData(800, 600)]
    [InlineData(2560, 1440)]
    public void Fitter_keeps_the_horizontal_size_across_the_window(float w, float h)
    {
        var cam = new OrthographicCamera { Position = new Vector3(0, 10, 0), Rotation = OrthographicCamera.RotationFromPitchYaw(50, 0) };
        var fit = new CameraFit(cam, 16);
        // The viewport is set after the fit is made, so the fit has to hold across a later resize.
        // For 1280 by 720 a width of 16 gives a height of 9; for 720 by 1280 it gives about 28.4.
        cam.SetViewport(w, h);

        Assert.Equal(16, cam.VisibleWidth, 3);
        Assert.Equal(16 * h / w, cam.VisibleHeight, 3);
        Assert.Equal(16, fit.horizontalSize, 3);
        // The window's left and right edges are 8 units either side of the centre.
        var centre = cam.Position + cam.Forward * 5;
        Assert.Equal(0, cam.WorldToScreenPoint(centre - cam.Right * 8).X, 2);
        Assert.Equal(w, cam.WorldToScreenPoint(centre + cam.Right * 8).X, 2);
        Assert.Equal(h / 2, cam.WorldToScreenPoint(centre).Y, 2);

        fit.horizontalSize = 30;
        Assert.Equal(30, cam.VisibleWidth, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_sizes_are_refused_and_the_old_one_kept(float bad)
    {
        var cam = new OrthographicCamera();
        var fit = new CameraFit(cam, 12);

        fit.horizontalSize = bad;
        // A zero viewport would put a division by zero into the aspect ratio, so the ray's origin
        // is checked to be finite.
        cam.SetViewport(0, 0); // a minimised window

        Assert.Equal(12, fit.horizontalSize);
        Assert.True(float.IsFinite(cam.ScreenPointToRay(new Vector2(5, 5)).Origin.X));
    }
}

using _Game.Scripts.UI.World;
using System.Numerics;
using _Game.Scripts.UI;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;
using Caremont.Tests.Runtime;

namespace Caremont.Tests.World;

/// <summary>
/// A scene on a manual clock with a camera looking straight down from y = 20 over a
/// 20-unit-wide view, and an overlay canvas. At 1280x720 one world unit is 64 pixels:
/// world x goes right, world z goes up the screen.
/// </summary>
internal sealed class WorldUIFixture : IDisposable
{
    public const float PixelsPerUnit = 64f;
    public readonly SceneHarness H = new();
    public readonly UICanvas Canvas = new();
    public readonly UIElement Layer;
    public readonly CameraComponent Camera;

    public WorldUIFixture(float width = 1280, float height = 720)
    {
        Canvas.SetScreenSize(width, height);
        Layer = Canvas.Add(new UIElement("layer"));
        Layer.Stretch();
        var cam = H.Scene.CreateObject("Camera");
        cam.Transform.LocalRotation = OrthographicCamera.RotationFromPitchYaw(90, 0);
        cam.Transform.LocalPosition = new Vector3(0, 20, 0);
        Camera = cam.AddComponent<CameraComponent>();
        Camera.Camera.HorizontalSize = 20;
        Camera.Sync();
        Canvas.EnsureLayout();
    }

    public Transform Point(Vector3 position, string name = "target")
    {
        var go = H.Scene.CreateObject(name);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    public CharacterUI BuildCharacterUI() => CharacterUI.Build(H.Scene.CreateObject("CharacterUI"), Layer);

    public void Step(double seconds = 1 / 60.0, int frames = 1)
    {
        H.Step(seconds, frames);
        Canvas.EnsureLayout();
    }

    /// <summary>Steps whole frames of 1/60 s until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds) => Step(1 / 60.0, (int)Math.Round(seconds * 60));

    public void Dispose()
    {
        H.Scene.Clear();
    }
}

/*
 * Builds a scene with a camera, its pan and tap handlers, an overlay canvas and configs, and
 * drives it one frame at a time, so a test decides what the pointer does and how much time passes.
 * The gesture helpers all end in Frame, which feeds input, advances the clock and ticks the scene;
 * results are read from Clicks, Z and Width. The constructor puts Config into the static
 * GameConfig.Instance, so two rigs alive at once would share the later one's config.
 */
using System.Numerics;
using _Game.Scripts.CameraControl;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.UI;
using Caremont.Tests.Data;
using Caremont.Tests.Runtime;

namespace Caremont.Tests.CameraControl;

/// <summary>
/// The game camera on a manual clock: camera object with its pan and tap handlers, an
/// overlay canvas, a location's camera settings, and scripted pointer frames, in a context of its own.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public const float Dt = 1 / 60f;
    public readonly SceneHarness H = new();
    private readonly PrefsScope _prefs;

    public readonly UICanvas Canvas = new();
    public readonly UIInputSystem Ui;
    public readonly GameConfig Config = new() { cameraPanSpeed = 1f, cameraDrag = 4f, cameraZoomSpeed = 2f };
    public readonly LevelConfig Location = new() { cameraPanRange = new Vector2(-4, 30), cameraWidth = new Vector3(42, 16, 2.5f) };
    public readonly CameraComponent Cam;
    public readonly CameraPan Pan;
    public readonly GetClick Click;
    public readonly Dictionary<string, int> Clicks = new();

    public CameraRig()
    {
        // The prefs scope opens before GameConfig.Instance is assigned and is disposed last, so it
        // encloses the rest of the set-up.
        _prefs = new PrefsScope(random: H.Scene.Random);
        GameConfig.Instance = Config;
        Canvas.SetScreenSize(1280, 720);
        Ui = new UIInputSystem(Canvas);
        Scene.AddSystem(Ui);
        var go = Scene.CreateObject("Camera");
        go.Transform.Position = new Vector3(0, 20, 0);
        go.Transform.LocalRotation = OrthographicCamera.RotationFromPitchYaw(50, 0);
        Cam = go.AddComponent<CameraComponent>();
        Cam.Camera.SetViewport(1280, 720);
        Pan = go.AddComponent<CameraPan>();
        // The delegate hands out the rig's own Location object, so a test that changes its fields
        // is seen at the next call.
        Pan.RunningLocation = () => Location;
        Click = go.AddComponent<GetClick>();
        Pan.cameraFit!.horizontalSize = 30;
        Frame();
    }

    public Scene Scene => H.Scene;
    public float Z => Pan.transform.Position.Z;
    public float Width => Pan.cameraFit!.horizontalSize;

    public void Frame(Action<InputState>? feed = null, float dt = Dt)
    {
        // The order matters: events fed after BeginFrame belong to the frame that Tick then
        // handles, and the clock has already moved by dt when it runs.
        Scene.Input.BeginFrame();
        feed?.Invoke(Scene.Input);
        H.Clock.Advance(dt);
        Scene.Tick();
    }

    public void Idle(int frames) { for (var i = 0; i < frames; i++) Frame(); }
    public void Press(Vector2 p) => Frame(i => { i.MovePointer(p); i.SetButton(PointerButton.Primary, true); });
    public void Move(Vector2 p) => Frame(i => i.MovePointer(p));
    public void Release(Vector2 p) => Frame(i => { i.MovePointer(p); i.SetButton(PointerButton.Primary, false); });
    public void Tap(Vector2 p) { Press(p); Release(p); }
    public void Wheel(float notches) => Frame(i => i.AddWheel(notches));

    /// <summary>Press at <paramref name="from"/>, move by <paramref name="step"/> for <paramref name="frames"/> frames, still held.</summary>
    public Vector2 Drag(Vector2 from, Vector2 step, int frames)
    {
        // The press takes a frame of its own, so a drag costs frames + 1 ticks. From (100, 0) with
        // step (10, 0) and 3 frames the pointer ends at (130, 0), which is returned for the
        // caller's Release.
        Press(from);
        var p = from;
        for (var k = 0; k < frames; k++) { p += step; Move(p); }
        return p;
    }

    /// <summary>A tappable box at a world position whose clicks are counted under its name.</summary>
    public ColliderButton Button(string name, Vector3 at, Vector3 size, string tag = "")
    {
        var go = Scene.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = at;
        var b = go.AddComponent<ColliderButton>();
        b.SetBox(size);
        // Reusing a name resets its count and makes both buttons add to the same entry.
        Clicks[name] = 0;
        b.onClick.AddListener(() => Clicks[name]++);
        return b;
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        // Depth is dropped here. The point is valid only until the camera moves or zooms.
        var s = Cam.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose()
    {
        Scene.Clear();
        _prefs.Dispose();
    }
}

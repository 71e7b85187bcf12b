using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>
/// A self-contained sample hospital for tuning the look of the world and its markers: its
/// own scene, clock and overlay, driven by the host like a game session. Tab or Space
/// cycles the three countries' light; the arrow keys turn and tilt the camera, the wheel
/// zooms and a drag pans.
/// </summary>
public sealed class WorldShowcase : IWorldSource, IDisposable
{
    private readonly UICanvas _canvas = new("ShowcaseCanvas");
    private readonly UIInputSystem _ui;
    private readonly ShowcaseCast _cast;
    private readonly UIText _caption;
    private float _yaw = WorldShowcaseScene.YawDegrees;
    private float _pitch = WorldShowcaseScene.PitchDegrees;
    private float _zoom = 1f;
    private Vector3 _focus = WorldShowcaseScene.Focus;

    private WorldShowcase(int seed)
    {
        Clock = new FrameClock();
        Scene = new Scene(Clock, "Showcase");
        Scene.Random.InitState(seed);
        // Room markers ask the balance; without the game's configuration it reads as zero.
        if (GameConfig.CachedInstance == null) GameConfig.Instance = new GameConfig();
        _ui = new UIInputSystem(_canvas);
        Scene.AddSystem(_ui);

        _cast = WorldShowcaseScene.Build(Scene, Scene.Random);
        // The showcase stands in for the game: its markers take over from any the game made.
        if (CharacterUI.instance != null && CharacterUI.instance.Scene != Scene) CharacterUI.instance = null;
        var uiObj = Scene.CreateObject("CharacterUI");
        CharacterUI.Build(uiObj, _canvas);
        Scene.CreateObject("Director").AddComponent<ShowcaseDirector>().Cast = _cast;

        var bar = UiKit.Panel(_canvas, "Caption", new Vector2(0, 0), new Vector2(16, 16), new Vector2(760, 50), UiKit.TealDark.WithAlpha(0.86f), 18);
        bar.Pivot = Vector2.Zero;
        bar.RaycastTarget = false;
        _caption = UiKit.Label(bar, "Text", "", 19, Color.White, bold: true, align: TextAlign.Left);
        _caption.Stretch(left: 20, right: 12);
        SetCountry(Country.USA);
    }

    public FrameClock Clock { get; }
    public Scene Scene { get; }
    public InputState Input => Scene.Input;
    public AppLifecycle App => Scene.App;
    public Country Country { get; private set; }
    public WorldLighting Lighting { get; private set; } = WorldLighting.Default;
    public int Characters => _cast.Characters;
    public Caremont.Runtime.Cameras.CameraComponent Camera => _cast.Camera;
    public int Primitives => MeshRendererRegistry.For(Scene).Count;
    public ITextMeasurer TextMeasurer { set => _canvas.TextMeasurer = value; }
    /// <summary>Set by Esc: the host closes the window.</summary>
    public bool QuitRequested { get; private set; }

    public static WorldShowcase Create(int seed = 7) => new(seed);

    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        _canvas.SetScreenSize(width, height);
        // Keep the whole building in view, wide window or tall.
        _cast.Camera.Camera.HorizontalSize = _zoom * MathF.Max(WorldShowcaseScene.ViewWidth, WorldShowcaseScene.ViewHeight * width / height);
    }

    public void SetCountry(Country country)
    {
        Country = country;
        Lighting = WorldLooks.ForCountry(country);
        _caption.Text = $"World showcase · {country} · {Primitives} primitives, {Characters} people · Tab: next country";
    }

    public void Frame(double realSeconds)
    {
        Clock.Advance(realSeconds);
        Scene.Tick();
        if (Input.KeyWentDown(Key.Escape)) QuitRequested = true;
        if (Input.KeyWentDown(Key.Tab) || Input.KeyWentDown(Key.Space)) SetCountry((Country)(((int)Country + 1) % 3));
        var turned = false;
        if (Input.KeyWentDown(Key.Left)) { _yaw -= 15f; turned = true; }
        if (Input.KeyWentDown(Key.Right)) { _yaw += 15f; turned = true; }
        if (Input.KeyWentDown(Key.Up)) { _pitch = Math.Clamp(_pitch + 5f, 20f, 85f); turned = true; }
        if (Input.KeyWentDown(Key.Down)) { _pitch = Math.Clamp(_pitch - 5f, 20f, 85f); turned = true; }
        // Wheel zooms, a held drag slides the view over the ground.
        if (Input.Wheel != 0)
        {
            _zoom = Math.Clamp(_zoom * MathF.Pow(0.9f, Input.Wheel), 0.3f, 2.5f);
            var size = _canvas.ScreenSize;
            SetScreenSize((int)size.X, (int)size.Y);
        }
        if (Input.IsHeld() && Input.PointerDelta != Vector2.Zero)
        {
            var cam = _cast.Camera.Camera;
            var unitsPerPixel = cam.VisibleWidth / MathF.Max(1f, cam.ViewportSize.X);
            var right = cam.Right with { Y = 0 };
            var up = cam.Up with { Y = 0 };
            if (right.LengthSquared() > 1e-6f) right = Vector3.Normalize(right);
            if (up.LengthSquared() > 1e-6f) up = Vector3.Normalize(up) / MathF.Max(0.2f, MathF.Sin(_pitch * MathF.PI / 180f));
            _focus -= (right * Input.PointerDelta.X - up * Input.PointerDelta.Y) * unitsPerPixel;
            turned = true;
        }
        if (turned) Aim();
    }

    private void Aim()
    {
        var t = _cast.Camera.transform;
        var rotation = Caremont.Runtime.Cameras.OrthographicCamera.RotationFromPitchYaw(_pitch, _yaw);
        t.LocalRotation = rotation;
        t.LocalPosition = _focus - Vector3.Transform(Vector3.UnitZ, rotation) * 60f;
        _cast.Camera.Sync();
    }

    public void Render(DrawList list)
    {
        list.Clear();
        _ui.BuildDrawList(list);
    }

    public void CollectWorld(WorldDrawList list) => list.Collect(_cast.Camera, _canvas.ScreenSize);

    public void Dispose()
    {
        CharacterUI.OnReset();
        Scene.Clear();
    }
}

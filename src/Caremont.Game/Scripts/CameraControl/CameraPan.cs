using _Game.Scripts.Session;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.CameraControl;

/// <summary>
/// The player's camera: a drag moves it along the world's forward axis within the
/// location's pan range and it glides on after release; the wheel or a pinch zooms within
/// the location's widths; each location opens with a zoom from its widest to its closest
/// framing. Lives on the camera object next to its <see cref="CameraComponent"/>.
/// </summary>
public sealed class CameraPan : Component
{
    public static CameraPan? instance { get => SessionContext.Current.Get<CameraPan>(); set => SessionContext.Current.Set(value); }

    /// <summary>Configuration of the running location, or null while none runs.</summary>
    public Func<LevelConfig?> RunningLocation { get; set; } = DefaultRunningLocation;

    /// <summary>True while a blocking screen is open: the camera then ignores drags, glides and zooms.</summary>
    public Func<bool> InputBlocked { get; set; } = DefaultInputBlocked;

    /// <summary>Called as the opening zoom starts (the header hides its shop buttons).</summary>
    public Action? OnFramingStarted { get; set; }

    /// <summary>Called one second after the opening zoom ends (the HUD fades in).</summary>
    public Action? OnFramingFinished { get; set; }

    /// <summary>
    /// Where the opening zoom ends, given the location's closest width and the camera's x and
    /// z at the pan range's middle: (width, x, z) that keep the rooms clear of the HUD, or null
    /// to end as configured.
    /// </summary>
    public Func<float, float, float, Vector3?>? FitOpening { get; set; }

    /// <summary>Width the opening zoom ended at; zooming out may go this far even past the location's widest.</summary>
    public float OpeningWidth { get; private set; }

    /// <summary>Called with the framing's end once more than one location has been cleared (the review prompt).</summary>
    public Action? ShowReview { get; set; }

    public CameraFit? cameraFit;
    /// <summary>Pan range (min, max of the camera's z) when no location configuration is available.</summary>
    public Vector2 panRange = new(-10, 10);
    /// <summary>Width the fitter starts with before any location frames it.</summary>
    public float initialHorizontalSize = 20f;
    /// <summary>
    /// Pixels of change in the distance between two touches that zoom as much as one wheel
    /// notch, so one zoom speed suits both.
    /// </summary>
    public float pinchPixelsPerNotch = 40f;

    private Vector3 _previousMousePosition;
    private Vector3 _velocity;
    private Tween? _tween;
    private Tween? _finishCall;
    private bool _tracking;
    private bool _gestureOverUI;
    private int _touchA = -1, _touchB = -1;
    private float _touchDistance;

    /// <summary>
    /// Speed kept for the glide: world units a second at which the ground under the pointer
    /// moved along the pan axis (y; x is the sideways part, unused).
    /// </summary>
    public Vector3 Velocity => _velocity;
    public bool IsFraming => _tween is { IsActive: true };

    // After gameplay moved things and after the taps were picked, before the view is synced.
    public override int UpdateOrder => 9_000;

    private static LevelConfig? DefaultRunningLocation() => GameManager.instance?.CurrentLevel?.levelConfig;

    private static bool DefaultInputBlocked() => !GameManager.CanShowPopup;

    protected override void Awake()
    {
        instance = this;
        if (cameraFit != null) return;
        var cam = GetComponent<CameraComponent>();
        if (cam == null)
        {
            Log.Error($"CameraPan on '{name}' has no CameraComponent beside it; the camera cannot be fitted or zoomed.");
            return;
        }
        cameraFit = new CameraFit(cam.Camera, cam.Camera.HorizontalSize ?? initialHorizontalSize);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>(min, max) of the camera's z: the running location's range, else <see cref="panRange"/>.</summary>
    public Vector2 GetPanRange() => RunningLocation()?.cameraPanRange ?? panRange;

    /// <summary>
    /// Opening framing: zooms from <paramref name="newWidth"/>.x to .y world units over .z
    /// seconds and centres the camera in the pan range.
    /// </summary>
    public void SetWidth(Vector3 newWidth)
    {
        _tween?.Kill();
        _finishCall?.Kill();
        var range = GetPanRange();
        var p = transform.Position;
        var x = _homeX ??= p.X;
        var z = (range.X + range.Y) / 2f;
        var end = newWidth.Y;
        if (FitOpening?.Invoke(newWidth.Y, x, z) is { } fitted && fitted.X > 0f && float.IsFinite(fitted.Y) && float.IsFinite(fitted.Z))
        {
            end = fitted.X;
            x = fitted.Y;
            z = Math.Clamp(fitted.Z, MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));
        }
        transform.Position = new Vector3(x, p.Y, z);
        OpeningWidth = end;
        var fit = cameraFit;
        if (fit != null)
        {
            // The opening zoom is a glide too: reduced motion starts at its end.
            var reduced = GameConfig.ReducedMotion;
            fit.horizontalSize = reduced ? end : MathF.Max(newWidth.X, end);
            if (!reduced) _tween = Scene.Tweens.To(() => fit.horizontalSize, v => fit.horizontalSize = v, end, MathF.Max(newWidth.Z, 0f));
        }
        _velocity = Vector3.Zero;
        OnFramingStarted?.Invoke();
        _finishCall = Scene.Tweens.DelayedCall(MathF.Max(newWidth.Z, 0f) + 1f, FinishFraming);
    }

    private Tween? _ease;
    // The rig's own x: each opening fits from there, not from the last opening's sideways shift.
    private float? _homeX;

    /// <summary>True while the camera glides to bring something into view.</summary>
    public bool IsEasing => _ease is { IsActive: true };

    /// <summary>
    /// Glides along the pan axis until <paramref name="world"/> sits at the middle of the
    /// window's height (as far as the pan range allows). A drag stops the glide.
    /// </summary>
    public void EaseToShow(Vector3 world, float seconds = 0.6f) => EaseToShow(world, float.NaN, seconds);

    /// <summary>
    /// Glides along the pan axis until <paramref name="world"/> sits at window height
    /// <paramref name="screenY"/> (pixels from the top; NaN for the middle), as far as the pan range allows.
    /// </summary>
    public void EaseToShow(Vector3 world, float screenY, float seconds)
    {
        var location = RunningLocation();
        var cam = GetComponent<CameraComponent>()?.Camera;
        if (location == null || cam == null || IsFraming) return;
        var here = cam.WorldToScreenPoint(world);
        // How far the point moves on screen when the camera moves one unit along z.
        var perUnit = here.Y - cam.WorldToScreenPoint(world - Vector3.UnitZ).Y;
        if (!float.IsFinite(perUnit) || MathF.Abs(perUnit) < 1e-4f) return;
        var range = location.cameraPanRange;
        var from = transform.Position.Z;
        var at = float.IsNaN(screenY) ? cam.ViewportSize.Y * 0.5f : screenY;
        var to = Math.Clamp(from + (here.Y - at) / perUnit, MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));
        _ease?.Kill();
        _velocity = Vector3.Zero;
        var t = transform;
        if (GameConfig.ReducedMotion)
        {
            t.Position = t.Position with { Z = to };
            return;
        }
        _ease = Scene.Tweens.To(() => t.Position.Z, z => t.Position = t.Position with { Z = z }, to, seconds).SetEase(Ease.OutCubic).SetTarget(t);
    }

    private void FinishFraming()
    {
        OnFramingFinished?.Invoke();
        if (GameConfig.TotalLevelsCleared > 1) ShowReview?.Invoke();
    }

    protected override void LateUpdate()
    {
        var location = RunningLocation();
        if (location == null || InputBlocked())
        {
            // A press made under a popup must not pan once the popup closes.
            _tracking = false;
            return;
        }
        var config = GameConfig.Instance;
        var panSpeed = config?.cameraPanSpeed ?? 0f;
        var input = Scene.Input;
        var pointer = new Vector3(input.PointerPosition, 0f);
        var overUI = ColliderButton.IsMouseOverUI(Scene);

        if (input.WentDown())
        {
            _gestureOverUI = overUI || ColliderButton.PressBelongsToUI(Scene);
            if (overUI) return;
            _previousMousePosition = pointer;
            _velocity = Vector3.Zero;
            _tracking = true;
            _ease?.Kill();
        }

        if (input.IsHeld())
        {
            // A pinch moves the pointer too; the two fingers zoom, they do not pan.
            var blocked = !_tracking || _gestureOverUI || overUI || IsFraming || input.Touches.Count >= 2;
            if (blocked)
            {
                // Keep up with the pointer so leaving the overlay does not jump the camera.
                _previousMousePosition = pointer;
                if (overUI || IsFraming) return;
            }
            else
            {
                // The ground under the pointer follows it (pan speed 1): the pointer's travel in
                // pixels becomes world units along the pan axis under the orthographic camera.
                var d = pointer - _previousMousePosition;
                d.Y = -d.Y; // window y grows downwards
                var along = d * (AxisUnitsPerPixel() * panSpeed);
                MoveZ(-along.Y, location);
                _previousMousePosition = pointer;
                _velocity = Time.DeltaTime > 0f ? along / Time.DeltaTime : Vector3.Zero;
            }
        }
        else
        {
            _tracking = false;
            // With reduced motion the camera stops where the drag let go.
            if (_velocity != Vector3.Zero && GameConfig.ReducedMotion) _velocity = Vector3.Zero;
            if (_velocity != Vector3.Zero)
            {
                // Clamped so a long frame stops the glide rather than reversing it.
                _velocity *= MathF.Max(0f, 1f - (config?.cameraDrag ?? 0f) * Time.DeltaTime);
                if (_velocity.Length() < 0.01f) _velocity = Vector3.Zero;
                // Frame time, not the fixed step, so the glide starts at the speed of the drag.
                MoveZ(-_velocity.Y * Time.DeltaTime, location);
            }
        }

        Zoom(input, location, config);
    }

    /// <summary>
    /// World z that the ground point under the pointer moves per pixel of upward pointer travel:
    /// the camera's width in world units over the window's, stretched by the view's tilt.
    /// </summary>
    private float AxisUnitsPerPixel()
    {
        var camera = cameraFit?.Camera;
        var pixels = camera?.ViewportSize.X ?? 0f;
        if (camera == null || pixels <= 0f) return 0f;
        var unit = cameraFit!.horizontalSize / pixels;
        var up = Vector3.Transform(Vector3.UnitY, transform.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, transform.Rotation);
        // Moving the view up by one unit moves the ground point along its ray back to the floor.
        var k = MathF.Abs(forward.Y) > 1e-4f ? up.Z - forward.Z * up.Y / forward.Y : up.Z;
        return unit * k;
    }

    private void MoveZ(float dz, LevelConfig location)
    {
        var p = transform.Position;
        p.Z += dz;
        var range = location.cameraPanRange;
        p.Z = Math.Clamp(p.Z, MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));
        transform.Position = p;
    }

    private void Zoom(InputState input, LevelConfig location, GameConfig? config)
    {
        var delta = PinchDelta(input);
        // Wheel away from the player zooms in, as in map and building games.
        if (delta == 0f && input.Wheel != 0f) delta = -input.Wheel;
        if (delta == 0f || cameraFit == null || _tween is { IsPlaying: true }) return;
        var widths = location.cameraWidth;
        var size = cameraFit.horizontalSize + (config?.cameraZoomSpeed ?? 0f) * delta;
        var lo = MathF.Min(widths.X, widths.Y);
        // The fitted opening may be wider than the location's widest: the player can come back to it.
        var hi = MathF.Max(MathF.Max(widths.X, widths.Y), OpeningWidth);
        if (hi <= 0f) return;
        cameraFit.horizontalSize = Math.Clamp(size, lo, hi);
    }

    /// <summary>Shrinking of the two touches' distance since last frame, in wheel notches; 0 without exactly two.</summary>
    private float PinchDelta(InputState input)
    {
        var touches = input.Touches;
        if (touches.Count != 2)
        {
            _touchA = _touchB = -1;
            return 0f;
        }
        var a = touches[0];
        var b = touches[1];
        var distance = Vector2.Distance(a.Position, b.Position);
        var same = (a.Id == _touchA && b.Id == _touchB) || (a.Id == _touchB && b.Id == _touchA);
        var previous = same ? _touchDistance : distance;
        _touchA = a.Id;
        _touchB = b.Id;
        _touchDistance = distance;
        return (previous - distance) / MathF.Max(pinchPixelsPerNotch, 1e-3f);
    }
}

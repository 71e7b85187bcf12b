using System.Numerics;
using _Game.Scripts.Data;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// The location's camera rig: orthographic, pitched down 50 degrees at a fixed
/// height, keeping a width of world units across the window. Panning moves it
/// along z (the location's pan range is in camera z). Without a camera controller
/// it plays the start-of-location framing itself.
/// </summary>
public sealed class LevelCamera : Component
{
    public const float PitchDegrees = 50f;
    public const float Height = 12f;

    public CameraComponent? cameraComponent;
    /// <summary>x of the view and the z to start at before a location's pan range is known.</summary>
    public Vector2 start;

    public float Width { get; private set; } = 40f;

    /// <summary>How far ahead of the camera (in z) the centre of the view meets the ground.</summary>
    public static float GroundOffset => Height / MathF.Tan(PitchDegrees * MathF.PI / 180f);

    protected override void Awake()
    {
        cameraComponent = GetComponent<CameraComponent>() ?? gameObject.AddComponent<CameraComponent>();
        cameraComponent.Camera.FarClip = 400f;
        transform.Rotation = OrthographicCamera.RotationFromPitchYaw(PitchDegrees, 0f);
        transform.Position = new Vector3(start.X, Height, start.Y);
        SetWidth(Width);
        cameraComponent.Sync();
        LevelPresenter.Current.CameraCreated(this);
    }

    public void SetWidth(float width)
    {
        Width = width;
        if (cameraComponent != null) cameraComponent.Camera.HorizontalSize = width;
    }

    /// <summary>Centres the rig in the location's pan range and eases from the widest width to the closest.</summary>
    public void Frame(LevelConfig location)
    {
        var range = location.cameraPanRange;
        if (range.X < range.Y) transform.Position = new Vector3(start.X, Height, (range.X + range.Y) / 2f);
        var w = location.cameraWidth;
        var from = w.X > 0 ? w.X : Width;
        var to = w.Y > 0 ? w.Y : from;
        SetWidth(from);
        Scene.Tweens.Kill(this);
        Scene.Tweens.To(() => Width, SetWidth, to, MathF.Max(w.Z, 0f)).SetEase(Ease.InOutSine).SetTarget(this);
    }
}

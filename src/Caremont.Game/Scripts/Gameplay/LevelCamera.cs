using System.Numerics;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// The location's own camera rig: orthographic, pitched down over the hospital,
/// keeping a width of world units across the window. Without a camera controller
/// it also plays the start-of-location framing from the widest to the closest width.
/// </summary>
public sealed class LevelCamera : Component
{
    public const float PitchDegrees = 50f;

    public CameraComponent? cameraComponent;
    /// <summary>The ground point the camera looks at.</summary>
    public Vector3 focus;
    public float distance = 60f;

    public float Width { get; private set; } = 40f;

    protected override void Awake()
    {
        cameraComponent = GetComponent<CameraComponent>() ?? gameObject.AddComponent<CameraComponent>();
        cameraComponent.Camera.FarClip = 400f;
        Place();
        SetWidth(Width);
    }

    /// <summary>Puts the rig on the line through <see cref="focus"/> at the fixed pitch.</summary>
    public void Place()
    {
        var rotation = OrthographicCamera.RotationFromPitchYaw(PitchDegrees, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        transform.Rotation = rotation;
        transform.Position = focus - forward * distance;
        cameraComponent?.Sync();
    }

    public void SetWidth(float width)
    {
        Width = width;
        if (cameraComponent != null) cameraComponent.Camera.HorizontalSize = width;
    }

    /// <summary>(widest, closest, seconds): eases from the widest width to the closest.</summary>
    public void Frame(Vector3 cameraWidth)
    {
        var from = cameraWidth.X > 0 ? cameraWidth.X : Width;
        var to = cameraWidth.Y > 0 ? cameraWidth.Y : from;
        SetWidth(from);
        Scene.Tweens.Kill(this);
        Scene.Tweens.To(() => Width, SetWidth, to, MathF.Max(cameraWidth.Z, 0f)).SetEase(Ease.InOutSine).SetTarget(this);
    }
}

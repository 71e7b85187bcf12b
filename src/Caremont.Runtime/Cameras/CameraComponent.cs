using Caremont.Runtime.Core;

namespace Caremont.Runtime.Cameras;

/// <summary>
/// The scene's view: an orthographic camera that follows its object's transform, so
/// whatever moves the object (panning, framing tweens) moves the view.
/// </summary>
public sealed class CameraComponent : Component
{
    public OrthographicCamera Camera { get; } = new();

    // After gameplay has moved things, before drawing.
    public override int UpdateOrder => 10_000;

    protected internal override void OnEnable() => Scene.MainCamera = this;

    protected internal override void OnDisable()
    {
        if (Scene.MainCamera == this) Scene.MainCamera = null;
    }

    protected internal override void LateUpdate() => Sync();

    /// <summary>Copies the transform into the camera now (e.g. after a jump in position).</summary>
    public void Sync()
    {
        Camera.Position = transform.Position;
        Camera.Rotation = transform.Rotation;
    }
}

namespace Caremont.Runtime.Cameras;

/// <summary>
/// Keeps <see cref="horizontalSize"/> world units across the window width, whatever its
/// shape. Tween the field's property to zoom.
/// </summary>
public sealed class CameraFit
{
    public CameraFit(OrthographicCamera camera, float horizontalSize)
    {
        Camera = camera;
        this.horizontalSize = horizontalSize;
    }

    public OrthographicCamera Camera { get; }

    public float horizontalSize
    {
        get => Camera.HorizontalSize ?? Camera.VisibleWidth;
        set => Camera.HorizontalSize = value;
    }
}

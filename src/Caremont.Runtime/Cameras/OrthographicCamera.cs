using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Physics;

namespace Caremont.Runtime.Cameras;

/// <summary>
/// An orthographic camera over the world (x right, y up, z forward). Screen points are
/// window pixels, origin top-left, y down, as the input state reports them. The view
/// matrix maps into the right-handed view space MonoGame expects (looking down -z), which
/// mirrors the world's handedness: front faces' winding flips accordingly.
/// </summary>
public sealed class OrthographicCamera
{
    private float _orthographicSize = 5f;
    private float? _horizontalSize;
    private Vector2 _viewport = new(1280, 720);

    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Half the visible height in world units. Setting it ends horizontal fitting.</summary>
    public float OrthographicSize
    {
        get => _horizontalSize is { } width ? width / (2f * Aspect) : _orthographicSize;
        set
        {
            _horizontalSize = null;
            _orthographicSize = Positive(value, _orthographicSize, nameof(OrthographicSize));
        }
    }

    /// <summary>
    /// When set, the visible width in world units, kept whatever the window's shape: the
    /// orthographic size follows the aspect ratio. Null leaves the size as set.
    /// </summary>
    public float? HorizontalSize
    {
        get => _horizontalSize;
        set => _horizontalSize = value is { } v ? Positive(v, _horizontalSize ?? VisibleWidth, nameof(HorizontalSize)) : null;
    }

    public Vector2 ViewportSize => _viewport;
    public float Aspect => _viewport.X / _viewport.Y;
    public float VisibleHeight => 2f * OrthographicSize;
    public float VisibleWidth => VisibleHeight * Aspect;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Window size in pixels; call on every resize.</summary>
    public void SetViewport(float width, float height)
    {
        // A minimised window reports 0x0; keep the maths finite rather than log every frame.
        _viewport = new Vector2(
            float.IsFinite(width) ? MathF.Max(width, 1f) : 1f,
            float.IsFinite(height) ? MathF.Max(height, 1f) : 1f);
    }

    /// <summary>Looks down by <paramref name="pitchDegrees"/> after turning by <paramref name="yawDegrees"/> about +y.</summary>
    public static Quaternion RotationFromPitchYaw(float pitchDegrees, float yawDegrees) =>
        Quaternion.CreateFromYawPitchRoll(yawDegrees * (MathF.PI / 180f), pitchDegrees * (MathF.PI / 180f), 0f);

    /// <summary>Takes position and rotation from a scene object's transform.</summary>
    public void CopyFrom(Transform transform)
    {
        Position = transform.Position;
        Rotation = transform.Rotation;
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var r = Right;
            var u = Up;
            var f = Forward;
            var p = Position;
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(r, p), -Vector3.Dot(u, p), Vector3.Dot(f, p), 1);
        }
    }

    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreateOrthographic(VisibleWidth, VisibleHeight, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>The ray from the near plane through a window pixel, along the view direction.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var halfH = OrthographicSize;
        var halfW = halfH * Aspect;
        var ndcX = 2f * pixel.X / _viewport.X - 1f;
        var ndcY = 1f - 2f * pixel.Y / _viewport.Y;
        var f = Forward;
        var origin = Position + Right * (ndcX * halfW) + Up * (ndcY * halfH) + f * NearClip;
        return new Ray(origin, f);
    }

    public Ray ScreenPointToRay(Vector2 pixel, Vector2 viewportSize)
    {
        SetViewport(viewportSize.X, viewportSize.Y);
        return ScreenPointToRay(pixel);
    }

    /// <summary>Window pixel (x, y) of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = world - Position;
        var halfH = OrthographicSize;
        var halfW = halfH * Aspect;
        var ndcX = Vector3.Dot(v, Right) / halfW;
        var ndcY = Vector3.Dot(v, Up) / halfH;
        return new Vector3((ndcX + 1f) * 0.5f * _viewport.X, (1f - ndcY) * 0.5f * _viewport.Y, Vector3.Dot(v, Forward));
    }

    /// <summary>Where the ray through a pixel meets the horizontal plane y = <paramref name="groundY"/>.</summary>
    public bool ScreenToGroundPoint(Vector2 pixel, out Vector3 point, float groundY = 0f)
    {
        var ray = ScreenPointToRay(pixel);
        point = default;
        var dy = ray.Direction.Y;
        if (MathF.Abs(dy) < 1e-6f) return false;
        var t = (groundY - ray.Origin.Y) / dy;
        if (t < 0 || !float.IsFinite(t)) return false;
        point = ray.GetPoint(t);
        point.Y = groundY;
        return true;
    }

    private static float Positive(float value, float fallback, string name)
    {
        if (value > 1e-4f && float.IsFinite(value)) return value;
        Log.Warning($"Camera: {name} {value} is not a positive size; keeping {fallback}.");
        return fallback;
    }
}

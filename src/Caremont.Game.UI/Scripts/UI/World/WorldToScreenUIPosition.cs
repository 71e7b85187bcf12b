using System.Numerics;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>
/// Keeps an overlay element over a point of the 3D world, through the main camera. The
/// element should have point anchors (both anchors equal); its anchored position is what
/// this writes. It is hidden while its point is behind the camera or off the window.
/// </summary>
public sealed class WorldToScreenUIPosition : Component
{
    /// <summary>The world object followed.</summary>
    public Transform? target;
    /// <summary>Clamp the element's local x to <see cref="localClamp"/>.</summary>
    public bool activeLocalClamp = true;
    /// <summary>When false the element is placed once and this component switches itself off.</summary>
    public bool alwaysFollow = true;
    /// <summary>(minimum, maximum) of the local x, in canvas units from the anchor.</summary>
    public Vector2 localClamp = new(-100_000f, 100_000f);
    /// <summary>World offset from the target, scaled by the target's scale.</summary>
    public Vector2 offset;
    /// <summary>The element placed (its layout box).</summary>
    public UIElement? element;

    private CameraComponent? _camera;
    private bool _hiddenByMe;

    // After the camera has synced to its transform, so the element never lags a frame.
    public override int UpdateOrder => 10_100;

    /// <summary>True while the point is behind the camera or off the window.</summary>
    public bool IsOffScreen => _hiddenByMe;


    protected override void LateUpdate() => Follow();

    /// <summary>Places the element now.</summary>
    public void Follow()
    {
        if (target == null || target.gameObject.IsDestroyed) return;
        if (_camera == null || !_camera.isActiveAndEnabled) _camera = Scene.MainCamera;
        if (_camera == null) return;
        var e = element;
        var canvas = e?.Canvas;
        if (e == null || canvas == null || e.Parent == null) return;

        var world = target.Position;
        if (offset != Vector2.Zero)
        {
            var s = target.LocalScale;
            world += new Vector3(offset.X * s.X, offset.Y * s.Y, 0);
        }

        var cam = _camera.Camera;
        var screen = canvas.ScreenSize;
        // Room markers and waiting patients stand still under a still camera: nothing to redo.
        var parentRect = e.Parent.WorldRect;
        if (_placed && world == _lastWorld && screen == _lastScreen && cam.Position == _lastCameraPosition
            && cam.Rotation == _lastCameraRotation && cam.OrthographicSize == _lastCameraSize && cam.ViewportSize == screen
            && e.ActiveSelf == _lastActive && e.AnchoredPosition == _lastAnchored && parentRect == _lastParentRect
            && e.WorldRect.Size == _lastSize && e.AnchorMin == _lastAnchorMin)
        {
            if (!alwaysFollow) enabled = false;
            return;
        }
        cam.SetViewport(screen.X, screen.Y);
        var p = cam.WorldToScreenPoint(world);
        var margin = MathF.Max(e.ScreenRect.Width, e.ScreenRect.Height);
        var visible = p.Z >= 0 && float.IsFinite(p.X) && float.IsFinite(p.Y)
            && p.X >= -margin && p.X <= screen.X + margin && p.Y >= -margin && p.Y <= screen.Y + margin;
        if (!visible)
        {
            if (e.ActiveSelf) { e.SetActive(false); _hiddenByMe = true; }
        }
        else
        {
            ShowAgain();
            var parent = e.Parent;
            if (parent.WorldRect.Width <= 0 && parent.WorldRect.Height <= 0) canvas.EnsureLayout();
            var local = parent.CanvasToLocal(canvas.ScreenToCanvas(new Vector2(p.X, p.Y)));
            var anchored = local - parent.LocalRect.Size * e.AnchorMin;
            if (activeLocalClamp) anchored.X = Math.Clamp(anchored.X, MathF.Min(localClamp.X, localClamp.Y), MathF.Max(localClamp.X, localClamp.Y));
            e.AnchoredPosition = anchored;
        }

        _placed = true;
        _lastWorld = world;
        _lastScreen = screen;
        _lastCameraPosition = cam.Position;
        _lastCameraRotation = cam.Rotation;
        _lastCameraSize = cam.OrthographicSize;
        _lastActive = e.ActiveSelf;
        _lastAnchored = e.AnchoredPosition;
        _lastParentRect = e.Parent.WorldRect;
        _lastSize = e.WorldRect.Size;
        _lastAnchorMin = e.AnchorMin;
        if (!alwaysFollow) enabled = false;
    }

    /// <summary>Forgets the last placement, so the next <see cref="Follow"/> places the element anew.</summary>
    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        _placed = false;
    }

    private bool _placed;
    private Vector3 _lastWorld;
    private Vector2 _lastScreen;
    private Vector3 _lastCameraPosition;
    private Quaternion _lastCameraRotation;
    private float _lastCameraSize;
    private bool _lastActive;
    private Vector2 _lastAnchored;
    private Rect _lastParentRect;
    private Vector2 _lastSize;
    private Vector2 _lastAnchorMin;

    private void ShowAgain()
    {
        if (!_hiddenByMe) return;
        _hiddenByMe = false;
        element?.SetActive(true);
    }
}

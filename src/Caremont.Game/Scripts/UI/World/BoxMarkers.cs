using System.Numerics;
using _Game.Scripts.CameraControl;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>How a box's marker is shown this frame.</summary>
public enum BoxMarkerMode
{
    /// <summary>The box is in plain view: a small arrow bobs over it (it may still stand behind a sign).</summary>
    OverBox,
    /// <summary>The box is off screen or under an overlay element: a button at the nearest free spot points at it.</summary>
    AtEdge,
}

public readonly record struct BoxMarkerPlacement(BoxMarkerMode Mode, Vector2 Position, Vector2 Direction);

/// <summary>
/// Points at the closed boxes of the running location (a new bed's crate, a new assistant's
/// gift box), so one that arrives off screen, under the task panel, the room panel or a
/// button, or behind a sign is never missed. A marker at the edge glides the camera to its
/// box when tapped; one over a visible box lets taps through to the box.
/// </summary>
public sealed class BoxMarkers : Component
{
    public const int MaxMarkers = 4;
    /// <summary>Window pixels kept clear between an edge marker and the window's or an element's edge.</summary>
    public const float EdgeMargin = 44f;
    private const float BoxHeight = 1.3f;

    private static readonly string[] Arrows = { "→", "↘", "↓", "↙", "←", "↖", "↑", "↗" };

    private readonly Marker[] _markers = new Marker[MaxMarkers];
    private UIElement? _layer;
    private UIInputSystem? _ui;
    private float _clock;

    /// <summary>The markers' layer (for tests and screenshots).</summary>
    public UIElement? Layer => _layer;

    /// <summary>Markers on screen this frame.</summary>
    public int ShownCount { get; private set; }

    // After the camera has moved and synced, so the markers sit where the box is drawn.
    public override int UpdateOrder => 10_500;

    public static BoxMarkers Build(GameObject owner, UIElement parent)
    {
        var m = owner.AddComponent<BoxMarkers>();
        m.BuildLayer(parent);
        return m;
    }

    private void BuildLayer(UIElement parent)
    {
        var layer = parent.Add(new UIElement("BoxMarkers"));
        layer.Stretch();
        _layer = layer;
        for (var i = 0; i < MaxMarkers; i++)
        {
            var button = layer.Add(new UIButton("Marker" + i) { Color = UiKit.Sun, CornerRadius = 28 });
            button.Place(Vector2.Zero, Vector2.Zero, new Vector2(56, 56), new Vector2(0.5f));
            var ring = button.Add(new UIImage("Ring") { Color = UiKit.Ink.WithAlpha(0.18f), CornerRadius = 24, RaycastTarget = false });
            ring.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(48, 48), new Vector2(0.5f));
            var arrow = UiKit.Label(button, "Arrow", "↓", 30, UiKit.Ink, bold: true);
            arrow.RaycastTarget = false;
            arrow.Stretch();
            var marker = new Marker(button, arrow);
            button.OnClick.AddListener(() => GlideTo(marker));
            button.SetActive(false);
            _markers[i] = marker;
        }
    }

    protected override void OnEnable() => _ui = Scene.GetSystem<UIInputSystem>();

    protected override void OnDestroy() => _layer?.SetParent(null);

    private static void GlideTo(Marker marker)
    {
        if (marker.Target is { } target && !target.gameObject.IsDestroyed)
            CameraPan.instance?.EaseToShow(target.Position + new Vector3(0, BoxHeight, 0));
    }

    protected override void LateUpdate()
    {
        _clock += Time.UnscaledDeltaTime;
        var shown = 0;
        var level = GameManager.instance?.CurrentLevel;
        var camera = CameraComponent.Main;
        var layer = _layer;
        if (level is { IsDestroyed: false, IsRunning: true } && camera != null && layer?.Canvas is { } canvas && GameManager.CanShowPopup)
        {
            foreach (var room in level.treatmentRooms)
            {
                foreach (var bed in room.beds)
                {
                    if (shown == MaxMarkers) break;
                    if (bed.unlockBoxRoot is { } box && box.ActiveInHierarchy && Show(_markers[shown], box.Transform, camera.Camera, canvas)) shown++;
                }
            }
            foreach (var a in level.assistants)
            {
                if (shown == MaxMarkers) break;
                if (!a.IsDestroyed && !a.IsRevealed && a.boxButton != null && Show(_markers[shown], a.boxButton.transform, camera.Camera, canvas)) shown++;
            }
        }
        for (var i = shown; i < MaxMarkers; i++)
        {
            _markers[i].Target = null;
            if (_markers[i].Button.ActiveSelf) _markers[i].Button.SetActive(false);
        }
        ShownCount = shown;
    }

    private bool Show(Marker marker, Transform box, OrthographicCamera cam, UICanvas canvas)
    {
        var screen = canvas.ScreenSize;
        cam.SetViewport(screen.X, screen.Y);
        var p3 = cam.WorldToScreenPoint(box.Position + new Vector3(0, BoxHeight, 0));
        if (!float.IsFinite(p3.X) || !float.IsFinite(p3.Y)) return false;
        var p = new Vector2(p3.X, p3.Y);
        Rect? cover = null;
        if (p.X >= 0 && p.Y >= 0 && p.X <= screen.X && p.Y <= screen.Y) cover = CoverAt(p, screen);
        var place = Place(p, screen, cover, EdgeMargin * canvas.ScaleFactor);

        marker.Target = box;
        var button = marker.Button;
        if (!button.ActiveSelf) button.SetActive(true);
        var edge = place.Mode == BoxMarkerMode.AtEdge;
        // Over a visible box the marker must not swallow the tap meant for the box.
        button.BlocksRaycasts = edge;
        button.Interactable = edge;
        var bob = MathF.Sin(_clock * 6f) * 6f * canvas.ScaleFactor;
        var at = edge ? place.Position + place.Direction * bob : place.Position + new Vector2(0, -34f * canvas.ScaleFactor + bob);
        var local = canvas.ScreenToCanvas(at);
        if (button.AnchoredPosition != local) button.AnchoredPosition = local;
        var glyph = edge ? ArrowFor(place.Direction) : "↓";
        if (!ReferenceEquals(marker.Arrow.Text, glyph)) marker.Arrow.Text = glyph;
        var scale = edge ? 1f : 0.8f;
        button.Scale = new Vector2(scale);
        return true;
    }

    /// <summary>The overlay element covering a window point, as the block the player sees (a panel, not its label).</summary>
    private Rect? CoverAt(Vector2 point, Vector2 screen)
    {
        var hit = _ui?.HitTest(point);
        if (hit == null || IsMine(hit)) return null;
        var limit = screen.X * screen.Y * 0.4f;
        var block = hit;
        for (var e = hit.Parent; e != null; e = e.Parent)
        {
            var r = e.ScreenRect;
            if (r.Width * r.Height >= limit) break;
            block = e;
        }
        return block.ScreenRect;
    }

    private bool IsMine(UIElement e)
    {
        for (var x = e; x != null; x = x.Parent) if (x == _layer) return true;
        return false;
    }

    /// <summary>
    /// Where a box's marker goes. In plain view: over the box. Under an element: just below
    /// it (above it when there is no room below), at the box's x. Off screen: the nearest
    /// point of the window inset by <paramref name="margin"/>. <c>Direction</c> points from
    /// the marker to the box.
    /// </summary>
    public static BoxMarkerPlacement Place(Vector2 box, Vector2 screen, Rect? cover, float margin)
    {
        var inside = box.X >= margin && box.Y >= margin && box.X <= screen.X - margin && box.Y <= screen.Y - margin;
        if (inside && cover == null) return new BoxMarkerPlacement(BoxMarkerMode.OverBox, box, new Vector2(0, 1));
        var at = box;
        if (cover is { } r && r.Contains(box))
        {
            var below = r.Bottom + margin;
            at = below <= screen.Y - margin ? new Vector2(box.X, below) : new Vector2(box.X, r.Top - margin);
        }
        at = new Vector2(Math.Clamp(at.X, margin, MathF.Max(margin, screen.X - margin)), Math.Clamp(at.Y, margin, MathF.Max(margin, screen.Y - margin)));
        var d = box - at;
        var direction = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : new Vector2(0, 1);
        return new BoxMarkerPlacement(BoxMarkerMode.AtEdge, at, direction);
    }

    /// <summary>One of eight arrows for a window direction (y grows downwards).</summary>
    public static string ArrowFor(Vector2 direction)
    {
        var angle = MathF.Atan2(direction.Y, direction.X);
        var sector = (int)MathF.Round(angle / (MathF.PI / 4f));
        return Arrows[((sector % 8) + 8) % 8];
    }

    private sealed class Marker
    {
        public Marker(UIButton button, UIText arrow)
        {
            Button = button;
            Arrow = arrow;
        }

        public UIButton Button { get; }
        public UIText Arrow { get; }
        public Transform? Target;
    }
}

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
    /// <summary>Overlay units (window pixels at the reference size) kept between an edge marker and the window's or an element's edge.</summary>
    public const float EdgeMargin = 44f;
    private const float BoxHeight = 1.3f;
    /// <summary>How far over (or under) a visible box its marker sits, in edge margins.</summary>
    public const float OverBoxLift = 0.77f;

    private static readonly string[] Arrows = { "→", "↘", "↓", "↙", "←", "↖", "↑", "↗" };

    private readonly Marker[] _markers = new Marker[MaxMarkers];
    private readonly Func<Vector2, Rect?> _coverAt;
    private Vector2 _screen;
    private UIElement? _layer;
    private UIInputSystem? _ui;
    private float _clock;

    public BoxMarkers() => _coverAt = point => CoverAt(point, _screen);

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
        if (marker.Target is not { } target || target.gameObject.IsDestroyed) return;
        // With the room panel open the box is brought into the band above it, not behind the card.
        var at = float.NaN;
        if (Generator.GeneratorUI.instance is { IsDestroyed: false, FreeBandMiddle: { } middle } panel && panel.Scene.MainCamera != null)
            at = middle * (marker.Button.Canvas?.ScaleFactor ?? 1f);
        CameraPan.instance?.EaseToShow(target.Position + new Vector3(0, BoxHeight, 0), at, 0.6f);
    }

    protected override void LateUpdate()
    {
        _clock += Time.UnscaledDeltaTime;
        _placedCount = 0;
        var shown = 0;
        var level = GameManager.instance?.CurrentLevel;
        var camera = Scene.MainCamera;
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

    private readonly Vector2[] _placed = new Vector2[MaxMarkers];
    private int _placedCount;

    private bool Show(Marker marker, Transform box, OrthographicCamera cam, UICanvas canvas)
    {
        var screen = canvas.ScreenSize;
        cam.SetViewport(screen.X, screen.Y);
        var p3 = cam.WorldToScreenPoint(box.Position + new Vector3(0, BoxHeight, 0));
        if (!float.IsFinite(p3.X) || !float.IsFinite(p3.Y)) return false;
        var p = new Vector2(p3.X, p3.Y);
        _screen = screen;
        var place = Place(p, screen, EdgeMargin * canvas.ScaleFactor, _coverAt);
        if (place.Mode == BoxMarkerMode.AtEdge) place = place with { Position = AwayFromOthers(place.Position, screen, canvas.ScaleFactor) };
        else if (_placedCount < MaxMarkers) _placed[_placedCount++] = place.Position;

        marker.Target = box;
        var button = marker.Button;
        if (!button.ActiveSelf) button.SetActive(true);
        var edge = place.Mode == BoxMarkerMode.AtEdge;
        // Over a visible box the marker must not swallow the tap meant for the box.
        button.BlocksRaycasts = edge;
        var bob = MathF.Sin(_clock * 6f) * 6f * canvas.ScaleFactor;
        var at = place.Position + place.Direction * bob;
        var local = canvas.ScreenToCanvas(at);
        if (button.AnchoredPosition != local) button.AnchoredPosition = local;
        var glyph = ArrowFor(place.Direction);
        if (!ReferenceEquals(marker.Arrow.Text, glyph)) marker.Arrow.Text = glyph;
        var scale = edge ? 1f : 0.8f;
        button.Scale = new Vector2(scale);
        return true;
    }

    /// <summary>Two boxes side by side would stack their edge markers: the later one moves along the edge.</summary>
    private Vector2 AwayFromOthers(Vector2 at, Vector2 screen, float scale)
    {
        var size = 60f * scale;
        var alongX = at.Y <= EdgeMargin * scale + 1 || at.Y >= screen.Y - EdgeMargin * scale - 1 || at.X > EdgeMargin * scale + 1 && at.X < screen.X - EdgeMargin * scale - 1;
        for (var tries = 0; tries < MaxMarkers; tries++)
        {
            var clash = false;
            for (var i = 0; i < _placedCount; i++)
                if (Vector2.Distance(_placed[i], at) < size) { clash = true; break; }
            if (!clash) break;
            at += alongX ? new Vector2(at.X + size < screen.X - EdgeMargin * scale ? size : -size, 0) : new Vector2(0, at.Y + size < screen.Y - EdgeMargin * scale ? size : -size);
        }
        if (_placedCount < MaxMarkers) _placed[_placedCount++] = at;
        return at;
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
    /// Where a box's marker goes. <paramref name="coverAt"/> tells which overlay element (if any)
    /// covers a window point. In plain view: just over the box, or just under it when the spot
    /// over it is covered. Under an element (or with both those spots covered): just below the
    /// element, else above, left or right of it, at the first clear spot. Off screen: the nearest
    /// point of the window inset by <paramref name="margin"/>, moved inwards past whatever covers
    /// it there. <c>Direction</c> points from the marker to the box.
    /// </summary>
    public static BoxMarkerPlacement Place(Vector2 box, Vector2 screen, float margin, Func<Vector2, Rect?>? coverAt = null)
    {
        var onScreen = box.X >= 0 && box.Y >= 0 && box.X <= screen.X && box.Y <= screen.Y;
        var inside = box.X >= margin && box.Y >= margin && box.X <= screen.X - margin && box.Y <= screen.Y - margin;
        var cover = onScreen ? coverAt?.Invoke(box) : null;
        var anchor = box;
        if (inside && cover == null)
        {
            var lift = new Vector2(0, margin * OverBoxLift);
            var above = box - lift;
            var below = box + lift;
            if (Clear(above, margin, coverAt)) return new BoxMarkerPlacement(BoxMarkerMode.OverBox, above, new Vector2(0, 1));
            if (Clear(below, margin, coverAt)) return new BoxMarkerPlacement(BoxMarkerMode.OverBox, below, new Vector2(0, -1));
            // The box shows, but no spot beside it does: go round what covers the spot over it.
            cover = coverAt?.Invoke(above) ?? coverAt?.Invoke(below);
            anchor = cover is { } c && c.Contains(above) ? above : below;
        }
        var at = Clamp(box, screen, margin);
        if (cover is { } r && r.Contains(anchor))
        {
            Span<Vector2> spots = stackalloc Vector2[4];
            spots[0] = new Vector2(anchor.X, r.Bottom + margin);
            spots[1] = new Vector2(anchor.X, r.Top - margin);
            spots[2] = new Vector2(r.Left - margin, anchor.Y);
            spots[3] = new Vector2(r.Right + margin, anchor.Y);
            at = Clamp(spots[0], screen, margin);
            for (var i = 0; i < spots.Length; i++)
            {
                var s = spots[i];
                var fits = s.X >= margin && s.Y >= margin && s.X <= screen.X - margin && s.Y <= screen.Y - margin;
                if (!fits || !Clear(s, margin, coverAt)) continue;
                at = s;
                break;
            }
        }
        else if (!Clear(at, margin, coverAt))
        {
            // Off screen behind a bar along the edge (the banner, a button row): step inwards until clear.
            var outside = box - at;
            var inward = MathF.Abs(outside.Y) >= MathF.Abs(outside.X) ? new Vector2(0, -MathF.Sign(outside.Y)) : new Vector2(-MathF.Sign(outside.X), 0);
            if (inward != Vector2.Zero) at = Walk(at, inward, screen, margin, coverAt);
        }
        // Still covered (no side of the element was clear): towards the middle until it is.
        if (!Clear(at, margin, coverAt))
        {
            var toMiddle = screen * 0.5f - at;
            if (toMiddle.LengthSquared() > 1e-6f) at = Walk(at, Vector2.Normalize(toMiddle), screen, margin, coverAt);
        }
        var d = box - at;
        var direction = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : new Vector2(0, 1);
        return new BoxMarkerPlacement(BoxMarkerMode.AtEdge, at, direction);
    }

    /// <summary>A marker centred at <paramref name="p"/> overlaps no covering element.</summary>
    private static bool Clear(Vector2 p, float margin, Func<Vector2, Rect?>? coverAt)
    {
        if (coverAt == null) return true;
        var r = margin * 0.6f;
        return coverAt(p) == null && coverAt(p + new Vector2(r, 0)) == null && coverAt(p - new Vector2(r, 0)) == null
            && coverAt(p + new Vector2(0, r)) == null && coverAt(p - new Vector2(0, r)) == null;
    }

    private static Vector2 Walk(Vector2 from, Vector2 direction, Vector2 screen, float margin, Func<Vector2, Rect?>? coverAt)
    {
        var step = margin * 0.5f;
        for (var i = 1; i <= 32; i++)
        {
            var s = from + direction * (step * i);
            if (s.X < margin || s.Y < margin || s.X > screen.X - margin || s.Y > screen.Y - margin) break;
            if (Clear(s, margin, coverAt)) return s;
        }
        return from;
    }

    private static Vector2 Clamp(Vector2 p, Vector2 screen, float margin) =>
        new(Math.Clamp(p.X, margin, MathF.Max(margin, screen.X - margin)), Math.Clamp(p.Y, margin, MathF.Max(margin, screen.Y - margin)));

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

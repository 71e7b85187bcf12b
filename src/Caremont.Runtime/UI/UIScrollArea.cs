using System.Numerics;

namespace Caremont.Runtime.UI;

/// <summary>
/// A clipped viewport over a larger <see cref="Content"/> element. Drags move
/// the content with inertia and stretch elastically past its ends, springing
/// back on release; the wheel scrolls by steps. Positions run from 0 at the
/// top (left) end to 1 at the bottom (right) end.
/// </summary>
/// <remarks>
/// The content's top-left follows the scroll offset: keep its pivot and
/// anchors at the top-left (the default content is anchored across the top
/// for vertical lists) and size it, or give it a layout group and FitHeight.
/// </remarks>
public class UIScrollArea : UIElement
{
    private Vector2 _offset;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _dragStartOffset;
    private Vector2 _dragTotal;
    private Vector2 _frameDrag;

    public UIScrollArea(string name = "Scroll", bool vertical = true, bool horizontal = false) : base(name)
    {
        Vertical = vertical;
        Horizontal = horizontal;
        ClipChildren = true;
        RaycastTarget = true;
        Content = Add(new UIElement("Content"));
        // Content spans the viewport across the axis that does not scroll.
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = vertical == horizontal ? Vector2.Zero : vertical ? new Vector2(1, 0) : new Vector2(0, 1);
        Content.Pivot = Vector2.Zero;
        Content.SizeDelta = vertical == horizontal ? new Vector2(100, 100) : Vector2.Zero;
    }

    public UIElement Content { get; }
    public bool Vertical { get; set; }
    public bool Horizontal { get; set; }
    /// <summary>Stretch past the ends while dragging, then spring back.</summary>
    public bool Elastic { get; set; } = true;
    /// <summary>Seconds the spring-back takes to close most of the gap.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => _dragging;
    public Vector2 Velocity => _velocity;

    /// <summary>Canvas units the content is scrolled from its start (may be outside 0..max while elastic).</summary>
    public Vector2 Offset => _offset;

    /// <summary>Largest in-bounds offset: how far the content overhangs the viewport.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            Canvas?.EnsureLayout();
            var view = LocalRect.Size;
            var content = Content.LocalRect.Size;
            return new Vector2(Horizontal ? Math.Max(0, content.X - view.X) : 0, Vertical ? Math.Max(0, content.Y - view.Y) : 0);
        }
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            var max = MaxOffset;
            return new Vector2(max.X > 0 ? Math.Clamp(_offset.X / max.X, 0, 1) : 0, max.Y > 0 ? Math.Clamp(_offset.Y / max.Y, 0, 1) : 0);
        }
        set
        {
            var max = MaxOffset;
            _velocity = Vector2.Zero;
            SetOffset(new Vector2(Math.Clamp(value.X, 0, 1) * max.X, Math.Clamp(value.Y, 0, 1) * max.Y));
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    /// <summary>Scrolls to an offset in canvas units, clamped to the content.</summary>
    public void ScrollTo(Vector2 offset)
    {
        _velocity = Vector2.Zero;
        SetOffset(Vector2.Clamp(offset, Vector2.Zero, MaxOffset));
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected void SetOffset(Vector2 offset)
    {
        if (!Horizontal) offset.X = 0;
        if (!Vertical) offset.Y = 0;
        if (offset == _offset) return;
        _offset = offset;
        Content.AnchoredPosition = -offset;
        OnOffsetChanged();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected virtual void OnOffsetChanged() { }

    protected internal override bool HandlesDrag => true;

    protected internal override void OnBeginDrag(in UIPointerEvent e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartOffset = _offset;
        _dragTotal = Vector2.Zero;
        _frameDrag = Vector2.Zero;
    }

    protected internal override void OnDrag(in UIPointerEvent e)
    {
        if (!_dragging) return;
        // Deltas arrive in canvas units; undo this element's own scale.
        var d = e.Delta / WorldScale;
        _dragTotal += d;
        _frameDrag += d;
        var target = _dragStartOffset - _dragTotal;
        var max = MaxOffset;
        var view = LocalRect.Size;
        SetOffset(new Vector2(Bound(target.X, max.X, view.X), Bound(target.Y, max.Y, view.Y)));
    }

    private float Bound(float value, float max, float viewSize)
    {
        if (value >= 0 && value <= max) return value;
        if (!Elastic) return Math.Clamp(value, 0, max);
        var edge = value < 0 ? 0 : max;
        var over = value - edge;
        // Resistance grows with the stretch, never more than one viewport.
        var rubber = (1 - 1 / (Math.Abs(over) * 0.55f / Math.Max(1, viewSize) + 1)) * viewSize;
        return edge + Math.Sign(over) * rubber;
    }

    protected internal override void OnEndDrag(in UIPointerEvent e)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    protected internal override void OnScroll(float notches)
    {
        var step = notches * WheelStep;
        _velocity = Vector2.Zero;
        var max = MaxOffset;
        var d = Vertical ? new Vector2(0, -step) : new Vector2(-step, 0);
        SetOffset(Vector2.Clamp(_offset + d, Vector2.Zero, max));
    }

    protected internal override void OnUpdate(float dt)
    {
        if (dt <= 0) return;
        if (_dragging)
        {
            // Content velocity, smoothed over a few frames so a last jittery frame does not decide the fling.
            var v = -_frameDrag / dt;
            _velocity = Vector2.Lerp(_velocity, v, Math.Min(1, dt * 10));
            _frameDrag = Vector2.Zero;
            return;
        }

        var max = MaxOffset;
        var offset = _offset;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? offset.X : offset.Y;
            var m = axis == 0 ? max.X : max.Y;
            var vel = axis == 0 ? _velocity.X : _velocity.Y;
            if (o < 0 || o > m)
            {
                var edge = o < 0 ? 0 : m;
                var k = 1 - MathF.Exp(-dt / Math.Max(0.001f, Elasticity * 0.5f));
                o += (edge - o) * k;
                if (Math.Abs(edge - o) < 0.5f) o = edge;
                vel = 0;
            }
            else if (vel != 0)
            {
                o += vel * dt;
                vel *= MathF.Pow(DecelerationRate, dt);
                if (Math.Abs(vel) < 1) vel = 0;
                if (!Elastic) { if (o < 0 || o > m) vel = 0; o = Math.Clamp(o, 0, m); }
            }
            if (axis == 0) { offset.X = o; _velocity.X = vel; } else { offset.Y = o; _velocity.Y = vel; }
        }
        SetOffset(offset);
    }
}

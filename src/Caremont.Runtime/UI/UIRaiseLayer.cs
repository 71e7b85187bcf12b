using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace Caremont.Runtime.UI;

/// <summary>
/// A dimming overlay that can lift elements out of the tree below it: a raised element (and
/// its children) is no longer drawn or hit-tested in its own place but right above the dim, so
/// it stays bright and tappable while everything else waits. The layer's own children (hints,
/// a pointing hand) draw above the raised elements and never catch the pointer unless they say so.
/// </summary>
/// <remarks>
/// The layer is an element of the tree: put it where the dim belongs (above the HUD, under
/// later popups) and stretch it over its parent. With <see cref="LetsWorldTapsThrough"/> the
/// dim still keeps taps from the overlay below it, but a tap on it counts as a tap on the world
/// (a stage that waits for a room or a box in the hospital). A spotlight leaves one rectangle
/// undimmed, to show where to tap.
/// </remarks>
public sealed class UIRaiseLayer : UIElement
{
    private readonly List<UIElement> _raised = new();
    private float _time;

    public UIRaiseLayer(string name = "RaiseLayer") : base(name)
    {
        Stretch();
        RaycastTarget = true;
    }

    public Color DimColor { get; set; } = new(0.02f, 0.08f, 0.1f, 0.62f);
    /// <summary>Whether the dim is drawn and catches the pointer; raised elements stay on top either way.</summary>
    public bool Dimmed { get; set; } = true;
    /// <summary>Taps on the dim reach the world under it (see the class notes).</summary>
    public bool LetsWorldTapsThrough { get; set; }
    /// <summary>A rectangle in canvas units left undimmed; null dims everything.</summary>
    public Rect? Spotlight { get; set; }
    /// <summary>Colour of the pulsing glow drawn behind each raised element; transparent for none.</summary>
    public Color GlowColor { get; set; } = new(1f, 0.82f, 0.4f, 0.85f);
    public float GlowPadding { get; set; } = 8f;

    public IReadOnlyList<UIElement> Raised => _raised;

    public override bool PassesTapsToWorld => LetsWorldTapsThrough;

    /// <summary>
    /// Draws <paramref name="element"/> and its children above the dim until lowered. An element
    /// raised by another layer moves to this one. Returns false for an element this layer cannot
    /// lift (itself, one of its ancestors, or one in another tree).
    /// </summary>
    public bool Raise(UIElement element)
    {
        if (element == this || element is UICanvas) return false;
        for (var p = Parent; p != null; p = p.Parent) if (p == element) return false;
        if (element.Canvas == null || element.Canvas != Canvas) return false;
        if (element.RaisedBy == this) return true;
        element.RaisedBy?.Lower(element);
        element.RaisedBy = this;
        _raised.Add(element);
        return true;
    }

    /// <summary>Puts <paramref name="element"/> back in its own place; nothing when it is not raised here.</summary>
    public void Lower(UIElement element)
    {
        if (element.RaisedBy != this) return;
        element.RaisedBy = null;
        _raised.Remove(element);
    }

    public void LowerAll()
    {
        for (var i = _raised.Count - 1; i >= 0; i--) _raised[i].RaisedBy = null;
        _raised.Clear();
    }

    public bool IsRaisedHere(UIElement element) => element.RaisedBy == this;

    protected internal override void OnUpdate(float unscaledDelta) => _time += unscaledDelta;

    protected override void OnDraw(DrawList list, UICanvas canvas, float alpha)
    {
        if (Dimmed) DrawDim(list, canvas, alpha);
        for (var i = 0; i < _raised.Count; i++)
        {
            var e = _raised[i];
            if (!e.ActiveInHierarchy) continue;
            var parentAlpha = e.Parent?.AlphaInHierarchy ?? 1f;
            if (parentAlpha * e.Alpha * e.EffectAlpha <= 0.001f) continue;
            if (GlowColor.a > 0) DrawGlow(list, canvas, e, parentAlpha);
            if (e.HasClip) list.PushClip(canvas.ToScreen(e.ClipRect));
            e.DrawSubtree(list, canvas, parentAlpha);
            if (e.HasClip) list.PopClip();
        }
    }

    private void DrawDim(DrawList list, UICanvas canvas, float alpha)
    {
        var color = DimColor.WithAlpha(DimColor.a * alpha);
        var all = canvas.ToScreen(WorldRect);
        if (Spotlight is not { } hole || hole.Width <= 0 || hole.Height <= 0)
        {
            list.FillRect(all, color);
            return;
        }
        var h = canvas.ToScreen(hole).Intersect(all);
        // Four bands round the hole: no stencil needed and nothing is dimmed twice.
        list.FillRect(new Rect(all.X, all.Y, all.Width, Math.Max(0, h.Y - all.Y)), color);
        list.FillRect(new Rect(all.X, h.Bottom, all.Width, Math.Max(0, all.Bottom - h.Bottom)), color);
        list.FillRect(new Rect(all.X, h.Y, Math.Max(0, h.X - all.X), h.Height), color);
        list.FillRect(new Rect(h.Right, h.Y, Math.Max(0, all.Right - h.Right), h.Height), color);
    }

    private void DrawGlow(DrawList list, UICanvas canvas, UIElement e, float parentAlpha)
    {
        var r = e.WorldRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        // A slow breath, so the eye finds the raised element without it flashing.
        var pulse = 0.55f + 0.45f * MathF.Sin(_time * 4f);
        var pad = GlowPadding * (0.75f + 0.5f * pulse);
        var glow = new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var radius = (e is UIImage image ? image.CornerRadius : 0f) + pad;
        list.FillRect(canvas.ToScreen(glow), GlowColor.WithAlpha(GlowColor.a * pulse * parentAlpha), radius * canvas.ScaleFactor);
    }

    internal override UIElement? HitTestSubtree(Vector2 canvasPoint)
    {
        if (!ActiveSelf || !BlocksRaycasts) return null;
        for (var i = _raised.Count - 1; i >= 0; i--)
        {
            var e = _raised[i];
            if (!e.ActiveInHierarchy || !AncestorsBlockRaycasts(e)) continue;
            if (e.HasClip && !e.ClipRect.Contains(canvasPoint)) continue;
            var hit = e.HitTestSubtree(canvasPoint);
            if (hit != null) return hit;
        }
        for (var i = Children.Count - 1; i >= 0; i--)
        {
            var hit = Children[i].HitTest(canvasPoint);
            if (hit != null) return hit;
        }
        if (!Dimmed || !RaycastTarget || !WorldRect.Contains(canvasPoint)) return null;
        return this;
    }

    private static bool AncestorsBlockRaycasts(UIElement e)
    {
        for (var p = e.Parent; p != null; p = p.Parent) if (!p.BlocksRaycasts) return false;
        return true;
    }
}

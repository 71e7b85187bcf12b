using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace Caremont.Runtime.UI;

/// <summary>
/// A node of the retained overlay tree: a rectangle placed by anchors, pivot,
/// anchored position and size against its parent's rectangle, plus the
/// fade-group switches (alpha, interactable, blocks raycasts) that apply to
/// its whole subtree. Children draw after, and so on top of, their parent and
/// earlier siblings.
/// </summary>
/// <remarks>
/// UI space has its origin at the top-left and y grows down, like the window:
/// anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right, and a
/// positive anchored y moves an element down. Rectangles are in canvas units
/// (the reference resolution); <see cref="ScreenRect"/> is in window pixels.
/// </remarks>
public class UIElement
{
    private readonly List<UIElement> _children = new();
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _scale = Vector2.One;
    private bool _active = true;
    private bool _fitWidth, _fitHeight, _ignoreLayout, _clipChildren;
    private UILayoutGroup? _layout;
    private Vector2 _effectScale = Vector2.One, _effectOffset;

    internal bool SelfDirty = true;
    internal bool ChildDirty;

    public UIElement(string name = "Element") => Name = name;

    public string Name { get; set; }
    public UIElement? Parent { get; private set; }
    public IReadOnlyList<UIElement> Children => _children;

    /// <summary>The canvas at the root of this element's tree, if any.</summary>
    public UICanvas? Canvas
    {
        get
        {
            var e = this;
            while (e.Parent != null) e = e.Parent;
            return e as UICanvas;
        }
    }

    // ---- tree ----

    /// <summary>Adds <paramref name="child"/> as the last child and returns it, for building trees in code.</summary>
    public T Add<T>(T child) where T : UIElement
    {
        child.SetParent(this);
        return child;
    }

    public void SetParent(UIElement? parent, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("An element cannot be its own parent.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented under its own descendant '{parent!.Name}'.");
        var old = Parent;
        if (old != null)
        {
            old._children.Remove(this);
            old.OnChildrenChanged();
        }
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            parent.OnChildrenChanged();
        }
        MarkLayoutDirty();
        if (old != parent) OnParentChanged(old);
    }

    protected virtual void OnParentChanged(UIElement? previous) { }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        var current = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        Parent.OnChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public UIElement? Find(string path)
    {
        var e = this;
        foreach (var part in path.Split('/'))
        {
            UIElement? next = null;
            foreach (var c in e._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            e = next;
        }
        return e;
    }

    /// <summary>First element named <paramref name="name"/> in this subtree, depth first.</summary>
    public UIElement? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : UIElement
    {
        if (!includeInactive && !_active) return null;
        if (this is T t) return t;
        foreach (var c in _children)
        {
            var f = c.GetInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into, bool includeInactive = true) where T : UIElement
    {
        if (!includeInactive && !_active) return;
        if (this is T t) into.Add(t);
        foreach (var c in _children) c.GetAllInChildren(into, includeInactive);
    }

    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null);
    }

    protected virtual void OnChildrenChanged()
    {
        if (_layout != null || _fitWidth || _fitHeight) MarkLayoutDirty();
    }

    // ---- activity ----

    public bool ActiveSelf => _active;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent) if (!e._active) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_active == active) return;
        _active = active;
        MarkLayoutDirty();
        OnActiveChanged(active);
    }

    protected virtual void OnActiveChanged(bool active) { }

    // ---- rect transform ----

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; MarkLayoutDirty(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; MarkLayoutDirty(); } } }
    /// <summary>The point of the rect, 0..1 from its top-left, that sits on the anchored position; scale and rotation pivot here.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkLayoutDirty(); } } }
    /// <summary>Offset of the pivot from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; MarkLayoutDirty(); } } }
    /// <summary>Size added to the distance between the anchors: the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; MarkLayoutDirty(); } } }
    public Vector2 Scale { get => _scale; set { if (_scale != value) { _scale = value; MarkLayoutDirty(); } } }
    /// <summary>Rotation in radians about the pivot; images draw rotated, layout and hit tests ignore it.</summary>
    public float Rotation { get; set; }

    /// <summary>Both anchors at one point of the parent, with the given pivot, position and size.</summary>
    public UIElement Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = pivot ?? anchor;
        AnchoredPosition = position; SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public UIElement Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Size follows the preferred width (text or layout content) instead of anchors and size delta.</summary>
    public bool FitWidth { get => _fitWidth; set { if (_fitWidth != value) { _fitWidth = value; MarkLayoutDirty(); } } }
    /// <summary>Size follows the preferred height (text or layout content) instead of anchors and size delta.</summary>
    public bool FitHeight { get => _fitHeight; set { if (_fitHeight != value) { _fitHeight = value; MarkLayoutDirty(); } } }
    /// <summary>Excluded from the parent's layout group; placed by its own anchors.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set { if (_ignoreLayout != value) { _ignoreLayout = value; MarkLayoutDirty(); } } }

    /// <summary>Arranges the active children in a row or column; null means each child places itself.</summary>
    public UILayoutGroup? Layout
    {
        get => _layout;
        set
        {
            if (_layout == value) return;
            if (_layout != null) _layout.Owner = null;
            _layout = value;
            if (value != null)
            {
                if (value.Owner != null && value.Owner != this) throw new InvalidOperationException("A layout group belongs to one element.");
                value.Owner = this;
            }
            MarkLayoutDirty();
        }
    }

    /// <summary>Children are clipped to this rect when drawn and cannot be hit outside it.</summary>
    public bool ClipChildren { get => _clipChildren; set { if (_clipChildren != value) { _clipChildren = value; MarkLayoutDirty(); } } }

    // ---- fade group ----

    /// <summary>Multiplies the alpha of this element and everything below it.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>False disables every button, toggle and field in the subtree.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets the pointer pass through the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Whether this element itself catches the pointer (images and texts do by default).</summary>
    public virtual bool RaycastTarget { get; set; }
    /// <summary>
    /// Catches the pointer for the overlay but not for the world: a tap on it still reaches
    /// what lies under it in the hospital (a dimming overlay that leaves the world playable).
    /// </summary>
    public virtual bool PassesTapsToWorld => false;

    public bool IsInteractableInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent) if (!e.Interactable || !e.EffectInteractable) return false;
            return true;
        }
    }

    /// <summary>Product of the alphas from the root down to this element.</summary>
    public float AlphaInHierarchy
    {
        get
        {
            var a = 1f;
            for (var e = this; e != null; e = e.Parent) a *= e.Alpha * e.EffectAlpha;
            return a;
        }
    }

    // Transition values owned by views and button feedback, kept apart from the
    // designer-set ones so neither overwrites the other.
    internal float EffectAlpha = 1f;
    internal bool EffectInteractable = true;
    internal Vector2 EffectScale { get => _effectScale; set { if (_effectScale != value) { _effectScale = value; MarkLayoutDirty(); } } }
    internal Vector2 EffectOffset { get => _effectOffset; set { if (_effectOffset != value) { _effectOffset = value; MarkLayoutDirty(); } } }

    // ---- resolved layout ----

    /// <summary>Rect in the parent's local space (before scale), relative to the parent's top-left.</summary>
    public Rect LocalRect { get; private set; }
    /// <summary>Rect on the canvas, in canvas units, after scale.</summary>
    public Rect WorldRect { get; private set; }
    /// <summary>Rect in window pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var s = Canvas?.ScaleFactor ?? 1f;
            var r = WorldRect;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }
    /// <summary>Canvas position of this element's local (0,0), its rect's top-left.</summary>
    internal Vector2 WorldOrigin;
    internal Vector2 WorldScale = Vector2.One;
    internal bool HasClip;
    /// <summary>Clip inherited from ancestors, canvas units.</summary>
    internal Rect ClipRect;

    /// <summary>Requests a layout pass for this subtree before the next draw or hit test.</summary>
    public void MarkLayoutDirty()
    {
        var e = this;
        // A child in a layout group or a fitted parent moves its siblings too.
        while (e.Parent != null && (e.Parent._layout != null && !e._ignoreLayout || e.Parent._fitWidth || e.Parent._fitHeight))
            e = e.Parent;
        e.SelfDirty = true;
        for (var p = e.Parent; p != null && !p.ChildDirty; p = p.Parent) p.ChildDirty = true;
    }

    /// <summary>Size this element wants when fitted or arranged by a layout group; width is known when positive.</summary>
    public virtual Vector2 GetPreferredSize(UICanvas canvas, float width)
    {
        if (_layout != null) return _layout.GetPreferredSize(this, canvas, width);
        return _sizeDelta;
    }

    /// <summary>
    /// Canvas rect this element takes when shown and at rest, also while it is hidden (its
    /// resolved rect is then stale): its anchors inside its parents', without effects.
    /// </summary>
    public Rect RestingWorldRect()
    {
        var p = Parent;
        var canvas = Canvas;
        // A layout group places its children itself: their last resolved rect is the best known.
        if (p == null || canvas == null || p._layout != null && !_ignoreLayout) return WorldRect;
        var parent = p.RestingWorldRect();
        var parentScale = p.RestingScale();
        var local = ComputeLocalRect(canvas, new Vector2(parent.Width / parentScale.X, parent.Height / parentScale.Y));
        var scale = parentScale * _scale;
        var origin = parent.Position + (local.Position + local.Size * _pivot) * parentScale - local.Size * _pivot * scale;
        return new Rect(origin.X, origin.Y, local.Size.X * scale.X, local.Size.Y * scale.Y);
    }

    private Vector2 RestingScale() => Parent == null ? Vector2.One : Parent.RestingScale() * _scale;

    internal Rect ComputeLocalRect(UICanvas canvas, Vector2 parentSize)
    {
        float aMinX = parentSize.X * _anchorMin.X, aMaxX = parentSize.X * _anchorMax.X;
        float aMinY = parentSize.Y * _anchorMin.Y, aMaxY = parentSize.Y * _anchorMax.Y;
        var w = aMaxX - aMinX + _sizeDelta.X;
        if (_fitWidth) w = GetPreferredSize(canvas, -1).X;
        var h = aMaxY - aMinY + _sizeDelta.Y;
        if (_fitHeight) h = GetPreferredSize(canvas, w).Y;
        w = Math.Max(0, w); h = Math.Max(0, h);
        var px = aMinX + (aMaxX - aMinX) * _pivot.X + _anchoredPosition.X;
        var py = aMinY + (aMaxY - aMinY) * _pivot.Y + _anchoredPosition.Y;
        return new Rect(px - w * _pivot.X, py - h * _pivot.Y, w, h);
    }

    /// <summary>Walks down to the dirty parts of the tree and resolves them.</summary>
    internal void LayoutDirty(UICanvas canvas)
    {
        if (SelfDirty)
        {
            var parentSize = Parent?.LocalRect.Size ?? LocalRect.Size;
            Resolve(canvas, Parent == null ? LocalRect : ComputeLocalRect(canvas, parentSize));
            return;
        }
        if (!ChildDirty) return;
        ChildDirty = false;
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._active && (c.SelfDirty || c.ChildDirty)) c.LayoutDirty(canvas);
        }
    }

    /// <summary>Places this element at <paramref name="local"/> and resolves its subtree.</summary>
    internal void Resolve(UICanvas canvas, Rect local)
    {
        SelfDirty = false;
        ChildDirty = false;
        LocalRect = local;
        var p = Parent;
        var parentOrigin = p?.WorldOrigin ?? Vector2.Zero;
        var parentScale = p?.WorldScale ?? Vector2.One;
        var scale = parentScale * _scale * _effectScale;
        var size = local.Size;
        var pivotLocal = local.Position + size * _pivot + _effectOffset;
        var pivotWorld = parentOrigin + pivotLocal * parentScale;
        WorldOrigin = pivotWorld - size * _pivot * scale;
        WorldScale = scale;
        WorldRect = new Rect(WorldOrigin.X, WorldOrigin.Y, size.X * scale.X, size.Y * scale.Y);

        if (p != null)
        {
            HasClip = p.HasClip || p._clipChildren;
            ClipRect = p._clipChildren ? (p.HasClip ? p.ClipRect.Intersect(p.WorldRect) : p.WorldRect) : p.ClipRect;
        }
        else
        {
            HasClip = false;
        }

        OnLayoutResolved(canvas);

        if (_layout != null) _layout.Arrange(this, canvas);
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c._active) { c.SelfDirty = true; continue; }
            if (_layout != null && !c._ignoreLayout) continue; // placed by Arrange
            c.Resolve(canvas, c.ComputeLocalRect(canvas, size));
        }
    }

    /// <summary>Called when this element's rect is known, before its children are placed.</summary>
    protected virtual void OnLayoutResolved(UICanvas canvas) { }

    // ---- coordinates ----

    /// <summary>Canvas point to this element's local space (origin at its rect's top-left, unscaled).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) => (canvasPoint - WorldOrigin) / WorldScale;
    public Vector2 LocalToCanvas(Vector2 localPoint) => WorldOrigin + localPoint * WorldScale;
    /// <summary>Centre of the element in window pixels (fly-in start and end points).</summary>
    public Vector2 ScreenCenter => ScreenRect.Center;

    // ---- per-frame, drawing, hit testing ----

    internal void UpdateTree(float unscaledDelta)
    {
        if (!_active) return;
        OnUpdate(unscaledDelta);
        // Index loop: an update may add children (a list creating rows).
        for (var i = 0; i < _children.Count; i++) _children[i].UpdateTree(unscaledDelta);
    }

    /// <summary>Per-frame work in real time (animations, inertia); runs for active elements only.</summary>
    protected internal virtual void OnUpdate(float unscaledDelta) { }

    /// <summary>Set while a raise layer draws and hit-tests this subtree above its overlay instead of in place.</summary>
    internal UIRaiseLayer? RaisedBy;

    /// <summary>True while a raise layer shows this element above its dimming overlay.</summary>
    public bool IsRaised => RaisedBy != null;

    internal void DrawTree(DrawList list, UICanvas canvas, float parentAlpha)
    {
        if (RaisedBy != null) return;
        DrawSubtree(list, canvas, parentAlpha);
    }

    internal void DrawSubtree(DrawList list, UICanvas canvas, float parentAlpha)
    {
        if (!_active) return;
        var alpha = parentAlpha * Alpha * EffectAlpha;
        if (alpha <= 0.001f) return;
        // Rows scrolled out of a clipped viewport cost nothing.
        if (HasClip && WorldRect.Width > 0 && WorldRect.Height > 0 && !ClipRect.Overlaps(WorldRect)) return;
        OnDraw(list, canvas, alpha);
        if (_children.Count == 0) return;
        if (_clipChildren) list.PushClip(canvas.ToScreen(WorldRect));
        for (var i = 0; i < _children.Count; i++) _children[i].DrawTree(list, canvas, alpha);
        if (_clipChildren) list.PopClip();
    }

    /// <summary>Emits this element's own drawing commands; <paramref name="alpha"/> already includes the ancestors'.</summary>
    protected virtual void OnDraw(DrawList list, UICanvas canvas, float alpha) { }

    internal UIElement? HitTest(Vector2 canvasPoint) => RaisedBy != null ? null : HitTestSubtree(canvasPoint);

    internal virtual UIElement? HitTestSubtree(Vector2 canvasPoint)
    {
        if (!_active || !BlocksRaycasts) return null;
        if (HasClip && !ClipRect.Contains(canvasPoint)) return null;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(canvasPoint);
            if (hit != null) return hit;
        }
        return RaycastTarget && WorldRect.Contains(canvasPoint) ? this : null;
    }

    // ---- pointer callbacks, dispatched by UIInputSystem ----

    /// <summary>Takes press, release and click (buttons, toggles, fields).</summary>
    protected internal virtual bool HandlesPress => false;
    /// <summary>Takes drags and the wheel (scroll areas).</summary>
    protected internal virtual bool HandlesDrag => false;
    protected internal virtual void OnPointerDown(in UIPointerEvent e) { }
    /// <summary>Release after a press on this element, wherever the pointer is; also when the press turns into a drag.</summary>
    protected internal virtual void OnPointerUp(in UIPointerEvent e) { }
    protected internal virtual void OnPointerClick(in UIPointerEvent e) { }
    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerExit() { }
    protected internal virtual void OnBeginDrag(in UIPointerEvent e) { }
    protected internal virtual void OnDrag(in UIPointerEvent e) { }
    protected internal virtual void OnEndDrag(in UIPointerEvent e) { }
    protected internal virtual void OnScroll(float notches) { }
    protected internal virtual void OnFocusChanged(bool focused) { }
    protected internal virtual void OnKeyboard(Input.InputState input) { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>One pointer event: positions in canvas units, delta since the last event.</summary>
public readonly record struct UIPointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace Caremont.Runtime.UI;

/// <summary>
/// Root of an overlay tree. Lays its tree out in reference-resolution units
/// and scales them to the window, blending between matching the width and
/// matching the height so one layout serves landscape and portrait windows.
/// </summary>
public sealed class UICanvas : UIElement
{
    private Vector2 _referenceResolution = new(1280, 720);
    private float _match = 0.5f;
    private Vector2 _screenSize = new(1280, 720);

    public UICanvas(string name = "Canvas") : base(name)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.Zero; Pivot = Vector2.Zero;
        UpdateScale();
    }

    /// <summary>The window size the layout was authored for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set { if (value.X > 0 && value.Y > 0 && _referenceResolution != value) { _referenceResolution = value; UpdateScale(); } }
    }

    /// <summary>0 scales with the window width, 1 with its height; in between blends the two logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set { value = Math.Clamp(value, 0, 1); if (_match != value) { _match = value; UpdateScale(); } }
    }

    private float _userScale = 1f;
    private Vector2 _minimumSize;

    /// <summary>The player's size for the overlay, 1 for the authored size; larger makes everything bigger.</summary>
    public float UserScale
    {
        get => _userScale;
        set
        {
            value = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
            if (_userScale != value) { _userScale = value; UpdateScale(); }
        }
    }

    /// <summary>
    /// Canvas units the layout needs at least: a user scale above 1 enlarges only until the canvas
    /// would get smaller than this (never below the authored size). Zero for no limit.
    /// </summary>
    public Vector2 MinimumSize
    {
        get => _minimumSize;
        set { if (_minimumSize != value) { _minimumSize = Vector2.Max(value, Vector2.Zero); UpdateScale(); } }
    }

    private float _fitted = 1f;

    /// <summary>The share of <see cref="UserScale"/> the window has room for (1.2 when 2 was asked but only 1.2 fits).</summary>
    public float AppliedUserScale => ScaleFactor / _fitted;

    /// <summary>Window size in pixels; the host sets it every frame (no work when unchanged).</summary>
    public Vector2 ScreenSize => _screenSize;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Canvas size in canvas units: the window divided by the scale factor.</summary>
    public Vector2 Size => _screenSize / ScaleFactor;

    /// <summary>Canvases with a higher order draw and catch the pointer above lower ones.</summary>
    public int SortOrder { get; set; }

    public ITextMeasurer TextMeasurer { get; set; } = FixedWidthTextMeasurer.Instance;

    /// <summary>Width over height of a named sprite, for images that preserve aspect; 0 or less when unknown.</summary>
    public Func<string, float>? SpriteAspect { get; set; }

    public void SetScreenSize(float width, float height)
    {
        var size = new Vector2(Math.Max(1, width), Math.Max(1, height));
        if (size == _screenSize) return;
        _screenSize = size;
        UpdateScale();
    }

    private void UpdateScale()
    {
        var lw = MathF.Log2(_screenSize.X / _referenceResolution.X);
        var lh = MathF.Log2(_screenSize.Y / _referenceResolution.Y);
        var fitted = MathF.Pow(2, lw + (lh - lw) * _match);
        _fitted = fitted;
        var scale = fitted * _userScale;
        if (_userScale > 1f)
        {
            // Enlarge only as far as the layout still fits the window.
            if (_minimumSize.X > 0) scale = MathF.Min(scale, _screenSize.X / _minimumSize.X);
            if (_minimumSize.Y > 0) scale = MathF.Min(scale, _screenSize.Y / _minimumSize.Y);
            scale = MathF.Max(scale, fitted);
        }
        ScaleFactor = scale;
        MarkLayoutDirty();
    }

    /// <summary>Brings the layout up to date; only dirty subtrees are recomputed.</summary>
    public void EnsureLayout()
    {
        if (SelfDirty)
        {
            var size = Size;
            Resolve(this, new Rect(0, 0, size.X, size.Y));
        }
        else if (ChildDirty)
        {
            LayoutDirty(this);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;
    public Rect ToScreen(Rect canvasRect) =>
        new(canvasRect.X * ScaleFactor, canvasRect.Y * ScaleFactor, canvasRect.Width * ScaleFactor, canvasRect.Height * ScaleFactor);

    /// <summary>
    /// Appends this canvas's drawing commands to <paramref name="list"/> (the
    /// caller clears it once per frame, so several canvases can share one).
    /// </summary>
    public void BuildDrawList(DrawList list)
    {
        EnsureLayout();
        DrawTree(list, this, 1f);
    }

    /// <summary>Topmost visible element that catches the pointer at a window point, or null.</summary>
    public UIElement? HitTestScreen(Vector2 screenPoint)
    {
        EnsureLayout();
        return HitTest(ScreenToCanvas(screenPoint));
    }

    /// <summary>The element that receives typed text (a text field), if any.</summary>
    public UIElement? Focused { get; private set; }

    /// <summary>Moves keyboard focus; null clears it. The old holder hears first.</summary>
    public void RequestFocus(UIElement? element)
    {
        if (Focused == element) return;
        var old = Focused;
        Focused = element;
        old?.OnFocusChanged(false);
        element?.OnFocusChanged(true);
    }

    /// <summary>Runs the per-frame work of every active element (animations, inertia).</summary>
    public void Update(float unscaledDelta)
    {
        EnsureLayout();
        UpdateTree(unscaledDelta);
    }
}

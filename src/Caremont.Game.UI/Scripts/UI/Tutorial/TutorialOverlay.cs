using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Physics;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Tutorial;

/// <summary>Where a hint points: an overlay element, a point of the hospital, or nowhere.</summary>
public readonly struct HintTarget
{
    private readonly UIElement? _element;
    private readonly Func<Vector3?>? _world;
    private readonly Func<BoxCollider?>? _volume;
    private readonly UIElement? _within;

    private HintTarget(UIElement? element, Func<Vector3?>? world, UIElement? within = null, Func<BoxCollider?>? volume = null)
    {
        _element = element;
        _world = world;
        _within = within;
        _volume = volume;
    }

    public static HintTarget None => default;
    public static HintTarget At(UIElement? element) => new(element, null);
    /// <summary>
    /// An element inside a card with text of its own (a panel's button): the arrow stays outside
    /// <paramref name="card"/>, so it hides none of what the card says.
    /// </summary>
    public static HintTarget At(UIElement? element, UIElement? card) => new(element, null, card);
    /// <summary>A point of the world, read every frame (the camera and the thing may move); null hides the pointer.</summary>
    public static HintTarget InWorld(Func<Vector3?> point) => new(null, point);

    /// <summary>
    /// A thing of the world by its tap volume: the rectangle is the volume's own outline on the
    /// screen, so the light falls on the room or crate itself at any zoom and window size.
    /// </summary>
    public static HintTarget InWorld(Func<BoxCollider?> volume) => new(null, null, null, volume);

    public bool IsNone => _element == null && _world == null && _volume == null;
    /// <summary>True for a target in the hospital (lit through the dim), false for an overlay element.</summary>
    public bool IsInWorld => _world != null || _volume != null;

    /// <summary>The rectangle of the card the target sits in, in canvas units, or null when it sits in none.</summary>
    public Rect? ResolveCard() =>
        _within is { } c && c.ActiveInHierarchy && c.WorldRect.Width > 0 ? c.WorldRect : null;

    /// <summary>The target's rectangle in canvas units, or null while it cannot be pointed at.</summary>
    public Rect? Resolve(UICanvas canvas, CameraComponent? camera)
    {
        if (_element != null)
            return _element.ActiveInHierarchy && _element.WorldRect.Width > 0 ? _element.WorldRect : null;
        if (camera == null || camera.IsDestroyed) return null;
        if (_volume != null) return _volume() is { IsActive: true } box ? WorldOutline.Of(canvas, camera, box) : null;
        if (_world?.Invoke() is not { } world) return null;
        var screen = camera.Camera.WorldToScreenPoint(world);
        if (screen.Z < 0) return null;
        var p = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        return new Rect(p.X - 40, p.Y - 40, 80, 80);
    }
}

/// <summary>
/// The guide's look: a dimming layer that sits just above the screen it dims (the game view, or
/// the store) and lifts the element to press above itself, and on top of everything a card with
/// the hint's text and a bouncing arrow at the target. The card keeps clear of the target (above
/// it when the target is low on the screen, below it otherwise). Neither part is a view, so Esc
/// never closes them.
/// </summary>
public sealed class TutorialOverlay : UIElement
{
    public const float CardWidth = 600f;
    /// <summary>Canvas units of light round a target in the hospital, beyond its own outline.</summary>
    public const float SpotlightMargin = 14f;
    /// <summary>Canvas units from the bottom edge to the card: over the bottom bar and the banner under it.</summary>
    public const float BottomClearance = 196f;
    private readonly UIRaiseLayer _dim;
    private readonly UIImage _card;
    private readonly UIText _text;
    private readonly UIText _arrow;
    private HintTarget _target;
    private bool _dimRequested;
    private float _time;

    /// <summary>Builds the dim under <paramref name="parent"/> and the hint layer on top of it.</summary>
    public static TutorialOverlay Build(UIElement parent, UIView cover, Scene? world)
    {
        var dim = parent.Add(new UIRaiseLayer("TutorialDim"));
        var overlay = parent.Add(new TutorialOverlay(dim) { Cover = cover, World = world });
        overlay.KeepOrder();
        return overlay;
    }

    private TutorialOverlay(UIRaiseLayer dim) : base("TutorialHints")
    {
        _dim = dim;
        _dim.SetActive(false);
        Stretch();
        // Only the card's Skip button catches the pointer: the layer must not cover what it points at.
        RaycastTarget = false;
        _card = UiKit.Panel(this, "Hint", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(CardWidth, CardHeight), UiKit.CardColor.WithAlpha(0.98f), 26);
        _card.RaycastTarget = false;
        var badge = UiKit.Panel(_card, "Badge", new Vector2(0, 0.5f), new Vector2(48, -8), new Vector2(60, 60), UiKit.Sun, 30);
        badge.RaycastTarget = false;
        UiKit.Label(badge, "Glyph", "!", 34, UiKit.Ink, bold: true).Stretch();
        _text = UiKit.Label(_card, "Text", "", 26, UiKit.Ink, bold: true, align: TextAlign.Left);
        _text.Wrap = true;
        _text.Stretch(left: 96, top: 8, right: 24, bottom: 36);
        _text.AutoSize = true;
        _text.MinFontSize = 18;
        _text.MaxFontSize = 26;
        SkipButton = _card.Add(new UIButton("SkipTour") { Color = UiKit.CardColor.WithAlpha(0f), PressedScale = 0.96f });
        SkipButton.Place(new Vector2(1, 1), new Vector2(-16, -6), new Vector2(150, 30), new Vector2(1, 1));
        var skip = UiKit.Label(SkipButton, "Label", Localization.Get("ui.tutorial.skip"), 18, UiKit.InkSoft, bold: true, align: TextAlign.Right);
        skip.Stretch();
        _arrow = UiKit.Label(this, "Pointer", "▼", 64, UiKit.Sun, bold: true);
        _arrow.Outline = UiKit.Ink;
        _arrow.Place(Vector2.Zero, Vector2.Zero, new Vector2(80, 80), new Vector2(0.5f));
        _arrow.SetActive(false);
        _card.SetActive(false);
    }

    public UIRaiseLayer Dim => _dim;
    /// <summary>The scene whose camera points at world targets.</summary>
    public Scene? World { get; init; }

    /// <summary>The screen the dim lies just above.</summary>
    public UIView? Cover
    {
        get => _cover;
        set
        {
            _cover = value;
            // At once: a tap in the very next frame must already find the dim in its new place.
            KeepOrder();
        }
    }

    private UIView? _cover;
    /// <summary>False hides the card and arrow for now (another popup is in front); the hint comes back after.</summary>
    public Func<bool>? MayShowHint { get; set; }
    public string HintText => _text.Text;
    public string? HintKey { get; private set; }
    public bool IsHintShown => HintKey != null && _card.ActiveInHierarchy;
    /// <summary>True while the arrow is placed at its target.</summary>
    public bool IsPointing => _arrow.ActiveInHierarchy;
    public bool IsDimmed => _dim.ActiveSelf;
    public UIElement Card => _card;
    /// <summary>"Skip tour" on the card; the session asks before it ends the tour.</summary>
    public UIButton SkipButton { get; }
    /// <summary>Whether the card offers "Skip tour" (not on the closing "all set").</summary>
    public bool OffersSkip
    {
        get => SkipButton.ActiveSelf;
        set => SkipButton.SetActive(value);
    }
    public UIElement Pointer => _arrow;

    /// <summary>Shows the hint of <paramref name="key"/> pointing at <paramref name="target"/>.</summary>
    public void ShowHint(string key, HintTarget target, string? text = null)
    {
        HintKey = key;
        _text.Text = text ?? Localization.Get(key);
        _target = target;
        Place();
    }

    public void HideHint()
    {
        HintKey = null;
        _target = HintTarget.None;
        Place();
    }

    /// <summary>Dims with nothing raised; <paramref name="worldTaps"/> lets taps on the dim reach the hospital.</summary>
    public void DimScreen(bool on, bool worldTaps = false)
    {
        _dimRequested = on;
        _dim.LetsWorldTapsThrough = on && worldTaps;
        RefreshDim();
    }

    public bool Raise(UIElement element)
    {
        var raised = _dim.Raise(element);
        RefreshDim();
        return raised;
    }

    public void Lower(UIElement element)
    {
        _dim.Lower(element);
        RefreshDim();
    }

    public void LowerAll()
    {
        _dim.LowerAll();
        _dimRequested = false;
        _dim.LetsWorldTapsThrough = false;
        RefreshDim();
    }

    private void RefreshDim() => _dim.SetActive(!_suspended && (_dimRequested || _dim.Raised.Count > 0));

    private bool _suspended;
    private readonly List<UIElement> _heldDown = new();

    /// <summary>
    /// True while a question about the tour itself is up: the dim steps back and the lifted
    /// buttons go back into their places under the question's shade (lifted, they were drawn
    /// over it), to be lifted again after.
    /// </summary>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            if (_suspended == value) return;
            _suspended = value;
            if (value)
            {
                _heldDown.Clear();
                _heldDown.AddRange(_dim.Raised);
                foreach (var e in _heldDown) _dim.Lower(e);
            }
            else
            {
                foreach (var e in _heldDown)
                    if (e.Canvas != null) _dim.Raise(e);
                _heldDown.Clear();
            }
            RefreshDim();
        }
    }

    protected override void OnUpdate(float unscaledDelta)
    {
        _time += unscaledDelta;
        KeepOrder();
        Place();
    }

    /// <summary>The dim right above its cover, the hints above everything.</summary>
    public void KeepOrder()
    {
        var parent = Parent;
        if (parent == null) return;
        if (Cover is { } cover && cover.Parent == parent && _dim.Parent == parent)
        {
            var at = cover.GetSiblingIndex() + 1;
            var now = _dim.GetSiblingIndex();
            if (now != at) _dim.SetSiblingIndex(now < at ? at - 1 : at);
        }
        if (GetSiblingIndex() != parent.Children.Count - 1) SetAsLastSibling();
    }

    public const float CardHeight = 112f, TopClearance = 110f, Gap = 24f, Edge = 12f;

    /// <summary>
    /// Elements the card keeps clear of besides its target (the title band of the screen the
    /// stage points into); the guide fills it as a stage changes screens.
    /// </summary>
    public List<UIElement> KeepClearOf { get; } = new();
    /// <summary>Elements the card keeps clear of whenever they show (the room panel), whatever the stage.</summary>
    public List<UIElement> AlwaysKeepClearOf { get; } = new();

    // Reused every frame: placing the card allocates nothing.
    private readonly List<Rect> _keep = new();

    /// <summary>
    /// Where a card of <paramref name="width"/> goes in a window of <paramref name="size"/>: the
    /// bottom band over the HUD's buttons or the top band under the header, whichever keeps off
    /// every rectangle of <paramref name="keep"/> (the one away from <paramref name="target"/>
    /// first), else just under or over the target, else beside it, always inside the window.
    /// With nowhere clear it takes the spot that covers least.
    /// </summary>
    public static Rect PlaceCard(Vector2 size, float width, Rect? target, List<Rect> keep)
    {
        width = MathF.Min(width, size.X - 2 * Edge);
        var x = (size.X - width) * 0.5f;
        var bottomY = MathF.Max(TopClearance, size.Y - BottomClearance - CardHeight);
        var bottom = new Rect(x, bottomY, width, CardHeight);
        var top = new Rect(x, MathF.Min(TopClearance, MathF.Max(Edge, size.Y - CardHeight - Edge)), width, CardHeight);
        if (target is not { } t) return Best(size, keep, bottom, top);
        var lowTarget = t.Center.Y > size.Y * 0.5f;
        var cx = Math.Clamp(t.Center.X - width * 0.5f, Edge, MathF.Max(Edge, size.X - width - Edge));
        var under = new Rect(cx, t.Bottom + Gap, width, CardHeight);
        var over = new Rect(cx, t.Y - Gap - CardHeight, width, CardHeight);
        var rightRoom = size.X - t.Right - Gap - Edge;
        var leftRoom = t.X - Gap - Edge;
        var side = MathF.Min(width, MathF.Max(rightRoom, leftRoom));
        var sideY = Math.Clamp(t.Center.Y - CardHeight * 0.5f, Edge, MathF.Max(Edge, size.Y - CardHeight - Edge));
        var beside = new Rect(rightRoom >= leftRoom ? t.Right + Gap : t.X - Gap - side, sideY, MathF.Max(side, 0), CardHeight);
        return lowTarget
            ? Best(size, keep, top, bottom, over, under, beside.Width >= 300f ? beside : top)
            : Best(size, keep, bottom, top, under, over, beside.Width >= 300f ? beside : bottom);
    }

    private static Rect Best(Vector2 size, List<Rect> keep, params ReadOnlySpan<Rect> spots)
    {
        var best = spots[0];
        var least = float.MaxValue;
        foreach (var spot in spots)
        {
            var covered = 0f;
            // Leaving the window counts as covering, a lot.
            var inside = spot.Intersect(new Rect(0, 0, size.X, size.Y));
            covered += (spot.Width * spot.Height - MathF.Max(0, inside.Width) * MathF.Max(0, inside.Height)) * 4f;
            foreach (var k in keep)
            {
                if (!spot.Overlaps(k)) continue;
                var o = spot.Intersect(k);
                covered += o.Width * o.Height + 1f;
            }
            if (covered <= 0f) return spot;
            if (covered < least)
            {
                least = covered;
                best = spot;
            }
        }
        return best;
    }

    private void Place()
    {
        var canvas = Canvas;
        var show = HintKey != null && canvas != null && (MayShowHint?.Invoke() ?? true);
        _card.SetActive(show);
        _dim.Spotlight = null;
        if (!show)
        {
            _arrow.SetActive(false);
            TargetRect = TargetCard = null;
            return;
        }
        var size = canvas!.Size;
        var target = _target.Resolve(canvas, World?.MainCamera);
        var card = target == null ? null : _target.ResolveCard();
        TargetRect = target;
        TargetCard = card;
        var bob = 10f * MathF.Sin(_time * 5f);
        // A plain target has its arrow over it (under it near the top); the card keeps off both.
        var above = target is { } tr && tr.Y > 100f;
        _keep.Clear();
        if (target is { } r0)
        {
            var zone = card ?? r0;
            _keep.Add(zone.Inflate(Gap));
            if (card == null)
                _keep.Add(above ? new Rect(r0.Center.X - PointerHalf, r0.Y - 44f - PointerHalf - 10f, 2 * PointerHalf, 2 * PointerHalf + 20f)
                    : new Rect(r0.Center.X - PointerHalf, r0.Bottom + 44f - PointerHalf - 10f, 2 * PointerHalf, 2 * PointerHalf + 20f));
        }
        foreach (var e in KeepClearOf)
            if (e.ActiveInHierarchy && e.WorldRect.Width > 0) _keep.Add(e.WorldRect);
        foreach (var e in AlwaysKeepClearOf)
            if (e.ActiveInHierarchy && e.WorldRect.Width > 0) _keep.Add(e.WorldRect);
        var hint = PlaceCard(size, CardWidth, card ?? target, _keep);
        _card.Place(Vector2.Zero, hint.Position, hint.Size, Vector2.Zero);
        if (target is not { } r)
        {
            _arrow.SetActive(false);
            return;
        }
        _arrow.SetActive(true);
        // A target in the hospital itself is left in the light (its own outline and a margin),
        // so it can be found under the dim.
        if (_target.IsInWorld && _dim.LetsWorldTapsThrough) _dim.Spotlight = r.Inflate(SpotlightMargin);
        if (card is { } within)
        {
            var (at, direction) = PointerBeside(size, r, within, hint);
            // The bob goes outwards only, so it never reaches into the card.
            _arrow.Text = GlyphFor(direction);
            _arrow.AnchoredPosition = at - direction * (PointerBob * 0.5f * (1f + MathF.Sin(_time * 5f)));
            return;
        }
        _arrow.Text = above ? "▼" : "▲";
        var y = above ? r.Y - 44f - bob : r.Bottom + 44f + bob;
        _arrow.AnchoredPosition = new Vector2(r.Center.X, y);
    }

    /// <summary>The rectangle the shown hint points at (canvas units), as placed this frame.</summary>
    public Rect? TargetRect { get; private set; }
    /// <summary>The card that rectangle sits in, when it sits in one.</summary>
    public Rect? TargetCard { get; private set; }

    /// <summary>The box the pointer covers over its whole bob from <paramref name="at"/>, outwards from the card.</summary>
    public static Rect PointerSweep(Vector2 at, Vector2 direction)
    {
        var far = at - direction * PointerBob;
        var min = Vector2.Min(at, far) - new Vector2(PointerHalf);
        var max = Vector2.Max(at, far) + new Vector2(PointerHalf);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>How far the pointer bobs away from a card, in canvas units.</summary>
    public const float PointerBob = 10f;
    /// <summary>Half the pointer's box, in canvas units.</summary>
    public const float PointerHalf = 40f;
    /// <summary>Least room between the pointer's box and the card it points into, its bob included.</summary>
    public const float PointerGap = 8f;

    private static string GlyphFor(Vector2 direction) =>
        direction.X > 0.5f ? "▶" : direction.X < -0.5f ? "◀" : direction.Y < 0 ? "▲" : "▼";

    /// <summary>
    /// Where the pointer goes for <paramref name="target"/> inside <paramref name="card"/>: just
    /// outside the card, level with the target on its nearer side (the roomier one for a target in
    /// the middle), else on the other side, else over or under the card in line with it; never
    /// over the hint card. Returns the pointer's
    /// centre at its nearest to the card and the direction it points in.
    /// </summary>
    public static (Vector2 at, Vector2 direction) PointerBeside(Vector2 size, Rect target, Rect card, Rect hint)
    {
        var near = PointerHalf + PointerGap;
        var y = Math.Clamp(target.Center.Y, PointerHalf, MathF.Max(PointerHalf, size.Y - PointerHalf));
        var x = Math.Clamp(target.Center.X, PointerHalf, MathF.Max(PointerHalf, size.X - PointerHalf));
        var right = (new Vector2(card.Right + near, y), new Vector2(-1, 0));
        var left = (new Vector2(card.X - near, y), new Vector2(1, 0));
        Span<(Vector2 at, Vector2 direction)> spots = stackalloc (Vector2, Vector2)[4];
        // The side the target sits nearer to (a row's button at its end), else the roomier one.
        var off = target.Center.X - card.Center.X;
        var rightFirst = MathF.Abs(off) > card.Width * 0.1f ? off > 0 : size.X - card.Right >= card.X;
        spots[0] = rightFirst ? right : left;
        spots[1] = rightFirst ? left : right;
        spots[2] = (new Vector2(x, card.Y - near), new Vector2(0, 1));
        spots[3] = (new Vector2(x, card.Bottom + near), new Vector2(0, -1));
        foreach (var (at, direction) in spots)
        {
            // The whole sweep of the bob must fit in the window and keep off the hint card.
            var sweep = PointerSweep(at, direction);
            if (sweep.X < 0 || sweep.Y < 0 || sweep.Right > size.X || sweep.Bottom > size.Y) continue;
            if (hint.Width > 0 && sweep.Overlaps(hint)) continue;
            return (at, direction);
        }
        return spots[0];
    }
}

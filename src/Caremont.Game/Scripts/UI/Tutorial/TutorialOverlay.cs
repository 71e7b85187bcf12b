using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Tutorial;

/// <summary>Where a hint points: an overlay element, a point of the hospital, or nowhere.</summary>
public readonly struct HintTarget
{
    private readonly UIElement? _element;
    private readonly Func<Vector3?>? _world;

    private HintTarget(UIElement? element, Func<Vector3?>? world)
    {
        _element = element;
        _world = world;
    }

    public static HintTarget None => default;
    public static HintTarget At(UIElement? element) => new(element, null);
    /// <summary>A point of the world, read every frame (the camera and the thing may move); null hides the pointer.</summary>
    public static HintTarget InWorld(Func<Vector3?> point) => new(null, point);

    public bool IsNone => _element == null && _world == null;

    /// <summary>The target's rectangle in canvas units, or null while it cannot be pointed at.</summary>
    public Rect? Resolve(UICanvas canvas)
    {
        if (_element != null)
            return _element.ActiveInHierarchy && _element.WorldRect.Width > 0 ? _element.WorldRect : null;
        if (_world?.Invoke() is not { } world) return null;
        var camera = CameraComponent.Main;
        if (camera == null || camera.IsDestroyed) return null;
        var screen = camera.Camera.WorldToScreenPoint(world);
        if (screen.Z < 0) return null;
        var p = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        return new Rect(p.X - 40, p.Y - 40, 80, 80);
    }
}

/// <summary>
/// The guide's look: a dimming layer that lifts the element to press above it, a card with the
/// hint's text and a bouncing arrow at the target. The card keeps clear of the target (above
/// it when the target is low on the screen, below it otherwise).
/// </summary>
public sealed class TutorialOverlay : UIElement
{
    public const float CardWidth = 600f;
    private readonly UIRaiseLayer _layer;
    private readonly UIImage _card;
    private readonly UIText _text;
    private readonly UIText _arrow;
    private readonly UIImage _badge;
    private HintTarget _target;
    private float _time;

    public TutorialOverlay() : base("TutorialOverlay")
    {
        Stretch();
        BlocksRaycasts = true;
        _layer = Add(new UIRaiseLayer("Dim"));
        _card = UiKit.Panel(_layer, "Hint", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(CardWidth, 96), UiKit.CardColor.WithAlpha(0.98f), 26);
        _card.RaycastTarget = false;
        _badge = UiKit.Panel(_card, "Badge", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(60, 60), UiKit.Sun, 30);
        _badge.RaycastTarget = false;
        var glyph = UiKit.Label(_badge, "Glyph", "!", 34, UiKit.Ink, bold: true);
        glyph.Stretch();
        _text = UiKit.Label(_card, "Text", "", 26, UiKit.Ink, bold: true, align: TextAlign.Left);
        _text.Wrap = true;
        _text.Stretch(left: 96, top: 10, right: 24, bottom: 10);
        _text.AutoSize = true;
        _text.MinFontSize = 18;
        _text.MaxFontSize = 26;
        _arrow = UiKit.Label(_layer, "Pointer", "▼", 64, UiKit.Sun, bold: true);
        _arrow.Outline = UiKit.Ink;
        _arrow.Place(Vector2.Zero, Vector2.Zero, new Vector2(80, 80), new Vector2(0.5f));
        _arrow.SetActive(false);
        SetActive(false);
    }

    public UIRaiseLayer Layer => _layer;
    public string HintText => _text.Text;
    public string? HintKey { get; private set; }
    /// <summary>True while the arrow is placed at its target.</summary>
    public bool IsPointing => _arrow.ActiveSelf;
    public UIElement Card => _card;
    public UIElement Pointer => _arrow;

    /// <summary>Shows the hint of <paramref name="key"/> pointing at <paramref name="target"/>.</summary>
    public void ShowHint(string key, HintTarget target, bool dim = true, bool worldTaps = false)
    {
        HintKey = key;
        _text.Text = Localization.Get(key);
        _target = target;
        _layer.Dimmed = dim;
        _layer.LetsWorldTapsThrough = worldTaps;
        // Without the dim the layer must not keep taps from anything.
        _layer.RaycastTarget = dim;
        SetActive(true);
        _card.SetActive(true);
        Place();
    }

    /// <summary>Hides the card and the arrow; raised elements stay raised (and the dim with them) until lowered.</summary>
    public void HideHint()
    {
        HintKey = null;
        _target = HintTarget.None;
        _card.SetActive(false);
        _arrow.SetActive(false);
        Refresh();
    }

    public void Raise(UIElement element)
    {
        _layer.Raise(element);
        Refresh();
    }

    public void Lower(UIElement element)
    {
        _layer.Lower(element);
        Refresh();
    }

    public void LowerAll()
    {
        _layer.LowerAll();
        Refresh();
    }

    // Up while there is a hint to read or something raised above the dim.
    private void Refresh() => SetActive(HintKey != null || _layer.Raised.Count > 0);

    protected override void OnUpdate(float unscaledDelta)
    {
        _time += unscaledDelta;
        Place();
    }

    private void Place()
    {
        var canvas = Canvas;
        if (canvas == null) return;
        var size = canvas.Size;
        var width = MathF.Min(CardWidth, size.X - 40f);
        var target = HintKey == null ? null : _target.Resolve(canvas);
        var low = target is { } t && t.Center.Y > size.Y * 0.5f;
        // Clear of the header at the top and of the bottom bar, on the side away from the target.
        if (low) _card.Place(new Vector2(0.5f, 0f), new Vector2(0, 110f), new Vector2(width, 96));
        else _card.Place(new Vector2(0.5f, 1f), new Vector2(0, -150f), new Vector2(width, 96));
        if (target is not { } r)
        {
            _arrow.SetActive(false);
            return;
        }
        _arrow.SetActive(true);
        var bob = 10f * MathF.Sin(_time * 5f);
        var above = r.Y > 100f;
        _arrow.Text = above ? "▼" : "▲";
        var y = above ? r.Y - 44f - bob : r.Bottom + 44f + bob;
        _arrow.AnchoredPosition = new Vector2(r.Center.X, y);
    }
}

using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace Caremont.Runtime.UI;

/// <summary>
/// A sprite or a plain coloured rectangle. Catches the pointer by default, so
/// a transparent full-screen image is a blocker.
/// </summary>
public class UIImage : UIElement
{
    public UIImage(string name = "Image", string? sprite = null) : base(name)
    {
        Sprite = sprite;
        RaycastTarget = true;
    }

    /// <summary>Sprite name resolved by the host; null draws a plain rectangle of <see cref="Color"/>.</summary>
    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplies <see cref="Color"/>; buttons drive it for their pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    public FillMethod FillMethod { get; set; }
    private float _fillAmount = 1f;
    /// <summary>0..1 share shown when <see cref="FillMethod"/> is set.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1); }
    /// <summary>Fill from the right, bottom, or anticlockwise instead of the left, top, or clockwise.</summary>
    public bool FillOrigin { get; set; }
    /// <summary>Letterboxes the sprite inside the rect using its width-to-height ratio.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Width over height of the sprite; 0 asks the canvas.</summary>
    public float Aspect { get; set; }

    protected override void OnDraw(DrawList list, UICanvas canvas, float alpha)
    {
        var color = Color * Tint;
        color = color.WithAlpha(color.a * alpha);
        if (color.a <= 0.001f) return;
        var rect = WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;

        if (PreserveAspect && Sprite != null)
        {
            var aspect = Aspect > 0 ? Aspect : canvas.SpriteAspect?.Invoke(Sprite) ?? 0;
            if (aspect > 0) rect = Fit(rect, aspect);
        }

        var screen = canvas.ToScreen(rect);
        if (Sprite == null)
        {
            // Linear fills of a plain rectangle are cut here; the host only fills sprites.
            if (FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
            {
                screen = CutLinear(screen, FillMethod, _fillAmount, FillOrigin);
                if (screen.Width <= 0 || screen.Height <= 0) return;
                list.FillRect(screen, color, CornerRadius * canvas.ScaleFactor);
                return;
            }
            list.FillRect(screen, color, CornerRadius * canvas.ScaleFactor);
            if (FillMethod == FillMethod.Radial360)
            {
                ref var fc = ref list[list.Count - 1];
                fc.Fill = FillMethod; fc.FillAmount = _fillAmount; fc.FillOrigin = FillOrigin;
            }
            return;
        }

        if (FillMethod != FillMethod.None && _fillAmount <= 0) return;
        list.Image(screen, Sprite, color, FillMethod, _fillAmount, Rotation);
        ref var c = ref list[list.Count - 1];
        c.FillOrigin = FillOrigin;
        c.CornerRadius = CornerRadius * canvas.ScaleFactor;
    }

    internal static Rect Fit(Rect rect, float aspect)
    {
        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height) { h = rect.Height; w = h * aspect; }
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    internal static Rect CutLinear(Rect r, FillMethod method, float amount, bool fromEnd)
    {
        if (method == FillMethod.Horizontal)
        {
            var w = r.Width * amount;
            return new Rect(fromEnd ? r.Right - w : r.X, r.Y, w, r.Height);
        }
        var h = r.Height * amount;
        return new Rect(r.X, fromEnd ? r.Bottom - h : r.Y, r.Width, h);
    }
}

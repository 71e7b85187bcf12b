using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace Caremont.Runtime.UI;

/// <summary>
/// A text drawn by the host, which also renders its &lt;sprite=N&gt; tags.
/// Does not catch the pointer unless <see cref="UIElement.RaycastTarget"/> is set.
/// </summary>
public class UIText : UIElement
{
    private string _text = "";
    private float _fontSize = 24;
    private bool _bold, _wrap, _autoSize;
    private float _minFontSize = 10, _maxFontSize = 24;
    private float _resolvedFontSize = 24;

    // Last measurement, so relayouts of unchanged texts cost no measuring.
    private string? _measuredText;
    private float _measuredSize;
    private bool _measuredBold;
    private Vector2 _measured;

    public UIText(string name = "Text", string text = "") : base(name) => _text = text ?? "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            if (_autoSize || FitWidth || FitHeight) MarkLayoutDirty();
        }
    }

    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _resolvedFontSize = value; MarkLayoutDirty(); } } }
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; MarkLayoutDirty(); } } }
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; MarkLayoutDirty(); } } }
    /// <summary>Outline colour; transparent means none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Shrinks the font from <see cref="MaxFontSize"/> down to <see cref="MinFontSize"/> until the text fits its rect.</summary>
    public bool AutoSize { get => _autoSize; set { if (_autoSize != value) { _autoSize = value; MarkLayoutDirty(); } } }
    public float MinFontSize { get => _minFontSize; set { _minFontSize = value; MarkLayoutDirty(); } }
    public float MaxFontSize { get => _maxFontSize; set { _maxFontSize = value; MarkLayoutDirty(); } }

    /// <summary>The size drawn: <see cref="FontSize"/>, or the auto-size result after layout.</summary>
    public float ResolvedFontSize => _autoSize ? _resolvedFontSize : _fontSize;

    private Vector2 Measure(UICanvas canvas, float size)
    {
        if (!ReferenceEquals(_measuredText, _text) || _measuredSize != size || _measuredBold != _bold)
        {
            _measured = _text.Length == 0 ? new Vector2(0, size * 1.2f) : canvas.TextMeasurer.Measure(_text, size, _bold);
            _measuredText = _text; _measuredSize = size; _measuredBold = _bold;
        }
        return _measured;
    }

    /// <summary>Size of the text at <paramref name="size"/>, wrapped to <paramref name="width"/> when wrapping is on.</summary>
    private Vector2 SizeAt(UICanvas canvas, float size, float width)
    {
        var m = Measure(canvas, size);
        if (!_wrap || width <= 0 || m.X <= width) return m;
        // The measurer knows no widths; estimate the wrapped lines from the width ratio.
        var lines = MathF.Ceiling(m.X / width);
        return new Vector2(width, m.Y * lines);
    }

    public override Vector2 GetPreferredSize(UICanvas canvas, float width) =>
        SizeAt(canvas, _autoSize ? _maxFontSize : _fontSize, width);

    protected override void OnLayoutResolved(UICanvas canvas)
    {
        if (!_autoSize) return;
        var rect = LocalRect;
        var max = Math.Max(_minFontSize, _maxFontSize);
        var size = max;
        for (; size > _minFontSize; size -= 1f)
        {
            var s = SizeAt(canvas, size, rect.Width);
            if (s.X <= rect.Width + 0.01f && s.Y <= rect.Height + 0.01f) break;
        }
        _resolvedFontSize = Math.Max(_minFontSize, size);
    }

    protected override void OnDraw(DrawList list, UICanvas canvas, float alpha)
    {
        if (_text.Length == 0) return;
        var color = Color.WithAlpha(Color.a * alpha);
        if (color.a <= 0.001f) return;
        var scale = WorldScale.Y * canvas.ScaleFactor;
        list.Text(canvas.ToScreen(WorldRect), _text, ResolvedFontSize * scale, color, Align, _bold, _wrap);
        if (Outline.a > 0) list[list.Count - 1].Outline = Outline.WithAlpha(Outline.a * alpha);
    }
}

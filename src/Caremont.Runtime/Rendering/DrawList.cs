using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Rendering;

public enum DrawCommandType
{
    /// <summary>Solid rectangle, optionally with rounded corners.</summary>
    FillRect,
    /// <summary>A named sprite stretched over the rect, with fill.</summary>
    Image,
    /// <summary>Text laid out in the rect; may contain &lt;sprite=N&gt; tags.</summary>
    Text,
    /// <summary>Restrict later commands to the rect (nested clips intersect).</summary>
    PushClip,
    PopClip,
    /// <summary>A straight stroke from <see cref="DrawCommand.LineFrom"/> to <see cref="DrawCommand.LineTo"/>.</summary>
    Line,
    /// <summary>A small 3D world drawn inside the rect (a preview), tinted by the colour's alpha.</summary>
    World,
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>One retained-UI drawing command, in window pixels (origin top-left, y down).</summary>
public struct DrawCommand
{
    public DrawCommandType Type;
    public Rect Rect;
    public Color Color;
    public float CornerRadius;
    public string? Sprite;
    public FillMethod Fill;
    /// <summary>0..1 share shown when <see cref="Fill"/> is not None.</summary>
    public float FillAmount;
    /// <summary>Fill from the right/top/clockwise-from-top end instead.</summary>
    public bool FillOrigin;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Bold;
    public bool Wrap;
    /// <summary>Outline colour for text; transparent means none.</summary>
    public Color Outline;
    /// <summary>Rotation in radians about the rect centre (images only).</summary>
    public float Rotation;
    /// <summary>End points and width of a line, in window pixels (its rect is their bounding box).</summary>
    public Vector2 LineFrom;
    public Vector2 LineTo;
    public float Thickness;
    /// <summary>The world a <see cref="DrawCommandType.World"/> command shows.</summary>
    public IWorldSource? World;
}

/// <summary>
/// Drawing commands produced by the UI tree each frame and consumed by the
/// host. Reused between frames so steady frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);
    public ref DrawCommand this[int index] => ref _items[index];

    /// <summary>Empties the list and lets go of what it drew: a world or a text of a screen now gone must not stay reachable from it.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public ref DrawCommand Add(DrawCommandType type)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Type = type;
        c.Color = Color.White;
        return ref c;
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0)
    {
        ref var c = ref Add(DrawCommandType.FillRect);
        c.Rect = rect; c.Color = color; c.CornerRadius = cornerRadius;
    }

    public void Image(Rect rect, string sprite, Color tint, FillMethod fill = FillMethod.None, float fillAmount = 1f, float rotation = 0)
    {
        ref var c = ref Add(DrawCommandType.Image);
        c.Rect = rect; c.Sprite = sprite; c.Color = tint; c.Fill = fill; c.FillAmount = fillAmount; c.Rotation = rotation;
    }

    public void Text(Rect rect, string text, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false)
    {
        ref var c = ref Add(DrawCommandType.Text);
        c.Rect = rect; c.Text = text; c.FontSize = fontSize; c.Color = color; c.Align = align; c.Bold = bold; c.Wrap = wrap;
        c.Outline = Color.Clear;
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        ref var c = ref Add(DrawCommandType.Line);
        c.LineFrom = from; c.LineTo = to; c.Thickness = thickness; c.Color = color;
        c.Rect = new Rect(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y), MathF.Abs(to.X - from.X), MathF.Abs(to.Y - from.Y));
    }

    public void PushClip(Rect rect)
    {
        ref var c = ref Add(DrawCommandType.PushClip);
        c.Rect = rect;
    }

    public void PopClip() => Add(DrawCommandType.PopClip);

    /// <summary>A 3D world drawn into <paramref name="rect"/> (the host renders it off screen first).</summary>
    public void World(Rect rect, IWorldSource world, Color tint)
    {
        ref var c = ref Add(DrawCommandType.World);
        c.Rect = rect; c.World = world; c.Color = tint;
    }
}

/// <summary>Measures text as the host will draw it, so layouts can size to content.</summary>
public interface ITextMeasurer
{
    /// <summary>Size in pixels of the text at the font size; &lt;sprite=N&gt; tags count as one em each.</summary>
    Vector2 Measure(string text, float fontSize, bool bold = false);
}

/// <summary>Approximate measurer for headless runs and tests.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public static readonly FixedWidthTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        var lines = 1;
        var longest = 0;
        var current = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n') { lines++; longest = Math.Max(longest, current); current = 0; continue; }
            if (text[i] == '<' && string.CompareOrdinal(text, i, "<sprite=", 0, 8) == 0)
            {
                var end = text.IndexOf('>', i);
                if (end > 0) { current += 2; i = end; continue; }
            }
            current++;
        }
        longest = Math.Max(longest, current);
        return new Vector2(longest * fontSize * 0.55f, lines * fontSize * 1.2f);
    }
}

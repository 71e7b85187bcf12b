/*
 * Stacks an element's children into a column or row in two separate steps. GetPreferredSize only
 * measures: it adds up the children and padding so the owner can be sized to its content. Arrange
 * then reads the owner's LocalRect, which must already hold its final size, and hands each
 * laid-out child its rectangle through Resolve. Both steps share the same settings and the same
 * Laid filter, and changing a setting marks the owner's layout dirty rather than moving anything
 * at once.
 */
using System.Numerics;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.UI;

public enum LayoutDirection { Vertical, Horizontal }

/// <summary>Where children sit inside the padded area when they do not fill it.</summary>
public enum ChildAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its element one after another in a column
/// or a row. Each child keeps its preferred size on the main axis; on the
/// cross axis it keeps its own size, or fills the padded area when
/// <see cref="ExpandCrossAxis"/> is set. Give the owner <c>FitHeight</c>
/// (column) or <c>FitWidth</c> (row) to make it grow with its content, as a
/// scroll area's content does.
/// </summary>
public sealed class UILayoutGroup
{
    private LayoutDirection _direction;
    private float _spacing;
    private Padding _padding;
    private ChildAlignment _alignment;
    private bool _expand = true;

    public UILayoutGroup(LayoutDirection direction = LayoutDirection.Vertical, float spacing = 0)
    {
        _direction = direction;
        _spacing = spacing;
    }

    public static UILayoutGroup Vertical(float spacing = 0) => new(LayoutDirection.Vertical, spacing);
    public static UILayoutGroup Horizontal(float spacing = 0) => new(LayoutDirection.Horizontal, spacing);

    /// <summary>
    /// While this is null, the setters below only store their value and no relayout is requested.
    /// </summary>
    internal UIElement? Owner { get; set; }

    /// <summary>
    /// The setters do not compare with the old value, so assigning an equal one still marks the
    /// layout dirty.
    /// </summary>
    public LayoutDirection Direction { get => _direction; set { _direction = value; Owner?.MarkLayoutDirty(); } }
    public float Spacing { get => _spacing; set { _spacing = value; Owner?.MarkLayoutDirty(); } }
    public Padding Padding { get => _padding; set { _padding = value; Owner?.MarkLayoutDirty(); } }
    public ChildAlignment ChildAlignment { get => _alignment; set { _alignment = value; Owner?.MarkLayoutDirty(); } }
    /// <summary>Children fill the padded area across the main axis (full-width rows in a column).</summary>
    public bool ExpandCrossAxis { get => _expand; set { _expand = value; Owner?.MarkLayoutDirty(); } }

    private bool Vert => _direction == LayoutDirection.Vertical;

    /// <summary>
    /// Every loop must use this same test: a child that fails it takes no length and no spacing,
    /// and gets no rectangle from Arrange.
    /// </summary>
    private static bool Laid(UIElement c) => c.ActiveSelf && !c.IgnoreLayout;

    public Vector2 GetPreferredSize(UIElement owner, UICanvas canvas, float width)
    {
        float main = 0, cross = 0;
        var n = 0;
        // -1 stands for "no width given". Padding wider than the width also makes this negative,
        // and the children then fall back to their own widths.
        var innerWidth = width > 0 ? width - _padding.Horizontal : -1;
        var children = owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Laid(c)) continue;
            var childWidth = Vert && _expand && innerWidth > 0 ? innerWidth : -1;
            if (childWidth < 0 && Vert) childWidth = c.FitWidth ? -1 : c.SizeDelta.X;
            var pref = c.GetPreferredSize(canvas, childWidth);
            // A child may report less than the width it was given, as a short text does, so the
            // column counts the assigned width.
            if (Vert && childWidth > 0) pref.X = childWidth;
            main += Vert ? pref.Y : pref.X;
            cross = Math.Max(cross, Vert ? pref.X : pref.Y);
            n++;
        }
        // Gaps lie only between children: three of 40 with spacing 10 give 120 + 20 = 140.
        if (n > 1) main += _spacing * (n - 1);
        return Vert
            ? new Vector2(cross + _padding.Horizontal, main + _padding.Vertical)
            : new Vector2(main + _padding.Horizontal, cross + _padding.Vertical);
    }

    internal void Arrange(UIElement owner, UICanvas canvas)
    {
        var size = owner.LocalRect.Size;
        var inner = new Vector2(size.X - _padding.Horizontal, size.Y - _padding.Vertical);
        var (hAlign, vAlign) = Split(_alignment);

        // First pass: total main-axis length, for centring or end alignment.
        float total = 0;
        var n = 0;
        for (var i = 0; i < owner.Children.Count; i++)
        {
            var c = owner.Children[i];
            if (!Laid(c)) continue;
            total += MainSize(c, canvas, inner);
            n++;
        }
        if (n > 1) total += _spacing * (n - 1);
        var free = (Vert ? inner.Y : inner.X) - total;
        // With 200 available, a total of 140 and centring, the lead is 0.5 * 60 = 30. Overflowing
        // content gets no lead, so it starts at the padding and runs past the far end.
        var lead = (Vert ? vAlign : hAlign) * Math.Max(0, free);

        var pos = (Vert ? _padding.Top : _padding.Left) + lead;
        for (var i = 0; i < owner.Children.Count; i++)
        {
            var c = owner.Children[i];
            if (!Laid(c)) continue;
            Vector2 childSize;
            if (Vert)
            {
                var w = _expand ? inner.X : c.FitWidth ? c.GetPreferredSize(canvas, -1).X : c.SizeDelta.X;
                // Height is measured at the final width, because wrapped text grows taller as it
                // narrows.
                childSize = new Vector2(w, c.GetPreferredSize(canvas, w).Y);
                // Not clamped: a centred child 40 wider than the area sticks out 20 on either
                // side.
                var x = _padding.Left + (inner.X - w) * hAlign;
                c.Resolve(canvas, new Rect(x, pos, childSize.X, childSize.Y));
                pos += childSize.Y + _spacing;
            }
            else
            {
                var pref = c.GetPreferredSize(canvas, c.FitWidth ? -1 : c.SizeDelta.X);
                var h = _expand ? inner.Y : pref.Y;
                var y = _padding.Top + (inner.Y - h) * vAlign;
                c.Resolve(canvas, new Rect(pos, y, pref.X, h));
                pos += pref.X + _spacing;
            }
        }
    }

    /// <summary>
    /// Must follow the same size rules as the second pass in Arrange, or centred and end-aligned
    /// children land off their mark.
    /// </summary>
    private float MainSize(UIElement c, UICanvas canvas, Vector2 inner)
    {
        if (Vert)
        {
            var w = _expand ? inner.X : c.FitWidth ? c.GetPreferredSize(canvas, -1).X : c.SizeDelta.X;
            return c.GetPreferredSize(canvas, w).Y;
        }
        return c.GetPreferredSize(canvas, c.FitWidth ? -1 : c.SizeDelta.X).X;
    }

    /// <summary>
    /// Gives the share of free space put before the content, with 0 for left or top and 1 for right
    /// or bottom. BottomRight falls to the default arm.
    /// </summary>
    private static (float h, float v) Split(ChildAlignment a) => a switch
    {
        ChildAlignment.TopLeft => (0, 0), ChildAlignment.Top => (0.5f, 0), ChildAlignment.TopRight => (1, 0),
        ChildAlignment.Left => (0, 0.5f), ChildAlignment.Center => (0.5f, 0.5f), ChildAlignment.Right => (1, 0.5f),
        ChildAlignment.BottomLeft => (0, 1), ChildAlignment.Bottom => (0.5f, 1), _ => (1, 1),
    };
}

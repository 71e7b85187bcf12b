/*
 * Holds the shared colours and the element builders that the popups and screens are put together
 * from. Fill, Panel, Label and Button each create one element, add it to the parent they are given
 * and return it for further changes. Card and Popup build on them, pairing a panel with a shadow
 * and a view with a backdrop. The builders keep no state of their own, so the tree under the
 * parent is the whole result, and the order of calls is the order of the children.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Common;

/// <summary>The game's palette and small builders so every screen looks of one piece.</summary>
public static class UiKit
{
    public static readonly Color Teal = Color.FromHex("#0B6E78");
    public static readonly Color TealDark = Color.FromHex("#06535B");
    public static readonly Color TealLight = Color.FromHex("#2FB3B0");
    public static readonly Color Mint = Color.FromHex("#CFF5EE");
    public static readonly Color Sun = Color.FromHex("#FFD166");
    public static readonly Color Coral = Color.FromHex("#EF5B5B");
    public static readonly Color Ink = Color.FromHex("#1F2D3A");
    public static readonly Color InkSoft = Color.FromHex("#5B6B7A");
    public static readonly Color CardColor = Color.FromHex("#FFFFFF");
    /// <summary>The faint mint of the cards that hold lists of tiles.</summary>
    public static readonly Color CardTint = Color.FromHex("#F3FBF9");
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    public static UIImage Fill(UIElement parent, string name, Color color)
    {
        var img = parent.Add(new UIImage(name) { Color = color });
        img.Stretch();
        return img;
    }

    /// <summary>
    /// The pivot is the panel's centre, so position is the offset of that centre from the anchor
    /// point. A caller that wants the position to mean the top edge must change Pivot afterwards,
    /// as the header bands do.
    /// </summary>
    public static UIImage Panel(UIElement parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 0)
    {
        var img = parent.Add(new UIImage(name) { Color = color, CornerRadius = radius });
        img.Place(anchor, position, size, new Vector2(0.5f));
        return img;
    }

    /// <summary>A card with a soft drop shadow under it.</summary>
    public static UIImage Card(UIElement parent, string name, Vector2 size, float radius = 24)
    {
        // Added before the card so that the card is drawn over it. It reaches 4 units past each
        // side, hence the radius of 4 more, and sits 8 lower: 12 units show below the card and
        // none above.
        var shadow = Panel(parent, name + "Shadow", new Vector2(0.5f), new Vector2(0, 8), size + new Vector2(8, 8), new Color(0, 0, 0, 0.25f), radius + 4);
        shadow.RaycastTarget = false;
        // Only the card is returned; the shadow is its sibling, not its child, so moving or hiding
        // the card leaves the shadow where it was.
        return Panel(parent, name, new Vector2(0.5f), Vector2.Zero, size, CardColor, radius);
    }

    public static UIText Label(UIElement parent, string name, string text, float size, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        return parent.Add(new UIText(name, text) { FontSize = size, Color = color, Bold = bold, Align = align });
    }

    public static UIButton Button(UIElement parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        // Half the height as radius gives round ends, and a full circle when width equals height:
        // 56 by 56 gets a radius of 28.
        var b = parent.Add(new UIButton(name) { Color = color, CornerRadius = size.Y * 0.5f });
        b.Place(anchor, position, size, new Vector2(0.5f));
        // The text scales with the button's height alone, so a height of 60 gives size 27 and a
        // long caption needs a wider button.
        var label = Label(b, "Label", text, size.Y * 0.45f, Color.White, bold: true);
        label.Stretch();
        return b;
    }

    /// <summary>A full-screen view with a shaded backdrop that swallows taps behind it.</summary>
    public static UIView Popup(UIElement parent, string category, string name, ViewTransition transition = ViewTransition.FadeScale)
    {
        var view = parent.Add(new UIView(category, name, transition));
        view.Stretch();
        // First child of the view, so whatever the caller adds later lies above it and still
        // receives taps.
        var shade = Fill(view, "Shade", Shade);
        shade.RaycastTarget = true;
        return view;
    }
}

/*
 * Draws small store pictures by adding flat panels and text glyphs to an element the caller
 * supplies. Each public method composes one picture through the helpers P and G, which place a
 * piece by its offset from the element's centre, with y growing downwards. Pieces are added back
 * to front, so the order of calls decides what covers what. Nothing is cleared first, so a second
 * call on the same element adds a second set.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Store;

/// <summary>The store's pictures, drawn from panels and the font's symbols like the rest of the overlay.</summary>
internal static class StoreArt
{
    private static readonly Color Gold = Color.FromHex("#E7A912");
    private static readonly Color GoldDark = Color.FromHex("#B9800A");
    private static readonly Color Gem = Color.FromHex("#2FB3B0");

    /// <summary>
    /// Takes no part in raycasts, so the picture does not catch clicks meant for what lies beneath
    /// it. A radius of half the side makes a square panel a circle, as with 80 and 40 in Boost.
    /// </summary>
    private static UIImage P(UIElement parent, string name, float x, float y, float w, float h, Color c, float r = 0)
    {
        var p = UiKit.Panel(parent, name, new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h), c, r);
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>
    /// The text box scales with the glyph: size 34 gets 54.4 by 47.6. Without an outline argument
    /// the label keeps the one it was created with.
    /// </summary>
    private static UIText G(UIElement parent, string name, string glyph, float size, float x, float y, Color c, Color? outline = null)
    {
        var t = UiKit.Label(parent, name, glyph, size, c, bold: true);
        t.Place(new Vector2(0.5f), new Vector2(x, y), new Vector2(size * 1.6f, size * 1.4f));
        if (outline is { } o) t.Outline = o;
        return t;
    }

    public static void Gift(UIElement art)
    {
        P(art, "Shadow", 0, 44, 120, 14, new Color(0, 0, 0, 0.15f), 7);
        P(art, "Body", 0, 14, 96, 62, UiKit.Coral, 8);
        P(art, "Lid", 0, -22, 108, 20, Color.FromHex("#D94848"), 6);
        P(art, "RibbonV", 0, 4, 16, 84, UiKit.Sun);
        P(art, "BowL", -16, -38, 30, 18, UiKit.Sun, 9);
        P(art, "BowR", 16, -38, 30, 18, UiKit.Sun, 9);
        G(art, "Coin", "<sprite=0>", 34, 66, 18, Color.White);
    }

    public static void Boost(UIElement art, string text, Color disc)
    {
        P(art, "Ring", 0, 0, 92, 92, Color.White.WithAlpha(0.8f), 46);
        // Laid over the 92-wide ring, the 80-wide disc leaves a rim of 6 units.
        P(art, "Disc", 0, 0, 80, 80, disc, 40);
        G(art, "Text", text, 34, 0, 0, Color.White, UiKit.TealDark);
        G(art, "Arrow", "▲", 26, 56, -20, UiKit.Coral, Color.White);
        G(art, "Coin", "<sprite=0>", 26, -58, 20, Color.White);
    }

    public static void Door(UIElement art)
    {
        P(art, "Glow", 0, 2, 104, 104, UiKit.Sun.WithAlpha(0.45f), 52);
        P(art, "Frame", 0, 6, 70, 92, GoldDark, 8);
        // The leaves span -32 to -2 and 2 to 32, so the darker frame shows as a 4-unit gap between
        // them and a 3-unit edge outside.
        P(art, "DoorL", -17, 10, 30, 80, Gold, 4);
        P(art, "DoorR", 17, 10, 30, 80, Gold, 4);
        P(art, "Knob", 6, 12, 8, 8, Color.White, 4);
        G(art, "Star", "✦", 26, 52, -30, Color.White, GoldDark);
        G(art, "x5", "x5", 22, -56, -30, UiKit.Coral, Color.White);
    }

    public static void Broom(UIElement art)
    {
        P(art, "Floor", 0, 42, 150, 10, new Color(0, 0, 0, 0.12f), 5);
        var stick = P(art, "Stick", 10, -6, 10, 90, Color.FromHex("#8D6E63"), 5);
        // P has no rotation parameter, so the stick is tilted after it is placed.
        stick.Rotation = 0.35f;
        P(art, "Brush", -8, 34, 54, 22, Color.FromHex("#F2C14E"), 6);
        P(art, "Band", -8, 24, 56, 6, Color.FromHex("#6D4C41"), 3);
        G(art, "Spark1", "✦", 18, -50, -18, Color.White);
        G(art, "Spark2", "✦", 14, 48, 8, Color.White);
    }

    public static void Box(UIElement art, bool gold)
    {
        var body = gold ? Gold : UiKit.TealLight;
        var dark = gold ? GoldDark : UiKit.Teal;
        var ribbon = gold ? Color.FromHex("#FFF3C4") : UiKit.Coral;
        if (gold) P(art, "Glow", 0, 0, 108, 108, UiKit.Sun.WithAlpha(0.5f), 54);
        P(art, "Shadow", 0, 44, 110, 12, new Color(0, 0, 0, 0.15f), 6);
        P(art, "Body", 0, 14, 92, 58, body, 8);
        P(art, "Band", 0, 34, 92, 18, dark, 8);
        P(art, "Lid", 0, -20, 102, 22, dark, 6);
        // Shares its top edge at -31 with the lid but is 4 units shorter, so a dark strip remains
        // along the lid's lower edge.
        P(art, "LidTop", 0, -22, 102, 18, body, 6);
        P(art, "RibbonV", 0, 4, 16, 72, ribbon);
        P(art, "BowL", -13, -36, 24, 16, ribbon, 8);
        P(art, "BowR", 13, -36, 24, 16, ribbon, 8);
        G(art, "Mark", gold ? "★" : "✚", 22, -28, 14, Color.White, dark);
    }

    public static void Gems(UIElement art, int count)
    {
        P(art, "Shadow", 0, 42, 40 + count * 14, 12, new Color(0, 0, 0, 0.12f), 6);
        // Only 1 and 3 have their own layouts; any other count draws six gems, while the shadow
        // above still widens with the number passed: 54 for 1, 82 for 3, 124 for 6. Lower gems
        // come first so that upper ones overlap them.
        var places = count switch
        {
            1 => new[] { new Vector2(0, 0) },
            3 => new[] { new Vector2(-30, 10), new Vector2(30, 10), new Vector2(0, -12) },
            _ => new[] { new Vector2(-48, 18), new Vector2(0, 18), new Vector2(48, 18), new Vector2(-24, -10), new Vector2(24, -10), new Vector2(0, -36) },
        };
        // Must follow the same cases as the layouts, since gems shrink as more share the space.
        var size = count == 1 ? 64f : count == 3 ? 48f : 38f;
        for (var i = 0; i < places.Length; i++)
            G(art, "Gem" + i, "◆", size, places[i].X, places[i].Y, i % 2 == 0 ? Gem : Color.FromHex("#58D3CF"), Color.White);
    }
}

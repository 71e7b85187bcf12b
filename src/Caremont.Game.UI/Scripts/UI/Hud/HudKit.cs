/*
 * Builds the HUD's round, pill and bar buttons, its alert dot and its chart picture out of UiKit
 * panels and labels. Each method adds its element to the parent it is given and keeps no state, so
 * wiring clicks and switching visibility stay with the caller. Callers may rely on the order in
 * which children are added, as some fetch a button's label by index.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Hud;

/// <summary>The HUD's button shapes, shared by its pieces so they all look one family.</summary>
internal static class HudKit
{
    public static UIButton RoundButton(UIElement root, string name, string glyph, Vector2 anchor, Vector2 pos, Color color, Color? ink = null)
    {
        // The radius is half the 68-unit side, which makes the square a circle.
        var b = root.Add(new UIButton(name) { Color = color, CornerRadius = 34 });
        b.Place(anchor, pos, new Vector2(68, 68), new Vector2(0.5f));
        if (glyph.Length > 0) UiKit.Label(b, "Glyph", glyph, 34, ink ?? Color.White, bold: true).Stretch();
        return b;
    }

    public static UIButton PillButton(UIElement root, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Color? ink = null)
    {
        // Half the height as radius gives fully round ends at whatever size is asked for.
        var b = root.Add(new UIButton(name) { Color = color, CornerRadius = size.Y * 0.5f });
        b.Place(anchor, pos, size, new Vector2(0.5f));
        // The label is added even for empty text, so child 0 is there for callers that fill it in
        // later. Its font follows the height: a 60-unit pill gets 22.8.
        var label = UiKit.Label(b, "Label", text, size.Y * 0.38f, ink ?? Color.White, bold: true);
        label.Stretch(left: 12, right: 12);
        return b;
    }

    public static UIButton BarButton(UIElement bar, string name, string glyph, string label, int index)
    {
        var b = bar.Add(new UIButton(name) { Color = UiKit.CardColor, CornerRadius = 24 });
        // Centres sit 140 apart and buttons are 128 wide, leaving a gap of 12: index 0 is centred
        // at 70, index 1 at 210.
        b.Place(new Vector2(0, 0.5f), new Vector2(70 + index * 140, 0), new Vector2(128, 100), new Vector2(0.5f));
        var g = UiKit.Label(b, "Glyph", glyph, 40, UiKit.Teal, bold: true);
        g.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(120, 50), new Vector2(0.5f, 0));
        var t = UiKit.Label(b, "Label", label, 18, UiKit.Ink, bold: true);
        t.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(124, 26), new Vector2(0.5f, 1));
        return b;
    }

    public static UIElement Dot(UIElement parent)
    {
        var dot = UiKit.Panel(parent, "Dot", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(24, 24), UiKit.Coral, 12);
        UiKit.Label(dot, "Mark", "!", 16, Color.White, bold: true).Stretch();
        return dot;
    }

    /// <summary>Three rising bars: the statistics button's picture, drawn with plain rectangles.</summary>
    public static void ChartGlyph(UIElement button)
    {
        for (var i = 0; i < 3; i++)
        {
            var h = 14f + i * 9f;
            // Heights are 14, 23 and 32; taking half the height off the position lines the bars up
            // on one base.
            var bar = UiKit.Panel(button, "Bar" + i, new Vector2(0.5f), new Vector2(-12 + i * 12, 15 - h * 0.5f), new Vector2(8, h), Color.White, 2);
            bar.RaycastTarget = false;
        }
    }
}

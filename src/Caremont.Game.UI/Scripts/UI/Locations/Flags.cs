/*
 * Draws country flags from plain rectangles and rounded images, with no textures. Build makes an
 * empty framed badge once, and Paint can then be called on it repeatedly to fill the inner area
 * for a given country. Shapes are placed by fractions of that area through Band and Span, so they
 * follow the badge's size.
 */
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Locations;

/// <summary>Small flag badges built from plain shapes, one per country.</summary>
public static class Flags
{
    private static readonly Color Red = Color.FromHex("#D7263D");
    private static readonly Color Blue = Color.FromHex("#1D3F8F");
    private static readonly Color White = Color.FromHex("#FFFFFF");

    public static UIElement Build(UIElement parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The frame is 8 larger than the requested size and the inner area is inset by 4 on each
        // side, so the painted part matches the request: 120 by 80 gives a 128 by 88 frame.
        var frame = UiKit.Panel(parent, name, anchor, position, size + new Vector2(8, 8), Color.FromHex("#DDE3E8"), 10);
        var flag = frame.Add(new UIElement("Flag") { ClipChildren = true });
        flag.Stretch(4, 4, 4, 4);
        return frame;
    }

    /// <summary>Paints the flag of <paramref name="country"/> into a badge made by <see cref="Build"/>.</summary>
    public static void Paint(UIElement badge, Country country)
    {
        var flag = badge.Find("Flag");
        if (flag == null) return;
        // Clears the previous flag so that repainting a badge does not pile up shapes.
        flag.DestroyChildren();
        switch (country)
        {
            case Country.Japan:
                UiKit.Fill(flag, "Field", White);
                // Taking off 8 removes the frame margin. An 88 high badge leaves 80, so the disc
                // is 44.8 across, and a corner radius of half that makes it round.
                var d = (badge.SizeDelta.Y - 8) * 0.56f;
                flag.Add(new UIImage("Sun") { Color = Red, CornerRadius = d * 0.5f }).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(d, d));
                break;
            case Country.France:
                Band(flag, "Blue", 0f, 1f / 3f, Blue, vertical: true);
                Band(flag, "White", 1f / 3f, 2f / 3f, White, vertical: true);
                Band(flag, "Red", 2f / 3f, 1f, Red, vertical: true);
                break;
            // Every country without its own case gets this striped flag, so a new country needs a
            // case to look different.
            default:
                for (var i = 0; i < 7; i++)
                    Band(flag, "Stripe" + i, i / 7f, (i + 1) / 7f, i % 2 == 0 ? Red : White, vertical: false);
                // Added after the stripes so that it covers them. A height of 4/7 ends exactly on
                // the lower edge of the fourth stripe.
                Span(flag.Add(new UIImage("Canton") { Color = Blue }), Vector2.Zero, new Vector2(0.42f, 4f / 7f));
                break;
        }
    }

    private static void Band(UIElement flag, string name, float from, float to, Color color, bool vertical)
    {
        var band = flag.Add(new UIImage(name) { Color = color });
        Span(band, vertical ? new Vector2(from, 0) : new Vector2(0, from), vertical ? new Vector2(to, 1) : new Vector2(1, to));
    }

    /// <summary>
    /// Anchors hold the two corners as fractions of the parent, and a zero SizeDelta adds nothing
    /// to them. A vertical band from 1/3 to 2/3 of a 120 wide flag therefore covers 40 to 80.
    /// </summary>
    private static void Span(UIElement e, Vector2 min, Vector2 max)
    {
        e.AnchorMin = min;
        e.AnchorMax = max;
        e.Pivot = new Vector2(0.5f);
        e.SizeDelta = Vector2.Zero;
        e.AnchoredPosition = Vector2.Zero;
    }
}

/*
 * Draws the sponsor's picture for the rewarded overlay out of nested panels and labels, then moves
 * them without creating anything new. The constructor builds glow, bubbles, bottle and fruit slice
 * in that order, from back to front, and remembers a home position for the bottle and the slice.
 * Animate works out every position from the time it is given and keeps no state between calls, so
 * a held time freezes the picture and a time of zero restarts it.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Ads;

/// <summary>
/// The house sponsor's bottle of vitamin fizz, drawn from rounded panels and
/// animated in place: the bottle bobs, bubbles rise, a sun glow breathes.
/// The sponsor is made up; it advertises nothing real.
/// </summary>
internal sealed class SponsorArt
{
    public const string Brand = "Zestwell";
    public static readonly Color Orange = Color.FromHex("#FF9F1C");
    public static readonly Color OrangeDeep = Color.FromHex("#F3722C");
    public static readonly Color Leaf = Color.FromHex("#43AA8B");

    private const int BubbleCount = 7;
    private readonly UIElement _bottle;
    private readonly UIImage _glow;
    private readonly UIImage[] _bubbles = new UIImage[BubbleCount];
    private readonly Vector2 _bottleHome;
    private readonly UIElement _slice;
    private readonly Vector2 _sliceHome;
    private readonly float _height;

    public SponsorArt(UIElement parent, Vector2 size)
    {
        Root = parent.Add(new UIElement("SponsorArt"));
        Root.Place(new Vector2(0.5f), Vector2.Zero, size, new Vector2(0.5f));
        // Bubbles travel the full height and sway sideways, so anything passing the edge has to be
        // cut off here.
        Root.ClipChildren = true;
        _height = size.Y;

        _glow = UiKit.Panel(Root, "Glow", new Vector2(0.5f), new Vector2(0, 10), new Vector2(size.Y * 0.9f), UiKit.Sun.WithAlpha(0.35f), 9999);
        _glow.RaycastTarget = false;

        for (var i = 0; i < BubbleCount; i++)
        {
            // Multiplying by 7 and taking modulo 5 shuffles the sizes so neighbours differ: the
            // seven diameters are 10, 18, 26, 14, 22, 10 and 18.
            var d = 10f + (i * 7 % 5) * 4f;
            // Anchored to the bottom centre, so a negative y in Animate lifts the bubble upwards.
            _bubbles[i] = UiKit.Panel(Root, "Bubble" + i, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(d), Color.White.WithAlpha(0.7f), 9999);
            _bubbles[i].RaycastTarget = false;
        }

        // Bottle and slice are measured for a picture 300 units high. At the overlay's 280 the
        // scale is about 0.933, which makes the bottle 112 by 233.
        var scale = size.Y / 300f;
        _bottleHome = new Vector2(0, 8 * scale);
        _bottle = Root.Add(new UIElement("Bottle"));
        _bottle.Place(new Vector2(0.5f), _bottleHome, new Vector2(120, 250) * scale, new Vector2(0.5f));
        Part(_bottle, "Neck", new Vector2(0, -92), new Vector2(46, 50), Orange, 12, scale);
        Part(_bottle, "Cap", new Vector2(0, -118), new Vector2(56, 26), UiKit.Teal, 8, scale);
        Part(_bottle, "Body", new Vector2(0, 22), new Vector2(118, 190), Orange, 40, scale);
        Part(_bottle, "Shine", new Vector2(-34, 10), new Vector2(14, 120), Color.White.WithAlpha(0.45f), 7, scale);
        var label = Part(_bottle, "Label", new Vector2(0, 30), new Vector2(118, 70), Color.White, 6, scale);
        // Labels do not go through Part, so font size, offset and box are each scaled by hand.
        var word = UiKit.Label(label, "Word", Brand.ToUpperInvariant(), 17 * scale, OrangeDeep, bold: true);
        word.Place(new Vector2(0.5f), new Vector2(0, -10 * scale), new Vector2(118, 26) * scale, new Vector2(0.5f));
        var kind = UiKit.Label(label, "Kind", "vitamin fizz", 13 * scale, Leaf, bold: true);
        kind.Place(new Vector2(0.5f), new Vector2(0, 14 * scale), new Vector2(118, 20) * scale, new Vector2(0.5f));
        _slice = Root.Add(new UIElement("Slice"));
        _sliceHome = new Vector2(150, 60) * scale;
        _slice.Place(new Vector2(0.5f), _sliceHome, new Vector2(84, 84) * scale, new Vector2(0.5f));
        Part(_slice, "Peel", Vector2.Zero, new Vector2(84, 84), OrangeDeep, 9999, scale);
        Part(_slice, "Flesh", Vector2.Zero, new Vector2(70, 70), Color.FromHex("#FFC46B"), 9999, scale);
        Part(_slice, "Pith", Vector2.Zero, new Vector2(14, 14), Color.White.WithAlpha(0.9f), 9999, scale);
        Part(_slice, "Leaf", new Vector2(6, -42), new Vector2(36, 16), Leaf, 8, scale);
        // Bubbles are created on one spot; this spreads them out before the first refresh arrives.
        Animate(0);
    }

    public UIElement Root { get; }

    /// <summary>Places every moving part for the ad's elapsed time; allocation-free.</summary>
    public void Animate(float t)
    {
        // Offsets are added to the home position rather than to the current one, so the motion
        // cannot drift. The bob is 8 units either way, about every 2.9 s.
        _bottle.AnchoredPosition = _bottleHome + new Vector2(0, MathF.Sin(t * 2.2f) * 8f);
        // Same rhythm as the bottle but shifted by 1.6 radians, about a quarter cycle, so the two
        // do not move in step.
        _slice.AnchoredPosition = _sliceHome + new Vector2(0, MathF.Sin(t * 2.2f + 1.6f) * 6f);
        var breathe = 1f + MathF.Sin(t * 1.7f) * 0.06f;
        _glow.Scale = new Vector2(breathe);
        for (var i = 0; i < BubbleCount; i++)
        {
            // Three speeds, 0.22, 0.27 and 0.32 rises per second, so a bubble needs between about
            // 3.1 and 4.5 s to reach the top.
            var speed = 0.22f + 0.05f * (i % 3);
            // Fraction of the rise completed, from 0 up to but not including 1 for non-negative
            // time. The i / 7 offset spaces the bubbles out, and the float cast matters because
            // integer division would make it 0 for all of them.
            var phase = (t * speed + i / (float)BubbleCount) % 1f;
            var x = (i - BubbleCount / 2f) * 34f + MathF.Sin(t * 1.5f + i) * 10f;
            _bubbles[i].AnchoredPosition = new Vector2(x, -phase * _height);
            // Fades over the last fifth of the rise, so the jump back to the bottom is not seen.
            // Bubble 3 at 2 s has phase 0.44 + 0.43 = 0.87 and an alpha of about 0.66.
            _bubbles[i].Alpha = phase < 0.8f ? 1f : (1f - phase) / 0.2f;
        }
    }

    /// <summary>
    /// Takes position, size and radius in unscaled design units, relative to the parent's centre,
    /// and scales all three. A radius of 9999 stays far above half of any part's size, which is how
    /// the round parts are made.
    /// </summary>
    private static UIImage Part(UIElement parent, string name, Vector2 position, Vector2 size, Color color, float radius, float scale)
    {
        var img = UiKit.Panel(parent, name, new Vector2(0.5f), position * scale, size * scale, color, radius * scale);
        img.RaycastTarget = false;
        return img;
    }
}

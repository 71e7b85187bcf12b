/*
 * Builds the parts an ad overlay starts from and turns small numbers into text for its countdown.
 * An overlay calls Overlay first, then adds the sponsor row and the close button to the view it
 * gets back. Wiring the button's click is left to the caller.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Ads;

/// <summary>Pieces every ad overlay shares: the dark backdrop, the "AD" pill, the round close button.</summary>
internal static class AdChrome
{
    public const string Category = "Ads";
    public static readonly Color Night = Color.FromHex("#0A1620");
    public static readonly Color NightSoft = Color.FromHex("#16293A");

    /// <summary>Seconds as text without building a string each frame.</summary>
    private static readonly string[] Numbers = BuildNumbers(100);

    /// <summary>
    /// Values 0 to 99 come from the prebuilt table, so a countdown refreshed per frame allocates no
    /// digits. Anything else, such as 100 or -1, is formatted on the spot.
    /// </summary>
    public static string Number(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static UIView Overlay(UIElement parent, string name)
    {
        // Layer 100 is higher than the 30 of the NoAds popup.
        var view = parent.Add(new UIView(Category, name, ViewTransition.Fade) { Layer = 100, Duration = 0.2f });
        view.Stretch();
        var back = UiKit.Fill(view, "Backdrop", Night.WithAlpha(0.96f));
        // The backdrop takes the touches, so they do not fall through to the game screens under
        // the ad.
        back.RaycastTarget = true;
        return view;
    }

    public static UIElement SponsorTag(UIElement parent, string sponsor)
    {
        var row = parent.Add(new UIElement("SponsorTag"));
        row.Place(new Vector2(0, 0), new Vector2(32, 28), new Vector2(420, 40), Vector2.Zero);
        var pill = UiKit.Panel(row, "Pill", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(52, 30), UiKit.Sun, 8);
        var ad = UiKit.Label(pill, "Text", "AD", 18, UiKit.Ink, bold: true);
        ad.Stretch();
        var who = UiKit.Label(row, "Sponsor", "Sponsored by " + sponsor, 20, UiKit.Mint, align: TextAlign.Left);
        who.Place(new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(350, 30), new Vector2(0, 0.5f));
        return row;
    }

    public static UIButton CloseButton(UIElement parent)
    {
        var b = parent.Add(new UIButton("Close") { Color = NightSoft, CornerRadius = 28 });
        // The pivot is the centre, so a 56-wide button centred 56 in from the corner leaves a gap
        // of 28 on both sides. The corner radius of 28 is half the size, which makes it round.
        b.Place(new Vector2(1, 0), new Vector2(-56, 56), new Vector2(56, 56), new Vector2(0.5f));
        var x = UiKit.Label(b, "X", "×", 40, Color.White, bold: true);
        x.Stretch(0, -4, 0, 0);
        return b;
    }

    private static string[] BuildNumbers(int count)
    {
        var a = new string[count];
        for (var i = 0; i < count; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }
}

using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Common;

/// <summary>The parts the reward screens share with the settings card: a teal title band and a round close button.</summary>
internal static class RewardChrome
{
    public const float BandHeight = 92;

    /// <summary>The layer every reward popup shows on.</summary>
    public const int PopupLayer = 7;

    /// <summary>
    /// A reward popup's frame: the shaded view on the popup layer, a card of <paramref name="cardSize"/>
    /// that shrinks to fit small windows, and its title band. The screen fills the card.
    /// </summary>
    public static (UIView View, UIImage Card) Frame(UIElement parent, string category, string name, Vector2 cardSize, string title,
        float titleSize = 38, float? titleWidth = null)
    {
        var view = UiKit.Popup(parent, category, name);
        view.Layer = PopupLayer;
        var fit = view.Add(new FitToScreen("Fit", cardSize + new Vector2(20)));
        var card = UiKit.Card(fit, "Card", cardSize);
        HeaderBand(card, cardSize.X, title, titleSize, titleWidth);
        return (view, card);
    }

    public static UIText HeaderBand(UIElement card, float width, string title, float titleSize = 38, float? titleWidth = null)
    {
        var header = UiKit.Panel(card, "Header", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(width, BandHeight), UiKit.Teal, 24);
        header.Pivot = new Vector2(0.5f, 0);
        header.RaycastTarget = false;
        // Square off the band's lower corners where it meets the card body.
        var seam = UiKit.Panel(card, "HeaderSeam", new Vector2(0.5f, 0), new Vector2(0, BandHeight - 30), new Vector2(width, 30), UiKit.Teal);
        seam.Pivot = new Vector2(0.5f, 0);
        seam.RaycastTarget = false;
        var text = UiKit.Label(card, "Title", title, titleSize, Color.White, bold: true);
        text.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(titleWidth ?? width - 180, 52), new Vector2(0.5f, 0));
        return text;
    }

    public static UIButton CloseButton(UIElement card)
    {
        var close = UiKit.Button(card, "Close", "×", new Vector2(1, 0), new Vector2(-46, 46), new Vector2(56, 56), UiKit.Coral);
        return close;
    }
}

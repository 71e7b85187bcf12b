using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Common;

/// <summary>
/// The frame of the big list screens (wardrobe, store, upgrades, leaderboard): a tinted card under
/// a title band a little taller than the reward popups' one, and a round close button.
/// </summary>
internal static class ScreenChrome
{
    public const float BandHeight = 96;

    /// <summary>The shaded view, a card of <paramref name="cardSize"/> that shrinks to fit small windows, and its band.</summary>
    public static (UIView View, UIImage Card) Frame(UIElement parent, string category, string name, Vector2 cardSize)
    {
        var view = UiKit.Popup(parent, category, name);
        var fit = view.Add(new FitToScreen("Fit", cardSize + new Vector2(20)));
        var card = UiKit.Card(fit, "Card", cardSize);
        card.Color = UiKit.CardTint;
        var header = UiKit.Panel(card, "Header", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(cardSize.X, BandHeight), UiKit.Teal, 24);
        header.Pivot = new Vector2(0.5f, 0);
        // Square off the band's lower corners where it meets the card body.
        var seam = UiKit.Panel(card, "HeaderSeam", new Vector2(0.5f, 0), new Vector2(0, BandHeight - 30), new Vector2(cardSize.X, 30), UiKit.Teal);
        seam.Pivot = new Vector2(0.5f, 0);
        return (view, card);
    }

    /// <summary>The title in the band, <paramref name="x"/> off its centre.</summary>
    public static UIText Title(UIElement card, string title, float width, float x = 0)
    {
        var text = UiKit.Label(card, "Title", title, 40, Color.White, bold: true);
        text.Place(new Vector2(0.5f, 0), new Vector2(x, 20), new Vector2(width, 56), new Vector2(0.5f, 0));
        return text;
    }

    public static UIButton CloseButton(UIElement card) =>
        UiKit.Button(card, "Close", "×", new Vector2(1, 0), new Vector2(-48, 48), new Vector2(58, 58), UiKit.Coral);
}

/*
 * Shows one wardrobe item in a popup that is built once, hidden, and refilled for each item.
 * ShowPopup stores the item in PlayerShopModel and writes its picture, texts, colours and bonus
 * rows into the existing elements. The wear and take-off handlers act on that stored item through
 * ShopData, raise Changed so the owner can refresh, and then call ShowPopup again to swap the
 * buttons. Closing only hides the view, so the elements and the stored item stay for the next
 * opening.
 */
using _Game.Scripts.Routing;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Shop;

/// <summary>An item's details: its picture, rarity, bonus lines and the wear or remove button.</summary>
public sealed class ShopItemPopup
{
    public const string ViewName = "ShopItem";

    public readonly UIView view;
    /// <summary>
    /// The images behind the picture, band and seam, kept together so ShowPopup can tint both with
    /// the rarity's colour in one loop.
    /// </summary>
    public readonly List<UIImage> rarityColors = new();
    public readonly UIButton closeCoverButton, closeButton, wearButton, removeButton;
    public readonly UIText itemName, itemProfitsDescription, itemWalkSped, itemTreatmentTime, rarityName, slotName;
    public readonly UIElement rarityRoot;
    public readonly UIImage itemIcon;

    private readonly ShopData _shop;

    /// <summary>
    /// Null until the first ShowPopup with an item. Hide does not clear it, so it names the last
    /// item shown, not proof that the popup is open.
    /// </summary>
    public PlayerShopModel? PlayerShopModel { get; private set; }

    /// <summary>Runs after the item was put on or taken off (the wardrobe refills its grid).</summary>
    public Action<PlayerShopModel>? Changed;

    public ShopItemPopup(UIElement parent, ShopData shop)
    {
        _shop = shop;
        view = UiKit.Popup(parent, nameof(UIViewId.GamePlay), ViewName);
        view.Layer = 2;
        // This button covers the whole view and closes the popup. Its clear colour, white tints
        // and pressed scale of 1 keep hovering and pressing invisible.
        closeCoverButton = view.Add(new UIButton("Cover") { Color = Color.Clear, PressedScale = 1f, HoverTint = Color.White, PressedTint = Color.White });
        closeCoverButton.Stretch();
        var fit = view.Add(new FitToScreen("Fit", new Vector2(520, 600)));
        var card = UiKit.Card(fit, "Card", new Vector2(500, 580), 28);
        // The card takes pointer hits itself, so a click on its empty area does not reach the
        // cover behind it and close the popup.
        card.RaycastTarget = true;
        var band = UiKit.Panel(card, "Band", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(500, 230), UiKit.Mint, 28);
        band.Pivot = new Vector2(0.5f, 0);
        rarityColors.Add(band);
        // The band is 230 high with corners of radius 28. This strip runs from 200 to 230 with no
        // corner radius, which squares off the band's lower edge.
        var seam = UiKit.Panel(card, "Seam", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(500, 30), UiKit.Mint);
        seam.Pivot = new Vector2(0.5f, 0);
        rarityColors.Add(seam);
        var disc = UiKit.Panel(card, "Disc", new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(176, 176), Color.White.WithAlpha(0.7f), 88);
        disc.RaycastTarget = false;
        itemIcon = card.Add(new UIImage("Icon") { PreserveAspect = true });
        itemIcon.Place(new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(160, 160), new Vector2(0.5f));
        slotName = UiKit.Label(card, "Slot", "", 17, UiKit.Ink.WithAlpha(0.7f), bold: true);
        slotName.Place(new Vector2(0, 0), new Vector2(28, 22), new Vector2(160, 24), Vector2.Zero);
        slotName.Align = Caremont.Runtime.Rendering.TextAlign.Left;
        closeButton = UiKit.Button(card, "Close", "×", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(52, 52), UiKit.Coral);
        ButtonClickSound.Attach(closeButton);
        itemName = UiKit.Label(card, "Name", "", 30, UiKit.Ink, bold: true);
        itemName.Place(new Vector2(0.5f, 0), new Vector2(0, 244), new Vector2(460, 40), new Vector2(0.5f, 0));
        itemName.AutoSize = true;
        itemName.MinFontSize = 18;
        itemName.MaxFontSize = 30;
        rarityRoot = card.Add(new UIElement("Rarity"));
        rarityRoot.Place(new Vector2(0.5f, 0), new Vector2(-58, 300), new Vector2(120, 24));
        ShopVisuals.BuildRarityMarks(rarityRoot, 18);
        rarityName = UiKit.Label(card, "RarityName", "", 22, UiKit.InkSoft, bold: true);
        rarityName.Place(new Vector2(0.5f, 0), new Vector2(58, 298), new Vector2(140, 28), new Vector2(0.5f, 0));
        rarityName.Align = Caremont.Runtime.Rendering.TextAlign.Left;
        itemProfitsDescription = BonusLine(card, "Profits", 0, "<sprite=0>");
        itemWalkSped = BonusLine(card, "Walk", 1, "»");
        itemTreatmentTime = BonusLine(card, "Treatment", 2, "<sprite=2>");
        // Wear and Take off occupy the same place and size. ShowPopup activates exactly one of
        // them, depending on whether the item is worn.
        wearButton = UiKit.Button(card, "Wear", "Wear", new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(240, 62), UiKit.TealLight);
        removeButton = UiKit.Button(card, "Remove", "Take off", new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(240, 62), UiKit.InkSoft);
        ButtonClickSound.Attach(wearButton);
        ButtonClickSound.Attach(removeButton);

        closeButton.OnClick.AddListener(OnCloseClick);
        closeCoverButton.OnClick.AddListener(OnCloseClick);
        wearButton.OnClick.AddListener(OnWearClick);
        removeButton.OnClick.AddListener(OnRemoveClick);
        view.Blocking = ViewBlocking.UntilHidden;
        view.Hide(true);
    }

    /// <summary>
    /// Builds one bonus row and returns only its text. Line reaches the row's panel through the
    /// text's Parent, so the text must stay a direct child of that panel. Rows are 42 apart: 346,
    /// 388 and 430 from the card's top.
    /// </summary>
    private static UIText BonusLine(UIElement card, string name, int row, string icon)
    {
        var line = UiKit.Panel(card, name, new Vector2(0.5f, 0), new Vector2(0, 346 + row * 42), new Vector2(340, 34), UiKit.Mint, 17);
        line.Pivot = new Vector2(0.5f, 0);
        var glyph = UiKit.Label(line, "Icon", icon, 20, UiKit.Teal, bold: true);
        glyph.Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(36, 30));
        var text = UiKit.Label(line, "Text", "", 20, UiKit.Ink, bold: true);
        text.Stretch(left: 44, right: 12);
        return text;
    }

    /// <summary>"+15% Profits" from 0.157: the bonus times 100, rounded down.</summary>
    public static string Percent(string format, float bonus) =>
        string.Format(CultureInfo.InvariantCulture, format, (int)Math.Floor(bonus * 100f + 1e-4f));

    /// <summary>
    /// Serves both as the opener and as the refresh after a change. A null item is ignored and
    /// leaves the popup as it was.
    /// </summary>
    public void ShowPopup(PlayerShopModel? item)
    {
        if (item == null) return;
        PlayerShopModel = item;
        itemIcon.Sprite = item.itemSprite;
        itemName.Text = item.itemName;
        ShopVisuals.ShowOnly(rarityRoot, item.itemRarity);
        rarityName.Text = ShopVisuals.RarityName(item.itemRarity);
        slotName.Text = item.itemType switch { ItemType.Head => "HEAD", ItemType.Body => "BODY", _ => "EXTRA" };
        var worn = item.IsEquipped;
        removeButton.SetActive(worn);
        wearButton.SetActive(!worn);
        var color = _shop.GetRarityColor(item.itemRarity);
        foreach (var image in rarityColors) image.Color = color.WithAlpha(0.3f);
        rarityName.Color = color;
        // Wear and take-off call this method while the popup is already open, so Show runs only
        // when the view is neither visible nor on its way in.
        if (!view.IsVisible && !view.IsShowing) view.Show();
        Line(itemProfitsDescription, "+{0}% Profits", item.taskRewardMultiple);
        Line(itemWalkSped, "+{0}% Walk Speed", item.speedMultiple);
        Line(itemTreatmentTime, "-{0}% Treatment Time", item.taskTimeMultiple);
    }

    /// <summary>
    /// Hides the whole row, icon included, when the bonus is zero or negative; the old text then
    /// stays in the hidden label. A bonus of 0.15 with "+{0}% Profits" shows "+15% Profits".
    /// </summary>
    private static void Line(UIText text, string format, float bonus)
    {
        var on = bonus > 0;
        text.Parent!.SetActive(on);
        if (on) text.Text = Percent(format, bonus);
    }

    public void OnWearClick()
    {
        if (PlayerShopModel is not { } item) return;
        // ShopData changes first, so that listeners of Changed already see the new state.
        // ShowPopup comes last and reads IsEquipped again, which replaces Wear with Take off.
        _shop.WearItem(item);
        Changed?.Invoke(item);
        ShowPopup(item);
    }

    public void OnRemoveClick()
    {
        // Without a stored item there is nothing to take off and the click does nothing. Otherwise
        // the steps follow the same order as in OnWearClick: change, notify, refill.
        if (PlayerShopModel is not { } item) return;
        _shop.RemoveItem(item);
        Changed?.Invoke(item);
        ShowPopup(item);
    }

    public void OnCloseClick() => Hide();

    public void Hide() => view.Hide();
}

/*
 * Builds one card's picture, rarity marks and names a single time, then refills them for whichever
 * item it should show. The constructor leaves the card empty and hidden; SetData fills and shows
 * it, or empties and hides it on null. A tap runs from the button through OnBtnClick to OnOpen
 * with the item set last. The card does not listen for wardrobe changes, so its owner must call
 * SetData again once an item is put on or taken off.
 */
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Shop;

/// <summary>One item card: the wardrobe's grid and the box reveal both use it.</summary>
public sealed class ShopItemCard
{
    /// <summary>
    /// Full size before any scaling. The band takes its width from it and ShopScreen works out its
    /// grid cells from it, so a change here moves both.
    /// </summary>
    public static readonly Vector2 Size = new(150, 196);

    public readonly UIButton btn;
    public readonly UIElement equippedRoot;
    public readonly UIImage icon;
    public readonly UIText title;
    public readonly UIText itemName;
    public readonly UIElement typeRoot;
    private readonly UIImage _band;
    private readonly UIImage _iconDisc;

    /// <summary>
    /// Null marks a free card: ShopScreen clears all its cards, then hands each item to the first
    /// one where this is null.
    /// </summary>
    public PlayerShopModel? PlayerShopModel { get; private set; }

    /// <summary>Opens the item popup for the card's item; set by the screen that owns the card.</summary>
    public Action<PlayerShopModel>? OnOpen;

    public ShopItemCard(UIElement parent, string name)
    {
        btn = parent.Add(new UIButton(name) { Color = UiKit.CardColor, CornerRadius = 18 });
        btn.Place(new Vector2(0.5f), Vector2.Zero, Size, new Vector2(0.5f));
        _band = UiKit.Panel(btn, "Band", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(Size.X, 116), UiKit.Mint, 18);
        _band.Pivot = new Vector2(0.5f, 0);
        // The decorations over the button ignore raycasts, so a tap on them still reaches the
        // button.
        _band.RaycastTarget = false;
        _iconDisc = UiKit.Panel(btn, "IconDisc", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(96, 96), Color.White.WithAlpha(0.55f), 48);
        _iconDisc.RaycastTarget = false;
        icon = btn.Add(new UIImage("Icon") { PreserveAspect = true, RaycastTarget = false });
        icon.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(96, 96), new Vector2(0.5f));
        typeRoot = btn.Add(new UIElement("Rarity"));
        typeRoot.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(120, 18));
        ShopVisuals.BuildRarityMarks(typeRoot);
        title = UiKit.Label(btn, "Title", "", 15, UiKit.InkSoft, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(140, 20));
        itemName = UiKit.Label(btn, "Name", "", 16, UiKit.Ink, bold: true);
        itemName.Place(new Vector2(0.5f, 0), new Vector2(0, 163), new Vector2(140, 24));
        // A long name shrinks from 16 down to 11 to fit its 140 unit box.
        itemName.AutoSize = true;
        itemName.MinFontSize = 11;
        itemName.MaxFontSize = 16;
        equippedRoot = UiKit.Panel(btn, "Worn", new Vector2(1, 0), new Vector2(-18, 18), new Vector2(30, 30), UiKit.TealLight, 15);
        equippedRoot.RaycastTarget = false;
        UiKit.Label(equippedRoot, "Check", "✔", 18, Color.White, bold: true).Stretch();
        equippedRoot.SetActive(false);
        ButtonClickSound.Attach(btn);
        btn.OnClick.AddListener(OnBtnClick);
        btn.SetActive(false);
    }

    /// <summary>Shows the item (worn marker, rarity, icon, names); without one the card hides.</summary>
    public void SetData(PlayerShopModel? item)
    {
        // Assigned before the null check, so a card that hides also drops its old item and
        // OnBtnClick finds nothing to open.
        PlayerShopModel = item;
        if (item == null)
        {
            btn.SetActive(false);
            return;
        }
        btn.SetActive(true);
        equippedRoot.SetActive(item.IsEquipped);
        ShopVisuals.ShowOnly(typeRoot, item.itemRarity);
        icon.Sprite = item.itemSprite;
        var color = ShopVisuals.RarityColor(item.itemRarity);
        _band.Color = color.WithAlpha(0.22f);
        title.Text = ShopVisuals.RarityName(item.itemRarity);
        title.Color = color;
        itemName.Text = item.itemName;
    }

    public void OnBtnClick()
    {
        if (PlayerShopModel is { } item) OnOpen?.Invoke(item);
    }
}

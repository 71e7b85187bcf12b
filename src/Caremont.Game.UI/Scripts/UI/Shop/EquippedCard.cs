using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Shop;

/// <summary>A card that always shows the worn item of one slot; a tap opens it.</summary>
public sealed class EquippedCard : IDisposable
{
    /// <summary>Across the ring behind the icon, in canvas units.</summary>
    public const float RingSize = 76f;
    /// <summary>
    /// Across the icon: its corners stay inside the ring, as a room's icon sits in its marker's
    /// disc; a close-framed extra fills its square to the edges and would stick out past the ring.
    /// </summary>
    public const float IconSize = 52f;

    public readonly bool isShop;
    public readonly ItemType type;
    public readonly UIButton btn;
    public readonly UIElement rarityRoot;
    public readonly UIImage icon;
    private readonly UIImage _ring;
    private readonly ShopData _shop;
    private bool _listening;

    public PlayerShopModel? PlayerShopModel { get; private set; }

    /// <summary>What a tap does with the card's item: the wardrobe opens its popup, the invite screen takes it.</summary>
    public Action<PlayerShopModel>? OnClickItem;

    public EquippedCard(UIElement parent, string name, ItemType type, ShopData shop, bool isShop = true)
    {
        this.type = type;
        this.isShop = isShop;
        _shop = shop;
        btn = parent.Add(new UIButton(name) { Color = UiKit.CardColor, CornerRadius = 18 });
        btn.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(96, 112));
        _ring = UiKit.Panel(btn, "Ring", new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(RingSize, RingSize), UiKit.Mint, RingSize / 2);
        _ring.RaycastTarget = false;
        icon = btn.Add(new UIImage("Icon") { PreserveAspect = true, RaycastTarget = false });
        icon.Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(IconSize, IconSize), new Vector2(0.5f));
        rarityRoot = btn.Add(new UIElement("Rarity"));
        rarityRoot.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(90, 16));
        ShopVisuals.BuildRarityMarks(rarityRoot, 11);
        ButtonClickSound.Attach(btn);
        btn.OnClick.AddListener(OnBtnClick);
        if (isShop)
        {
            ShopData.OnPlayerClothsChanged += UpdateItem;
            _listening = true;
        }
    }

    /// <summary>Shows the slot's worn item, if there is one.</summary>
    public void LoadData()
    {
        var worn = _shop.GetEquippedItem(type);
        if (worn != null) SetData(worn);
    }

    public void SetData(PlayerShopModel item)
    {
        PlayerShopModel = item;
        ShopVisuals.ShowOnly(rarityRoot, item.itemRarity);
        icon.Sprite = item.itemSprite;
        _ring.Color = ShopVisuals.RarityColor(item.itemRarity).WithAlpha(0.3f);
    }

    public void UpdateItem(PlayerShopModel item)
    {
        if (item.itemType == type) SetData(item);
    }

    public void OnBtnClick()
    {
        if (PlayerShopModel is { } item) OnClickItem?.Invoke(item);
    }

    public void Dispose()
    {
        if (!_listening) return;
        _listening = false;
        ShopData.OnPlayerClothsChanged -= UpdateItem;
    }
}

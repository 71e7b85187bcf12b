using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Invite;

/// <summary>
/// A worn item on the candidate's panel: its picture on its rarity's colour, its name, and a tap
/// that opens the item's bonuses. Takes what the wardrobe's worn-item card takes (the item, a
/// rarity root with one child per rarity, an icon, a button, the slot) so the two can swap.
/// </summary>
public sealed class InviteItemCard
{
    public static readonly Vector2 Size = new(150, 176);
    /// <summary>The catalogue's rarity colours, common to legendary (the rarity marks use the same).</summary>
    public static readonly Color[] RarityColors = [Color.FromHex("#9AA5B1"), Color.FromHex("#3B82F6"), Color.FromHex("#A855F7"), Color.FromHex("#F59E0B")];
    public static readonly string[] RarityNames = ["Common", "Rare", "Epic", "Legendary"];

    public readonly bool isShop = false;
    public readonly UIElement root;
    public readonly UIElement rarityRoot;
    public readonly UIImage icon;
    public readonly UIButton btn;
    public readonly UIText nameText;
    public readonly ItemType type;
    private readonly Action<PlayerShopModel> _onClick;

    public PlayerShopModel? PlayerShopModel { get; private set; }

    public InviteItemCard(UIElement parent, string name, ItemType type, Vector2 position, Action<PlayerShopModel> onClick)
    {
        this.type = type;
        _onClick = onClick;
        btn = parent.Add(new UIButton(name) { Color = Color.White, CornerRadius = 20 });
        btn.Place(new Vector2(0.5f, 0), position, Size, new Vector2(0.5f, 0));
        root = btn;
        rarityRoot = btn.Add(new UIElement("Rarity"));
        rarityRoot.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(Size.X - 16, 112), new Vector2(0.5f, 0));
        for (var i = 0; i < RarityColors.Length; i++)
        {
            var tile = rarityRoot.Add(new UIImage(RarityNames[i]) { Color = RarityColors[i], CornerRadius = 16, RaycastTarget = false });
            tile.Stretch();
            tile.SetActive(false);
        }
        icon = btn.Add(new UIImage("Icon") { PreserveAspect = true, RaycastTarget = false });
        icon.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(100, 100), new Vector2(0.5f, 0));
        nameText = UiKit.Label(btn, "Name", "", 17, UiKit.Ink, bold: true);
        nameText.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(Size.X - 10, 44), new Vector2(0.5f));
        nameText.Wrap = true;
        ButtonClickSound.Attach(btn);
        btn.OnClick.AddListener(OnBtnClick);
    }

    public void SetData(PlayerShopModel? item)
    {
        PlayerShopModel = item;
        root.SetActive(item != null);
        if (item == null) return;
        var rarity = (int)item.itemRarity;
        for (var i = 0; i < rarityRoot.Children.Count; i++) rarityRoot.Children[i].SetActive(i == rarity);
        icon.Sprite = ItemPicture.SpriteFor(item);
        nameText.Text = item.itemName;
    }

    public void OnBtnClick()
    {
        if (PlayerShopModel != null) _onClick(PlayerShopModel);
    }
}

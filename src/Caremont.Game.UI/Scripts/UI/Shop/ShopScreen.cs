/*
 * Builds the wardrobe once, with a fixed pool of item cards, and refills those cards whenever a
 * tab is chosen or an item changes. Opening the view selects the first tab, which leads through
 * OnTabChange to the grid and on to Dress for the preview and the stats line. A click on a grid
 * card or a worn item opens the shared ShopItemPopup, whose Changed callback comes back to
 * OnTabChange. ShopData also announces clothing changes through a static event, so Dispose has to
 * be called to let go of the screen.
 */
using _Game.Scripts.Session;
using _Game.Scripts.Routing;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Shop;

/// <summary>
/// The wardrobe: the owned items of one slot at a time, the assistant dressed in what is worn,
/// the item popup to put things on and take them off, the player's name and the way to the store.
/// </summary>
public sealed class ShopScreen : IDisposable
{
    public const int Columns = 4;
    /// <summary>
    /// Size of the card pool. OnTabChange reuses these cards and creates none, so a tab shows at
    /// most twelve items.
    /// </summary>
    public const int GridCards = 12;
    /// <summary>
    /// Applied to each slot, not to the card inside it. The slot keeps the card's full size, while
    /// the grid's spacing is computed from the scaled size.
    /// </summary>
    private const float CardScale = 0.86f;

    /// <summary>The running game's wardrobe, as the session registered it.</summary>
    public static ShopScreen? Instance => SessionContext.Current?.Get<ShopScreen>();

    public readonly UIView view;
    public readonly ShopItemPopup shopItemPopup;
    public readonly ShopTabs shopTabs;
    public readonly UIButton closeButton, storeButton, userNameSaveButton;
    public readonly List<ShopItemCard> shopItemCards = new();
    public readonly List<EquippedCard> equippedCards = new();
    public readonly UIScrollArea shopScroll;
    public readonly UITextField userNameInputField;
    public readonly UIText nameMessage, statsText, emptyText;
    public readonly UIWorldView previewView;
    public readonly FigurePreview characterSkin;
    public Ease scrollResetEase = Ease.OutQuad;
    public float scrollResetTime = 0.2f;

    private readonly Scene _scene;
    private readonly ShopData _shop;
    /// <summary>
    /// The scroll reset in progress, kept so that the next ResetScroll can stop it before starting
    /// its own.
    /// </summary>
    private Tween? _scrollTween;

    /// <summary>
    /// Creates the elements first, then attaches the handlers, and hides the view at the end.
    /// OnShow supplies the name and the tab's contents on each opening.
    /// </summary>
    public ShopScreen(Scene scene, UIElement parent, ShopData shop)
    {
        _scene = scene;
        _shop = shop;
        (view, var card) = ScreenChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.Shop), new Vector2(980, 640));
        ScreenChrome.Title(card, "Wardrobe", 500);
        closeButton = ScreenChrome.CloseButton(card);
        storeButton = UiKit.Button(card, "Store", "★ Get boxes", new Vector2(1, 0), new Vector2(-190, 48), new Vector2(190, 54), UiKit.Sun);
        ((UIText)storeButton.Children[0]).Color = UiKit.Ink;
        ((UIText)storeButton.Children[0]).FontSize = 22;

        // Left: the dressed assistant, the worn items and the name.
        var left = UiKit.Panel(card, "Left", new Vector2(0, 0), new Vector2(24, 112), new Vector2(340, 510), UiKit.CardColor, 22);
        left.Pivot = Vector2.Zero;
        var stage = UiKit.Panel(left, "Stage", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(316, 260), Color.FromHex("#DDF6F1"), 18);
        stage.Pivot = new Vector2(0.5f, 0);
        stage.ClipChildren = true;
        // The aspect repeats the stage's 316 by 260, so both must change together or the figure is
        // drawn out of proportion.
        characterSkin = new FigurePreview(() => scene.Clock.RealTime) { Aspect = 316f / 260f };
        previewView = stage.Add(new UIWorldView("Preview") { Source = characterSkin });
        previewView.Stretch();
        statsText = UiKit.Label(left, "Stats", "", 16, UiKit.Teal, bold: true);
        statsText.Place(new Vector2(0.5f, 0), new Vector2(0, 282), new Vector2(316, 24), new Vector2(0.5f, 0));
        statsText.AutoSize = true;
        statsText.MinFontSize = 11;
        statsText.MaxFontSize = 16;
        var worn = left.Add(new UIElement("Worn"));
        worn.Place(new Vector2(0.5f, 0), new Vector2(0, 312), new Vector2(316, 112), new Vector2(0.5f, 0));
        foreach (var type in new[] { ItemType.Head, ItemType.Body, ItemType.Misc })
        {
            var slot = worn.Add(new UIElement(type.ToString()));
            // The enum's number picks the column: value 1 sits in the centre, and each step moves
            // the slot by 106, which leaves 10 between slots 96 wide.
            slot.Place(new Vector2(0.5f), new Vector2(((int)type - 1) * 106, 0), new Vector2(96, 112));
            var e = new EquippedCard(slot, "Equipped", type, shop) { OnClickItem = ShowItemPopup };
            equippedCards.Add(e);
        }
        userNameInputField = left.Add(new UITextField("Name") { MaxLength = PlayerName.MaxLength, Color = UiKit.Mint, CornerRadius = 22 });
        userNameInputField.Place(new Vector2(0, 1), new Vector2(12, -16), new Vector2(214, 48), new Vector2(0, 1));
        userNameInputField.Label.FontSize = 22;
        userNameInputField.Label.Color = UiKit.Ink;
        userNameInputField.Placeholder.FontSize = 20;
        userNameInputField.Placeholder.Text = "Your name";
        userNameSaveButton = UiKit.Button(left, "SaveName", "Save", new Vector2(1, 1), new Vector2(-60, -40), new Vector2(96, 48), UiKit.TealLight);
        nameMessage = UiKit.Label(left, "NameMessage", "", 15, UiKit.Coral, bold: true);
        nameMessage.Place(new Vector2(0, 1), new Vector2(14, -66), new Vector2(310, 20), new Vector2(0, 1));
        nameMessage.Align = Caremont.Runtime.Rendering.TextAlign.Left;

        // Right: the slot tabs over the grid of owned items.
        var right = card.Add(new UIElement("Right"));
        right.Place(new Vector2(0, 0), new Vector2(380, 112), new Vector2(580, 510), Vector2.Zero);
        var tabRow = right.Add(new UIElement("Tabs"));
        tabRow.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(620, 64), Vector2.Zero);
        // The order of the tabs must match the numbers of ItemType, because OnTabChange compares
        // the tab's index directly with the item's type.
        shopTabs = new ShopTabs(scene, tabRow, new[] { ("☺", "Head"), ("♥", "Body"), ("✚", "Extras") })
        {
            activeSize = new Vector2(184, 58), inactiveSize = new Vector2(172, 50),
        };
        // Moves the button's parent, not the button itself. Centres fall at 92, 288 and 484, so
        // tabs 184 wide stand 12 apart.
        for (var i = 0; i < shopTabs.tabs.Count; i++)
            shopTabs.tabs[i].btn.Parent!.Place(new Vector2(0, 0), new Vector2(92 + i * 196, 30), new Vector2(184, 58), new Vector2(0.5f));
        shopScroll = right.Add(new UIScrollArea("Grid"));
        shopScroll.Stretch(top: 72);
        var content = shopScroll.Content;
        // Integer division rounded up: (12 + 4 - 1) / 4 gives 3 rows, and a thirteenth card would
        // add a fourth.
        var rows = (GridCards + Columns - 1) / Columns;
        var cell = ShopItemCard.Size * CardScale;
        // The width left over from 580 is shared by the spaces between the columns and at both
        // sides, five spaces for four columns.
        var gap = (580f - Columns * cell.X) / (Columns + 1);
        content.SizeDelta = new Vector2(0, rows * (cell.Y + gap) + gap);
        for (var i = 0; i < GridCards; i++)
        {
            var slot = content.Add(new UIElement("Slot" + i));
            // Slots are placed by their centres, hence the half cell. The remainder of i gives the
            // column, the quotient the row: card 5 lands in column 1 of row 1, counting from 0.
            var x = gap + (i % Columns) * (cell.X + gap) + cell.X / 2;
            var y = gap * 0.5f + (i / Columns) * (cell.Y + gap) + cell.Y / 2;
            slot.Place(new Vector2(0, 0), new Vector2(x, y), ShopItemCard.Size, new Vector2(0.5f));
            slot.Scale = new Vector2(CardScale);
            var c = new ShopItemCard(slot, "Card") { OnOpen = ShowItemPopup };
            shopItemCards.Add(c);
        }
        emptyText = UiKit.Label(right, "Empty", "", 20, UiKit.InkSoft);
        emptyText.Place(new Vector2(0.5f), new Vector2(0, 40), new Vector2(520, 60));

        // The popup is a sibling of this screen's view, not a child of it. That is why OnHide
        // closes it and Dispose detaches it separately.
        shopItemPopup = new ShopItemPopup(parent, shop);
        shopItemPopup.Changed = item =>
        {
            // The grid, its worn markers and the preview always follow what was just put on or taken off.
            OnTabChange((int)item.itemType);
        };

        shopTabs.onTabChange += OnTabChange;
        ButtonClickSound.Attach(closeButton);
        ButtonClickSound.Attach(storeButton);
        ButtonClickSound.Attach(userNameSaveButton);
        closeButton.OnClick.AddListener(OnCloseClick);
        storeButton.OnClick.AddListener(OnStoreClick);
        userNameInputField.OnValueChanged.AddListener(OnUserNameChange);
        userNameSaveButton.OnClick.AddListener(OnUserNameSave);
        // A static event holds a reference to this screen until Dispose removes the handler, which
        // would otherwise keep dressing the preview of a discarded screen.
        ShopData.OnPlayerClothsChanged += OnClothsChanged;
        // However it was opened (the HUD's button, a key, the end of a box), it covers the game;
        // however it closes (the button, Esc, the store), the game underneath comes back.
        view.Blocking = ViewBlocking.UntilHiding;
        view.CoversHud = true;
        view.ShowStarted.AddListener(OnShow);
        view.HideStarted.AddListener(OnHide);
        view.Hide(true);
        foreach (var e in equippedCards) e.LoadData();
    }

    /// <summary>
    /// Runs as the view starts to show, so each opening discards an unsaved name, an old message
    /// and the previously chosen tab.
    /// </summary>
    public void OnShow()
    {
        AdManager.HideBanner();
        // The highlight and the list start on the first tab together.
        shopTabs.SetTabActive(0, force: true);
        userNameSaveButton.SetActive(false);
        nameMessage.Text = "";
        userNameInputField.Text = GameConfig.UserName;
        // Called directly so that the save button matches the stored name whether or not assigning
        // the text raises the change event.
        OnUserNameChange(userNameInputField.Text);
        foreach (var e in equippedCards) e.LoadData();
    }

    public void OnHide()
    {
        AdManager.ShowBanner();
        shopItemPopup.view.Hide();
    }

    /// <summary>
    /// Refills the grid with the unlocked items whose type number equals the index. It is also
    /// called after an item is put on or taken off, so it must work when the tab itself has not
    /// changed.
    /// </summary>
    public void OnTabChange(int index)
    {
        ResetScroll();
        // Every card has to be emptied first, because the loop below treats a card without a model
        // as free.
        foreach (var c in shopItemCards) c.SetData(null);
        var owned = 0;
        foreach (var item in _shop.playerShopItems)
        {
            if ((int)item.itemType != index || !item.IsUnlocked) continue;
            owned++;
            // The first free card takes the item, so the grid keeps the order of playerShopItems
            // without gaps.
            foreach (var c in shopItemCards)
            {
                if (c.PlayerShopModel != null) continue;
                c.SetData(item);
                break;
            }
        }
        // The hint also appears with a single owned item, not only on an empty tab.
        emptyText.Text = owned <= 1 ? "Open boxes from the store to find more." : "";
        Dress();
    }

    /// <summary>
    /// Covers only the preview and the stats. The grid is refilled by the popup's Changed callback.
    /// </summary>
    private void OnClothsChanged(PlayerShopModel item) => Dress();

    /// <summary>The preview wears the first worn item of each slot, and the stats line follows.</summary>
    public void Dress()
    {
        characterSkin.Dress(_shop);
        // The three multiples read on the next line come from this calculation, so it has to run
        // first.
        _shop.CalculatePlayerStats();
        statsText.Text = StatsLine(Pct(_shop.GetSpeedMultiple), Pct(_shop.GetTaskTimeMultiple), Pct(_shop.GetTaskRewardMultiple));
    }

    /// <summary>The worn items' bonuses, each named only when it has an effect (never "-0%").</summary>
    public static string StatsLine(int walk, int treatment, int profit)
    {
        // Parts with a value of zero or less are left out: 15, 0 and 20 give "Walk +15%   Profit
        // +20%".
        var parts = new List<string>(3);
        if (walk > 0) parts.Add(string.Format(CultureInfo.InvariantCulture, "Walk +{0}%", walk));
        if (treatment > 0) parts.Add(string.Format(CultureInfo.InvariantCulture, "Treatment -{0}%", treatment));
        if (profit > 0) parts.Add(string.Format(CultureInfo.InvariantCulture, "Profit +{0}%", profit));
        return parts.Count == 0 ? "No bonuses yet: wear items to add some" : string.Join("   ", parts);
    }

    /// <summary>
    /// Turns a multiple into whole percent above 1. As a float, 1.15 minus 1 times 100 is slightly
    /// under 15, and the small addition keeps the rounding down from giving 14.
    /// </summary>
    private static int Pct(float stat) => (int)Math.Floor((stat - 1f) * 100f + 1e-4f);

    public void ShowItemPopup(PlayerShopModel item) => shopItemPopup.ShowPopup(item);

    public void ResetScroll()
    {
        // Stops the earlier tween and any remaining scroll movement, since either would compete
        // with the new tween for the offset.
        _scrollTween?.Kill();
        shopScroll.StopMovement();
        var s = shopScroll;
        _scrollTween = _scene.Tweens.To(() => s.Offset.Y, y => s.ScrollTo(new Vector2(0, y)), 0f, scrollResetTime).SetEase(scrollResetEase).SetTarget(s);
    }

    public void OnUserNameChange(string text)
    {
        // Compares the raw text, so the save button appears as soon as the field differs from the
        // stored name and goes away when the old name is typed back.
        userNameSaveButton.SetActive(text != GameConfig.UserName);
        // A refusal stays on screen until the text would be accepted, not merely until the next
        // key press.
        if (nameMessage.Text.Length > 0 && PlayerName.Clean(text) != null) nameMessage.Text = "";
    }

    /// <summary>Saves the typed name, cleaned; a blank one is refused and the stored name kept.</summary>
    public void OnUserNameSave()
    {
        // Clean returns null for a name it refuses. The method then leaves before anything is
        // stored, and the typed text stays in the field.
        var name = PlayerName.Clean(userNameInputField.Text);
        if (name == null)
        {
            nameMessage.Text = "A name needs at least one letter.";
            return;
        }
        // Stored before the field is updated, so a change event raised by the next line already
        // compares against the new name and does not bring the save button back.
        GameConfig.UserName = name;
        userNameInputField.Text = name;
        nameMessage.Text = "";
        userNameSaveButton.SetActive(false);
    }

    public void OnStoreClick()
    {
        // Hiding starts first, so OnHide closes the item popup before the store opens over the
        // game.
        view.Hide();
        UIViewId.GamePlay.Store.Show();
    }

    public void OnCloseClick() => view.Hide();

    /// <summary>
    /// Ends the static subscription, disposes the worn-item cards and the preview figure, and
    /// detaches both views, as the popup's view does not go with the wardrobe's.
    /// </summary>
    public void Dispose()
    {
        ShopData.OnPlayerClothsChanged -= OnClothsChanged;
        foreach (var e in equippedCards) e.Dispose();
        characterSkin.Dispose();
        view.SetParent(null);
        shopItemPopup.view.SetParent(null);
    }
}

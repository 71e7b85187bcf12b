/*
 * Drives a running headless game through its store, box reveal and wardrobe by clicking where
 * controls lie on screen, then compares the screens with the saved state. The constructor starts
 * the game and waits until the level runs and the HUD takes input, so a test can click at once.
 * Screens open and close over several frames, which is why clicks are followed by RunUntil with a
 * time limit before the next step. Boxes, gems and unlocked items are set directly on the game
 * data, before the screen that shows them is opened where possible.
 */
using _Game.Scripts.Economy.Trade;
using System.Numerics;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Shop;
using _Game.Scripts.UI.Store;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;
using Caremont.Runtime.UI;

namespace Caremont.Tests.Shop;

/// <summary>The store, the box reveal and the wardrobe on the real game headless, pressed as a player would.</summary>
public sealed class CosmeticsFlowTests : HeadlessGameTests
{
    public CosmeticsFlowTests() : base("cosmetics")
    {
        Game = StartGame();
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } && GameHUD.Instance is { IsInteractable: true }, 20), "the game starts");
    }

    /// <summary>
    /// These shortcuts look their object up on each use, so they need the Game that the constructor
    /// assigns.
    /// </summary>
    private StoreScreen Store => Game.Store!;
    private BoxOpenScreen Box => Game.BoxOpening!;
    private ShopScreen Wardrobe => Game.Wardrobe!;
    private ShopData Shop => GameConfig.Instance.shopData;
    private GameHUD Hud => GameHUD.Instance!;

    /// <summary>
    /// Presses the centre of the element as a pointer would. Layout is brought up to date first,
    /// because after a scroll or a newly shown element the old rectangle would send the click to
    /// the wrong place.
    /// </summary>
    private void Click(UIElement e)
    {
        Game.Canvas.EnsureLayout();
        Click(e.ScreenRect.Center);
    }

    private int Owned => Shop.playerShopItems.Count(i => i.IsUnlocked);

    private void OpenStore()
    {
        Click(Hud.storeButton);
        Assert.True(RunUntil(() => Store.view.IsVisible, 2), "the store opens");
    }

    [Fact]
    public void A_waiting_box_opens_from_the_store_its_items_owned_before_the_tap_and_kept_when_the_reveal_is_closed()
    {
        GameConfig.NormalBox = 2;
        OpenStore();
        Run(1.1);
        Assert.Equal(StoreScreen.OpenText, Store.boxSmallPriceText.Text);
        var before = Owned;

        Store.ScrollToBox();
        // The click goes to a screen position, so the scroll is given time to settle before the
        // button is pressed.
        Run(1.1);
        Click(Store.boxSmallButton);
        Assert.True(RunUntil(() => Box.IsWaitingForTap, 2), "the box waits for a tap");
        // The stored box is spent by the click on the button, not by the tap that starts the
        // reveal: 2 becomes 1 here.
        Assert.Equal(1, GameConfig.NormalBox);
        Assert.False(GameConfig.IsFirstBox);
        // Drawn and owned already, while the box still waits: nothing depends on the reveal.
        Assert.All(Box.LastResult!.Items, i => Assert.True(i.IsUnlocked));
        Assert.True(Owned > before);
        // This was the first box of the save, which gives one rare and one common item instead of
        // following the weights.
        Assert.Equal(new[] { ItemRarity.Rare, ItemRarity.Common }, Box.LastResult.Items.Select(i => i.itemRarity));
        Assert.False(Hud.IsInteractable);

        // Esc in the middle of the reveal: the box is gone, its items stay, the store it was
        // opened from is up again (the game stays under it); Esc again and the game comes back.
        Frame(i => i.PressKey(Key.Escape));
        Assert.True(RunUntil(() => Box.view.IsHidden, 2));
        Assert.All(Box.LastResult.Items, i => Assert.True(i.IsUnlocked));
        Assert.True(Store.view.IsVisible);
        // Closing the reveal only uncovers the store, and the HUD stays blocked while the store is
        // up.
        Assert.False(Hud.IsInteractable);
        Frame(i => i.PressKey(Key.Escape));
        Assert.True(RunUntil(() => Hud.IsInteractable, 1), "the HUD is back");
        // The HUD may take input again before the store has finished hiding, so the two are waited
        // for separately.
        Assert.True(RunUntil(() => Store.view.IsHidden, 2));
        var header = Game.Scene.FindObjectOfType<HeaderUI>()!;
        Assert.Equal(1f, header.canvasGroup.Alpha);

        // The second box plays to the end and lands in the wardrobe.
        OpenStore();
        Store.ScrollToSection(2, animate: false);
        Click(Store.boxSmallButton);
        Assert.True(RunUntil(() => Box.IsWaitingForTap, 2));
        Click(Box.view.FindDeep("TapCatcher")!);
        Assert.True(RunUntil(() => Box.view.IsHidden, 20), "the reveal ends");
        // The wardrobe may still be in its opening animation on the frame the reveal becomes
        // hidden, so either state is accepted.
        Assert.True(Wardrobe.view.IsVisible || Wardrobe.view.IsShowing);
        Assert.Equal(0, GameConfig.NormalBox);
        // The reveal that was left with Esc counts as an opened box as well.
        Assert.Equal(2, Box.Opened);
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_boost_on_an_unsynced_clock_is_refused_in_the_store_with_the_hud_explanation()
    {
        GameConfig.Instance.Diamond = 500;
        OpenStore();
        Assert.False(_Game.Scripts.Time.TimeManager.IsServerSynced);
        // The price is covered by the 500 gems, so the refusal that follows can only come from the
        // clock.
        Assert.True(Store.money2XBoostButton.Interactable, "affordable");
        Click(Store.money2XBoostButton);
        Assert.Equal(Localization.Get("ui.hud.boost_needs_time"), Store.message.Text);
        // The other refusal has words of its own too, not a bare key.
        Assert.NotEqual("ui.store.boost_full", Localization.Get("ui.store.boost_full"));
        Assert.Equal(500, GameConfig.Instance.Diamond);

        // The gift grants what its label shows.
        var label = Store.giftBonusAmountText.Text;
        // Label and amount are both read before the purchase, so the money added is compared with
        // what the player saw when pressing.
        var amount = Store.GiftAmount();
        Assert.Equal(CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, amount, false, true), label);
        var money = GameConfig.Instance.Money;
        Click(Store.giftBonusButton);
        Assert.Equal(money + amount, GameConfig.Instance.Money, 6);
        // Only the gift's price is missing from the 500 gems, and the refused boost is not counted
        // as a purchase.
        Assert.Equal(500 - GameConfig.Instance.giftBoxCost.value, GameConfig.Instance.Diamond);
        Assert.Equal(1, Store.Purchases);
    }

    [Fact]
    public void The_header_and_the_offers_open_the_store_at_their_section()
    {
        var header = Game.Scene.FindObjectOfType<HeaderUI>()!;
        Click(header.addDiamondButton);
        Assert.True(RunUntil(() => Store.view.IsVisible, 2));
        // A section near the end cannot reach the top of the view, because scrolling stops at
        // MaxOffset. If a section starts at 900 and the list can scroll only to 700, the expected
        // offset is 700.
        Assert.Equal(Math.Min(Store.SectionOffset(3), Store.scroll.MaxOffset.Y), Store.scroll.Offset.Y, 1);
        // Without this check, a list that could not scroll at all would pass the comparison above
        // with 0 on both sides.
        Assert.True(Store.scroll.Offset.Y > 0);
        Store.Hide();
        // The next click is on the HUD, which must be uncovered and taking input again first.
        Assert.True(RunUntil(() => Store.view.IsHidden && Hud.IsInteractable, 2));

        // The offer is switched on by hand, so the test does not depend on when the game would
        // show it.
        Hud.janitorOfferRoot.SetActive(true);
        Click(Hud.janitorOfferRoot);
        Assert.True(RunUntil(() => Store.view.IsVisible, 2));
        Assert.Equal(Math.Min(Store.SectionOffset(1), Store.scroll.MaxOffset.Y), Store.scroll.Offset.Y, 1);
        Assert.False(Hud.IsInteractable);
    }

    [Fact]
    public void Wearing_and_removing_dress_the_preview_and_the_player_assistant_and_keep_the_markers_true()
    {
        // Unlocked directly, with no box, before the wardrobe opens, so that its card is in the
        // list from the start.
        var loupes = Shop.playerShopItems.First(i => i.itemType == ItemType.Head && i.itemRarity == ItemRarity.Epic);
        var cap = Shop.GetDefaultItem(ItemType.Head)!;
        loupes.IsUnlocked = true;
        var banner = Game.Ads!.Overlays.Provider;
        var bannerBefore = banner.IsBannerVisible;
        Click(Hud.shopButton);
        Assert.True(RunUntil(() => Wardrobe.view.IsVisible, 2));
        Assert.Equal(0, Wardrobe.shopTabs.ActiveTab);
        // Card slots that are switched off are left out. The comparison also fixes the order:
        // cards follow the catalogue.
        var shown = Wardrobe.shopItemCards.Where(c => c.btn.ActiveSelf).Select(c => c.PlayerShopModel!.id).ToList();
        Assert.Equal(Shop.playerShopItems.Where(i => i.itemType == ItemType.Head && i.IsUnlocked).Select(i => i.id), shown);

        var player = GameManager.instance!.CurrentLevel!.assistants.First(a => a.IsPlayer);
        var card = Wardrobe.shopItemCards.First(c => c.PlayerShopModel == loupes);
        Click(card.btn);
        Assert.True(RunUntil(() => Wardrobe.shopItemPopup.view.IsVisible, 1));
        Assert.Equal(ShopItemPopup.Percent("+{0}% Profits", loupes.taskRewardMultiple), Wardrobe.shopItemPopup.itemProfitsDescription.Text);
        Click(Wardrobe.shopItemPopup.wearButton);

        Assert.True(loupes.IsEquipped);
        Assert.Equal(loupes.itemMesh, Wardrobe.characterSkin.Wearing.head);
        // Cards are found again by their item after wearing, so the check does not rely on an item
        // keeping the same card slot.
        Assert.True(Wardrobe.shopItemCards.First(c => c.PlayerShopModel == loupes).equippedRoot.ActiveSelf);
        Assert.False(Wardrobe.shopItemCards.First(c => c.PlayerShopModel == cap).equippedRoot.ActiveSelf);
        Assert.Equal(loupes, player.head);
        // The multiplier is 1 plus the bonus of what is worn, so a bonus of 0.1 would give 1.1.
        // After the removal below it is back to 1, as the default outfit adds nothing.
        Assert.Equal(1 + loupes.taskRewardMultiple, player.rewardMultiple, 4);
        Assert.Equal(loupes, Wardrobe.equippedCards.First(e => e.type == ItemType.Head).PlayerShopModel);
        Assert.True(Wardrobe.shopItemPopup.removeButton.ActiveSelf);

        Click(Wardrobe.shopItemPopup.removeButton);
        // Removing an item puts the slot's default back on, so the slot does not end up empty.
        Assert.True(cap.IsEquipped);
        Assert.False(Wardrobe.shopItemCards.First(c => c.PlayerShopModel == loupes).equippedRoot.ActiveSelf);
        Assert.True(Wardrobe.shopItemCards.First(c => c.PlayerShopModel == cap).equippedRoot.ActiveSelf);
        Assert.Equal(cap.itemMesh, Wardrobe.characterSkin.Wearing.head);
        Assert.Equal(cap, player.head);
        Assert.Equal(1f, player.rewardMultiple, 4);

        // Leaving the wardrobe brings the banner and the game back.
        Wardrobe.shopItemPopup.Hide();
        Run(0.5);
        Click(Wardrobe.closeButton);
        Assert.True(RunUntil(() => Wardrobe.view.IsHidden, 2));
        // Compared with the state noted before opening, since the banner need not have been
        // showing then.
        Assert.Equal(bannerBefore, banner.IsBannerVisible);
        Assert.True(RunUntil(() => Hud.IsInteractable, 1));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_worn_items_icon_sits_inside_its_ring(int width, int height)
    {
        // The pager is framed close on the coat: its picture fills its square to the corners.
        var pager = Shop.playerShopItems.First(i => i.itemMesh == "misc_item_pager");
        // The item is owned and worn, and the screen size set, before the wardrobe opens, so the
        // screen is shown with both in place.
        pager.IsUnlocked = true;
        Shop.WearItem(pager);
        Game.SetScreenSize(width, height);
        Click(Hud.shopButton);
        Assert.True(RunUntil(() => Wardrobe.view.IsVisible, 2));
        Run(0.5);
        // Makes sure the loop below really measures the pager's icon.
        Assert.Contains(Wardrobe.equippedCards, e => e.PlayerShopModel == pager);
        foreach (var e in Wardrobe.equippedCards)
        {
            var ring = e.btn.Find("Ring")!.WorldRect;
            var icon = e.icon.WorldRect;
            // The corners are the points of a rectangle farthest from the centre, so if the four
            // lie within the circle, the whole icon does. In a ring 100 wide the radius is 50: a
            // centred square of 70 reaches 49.5 and fits, one of 80 reaches 56.6 and does not. The
            // 0.01 allows for float rounding.
            var radius = ring.Width / 2;
            foreach (var corner in new[] { icon.Position, new Vector2(icon.Right, icon.Y), new Vector2(icon.X, icon.Bottom), new Vector2(icon.Right, icon.Bottom) })
                Assert.True(Vector2.Distance(corner, ring.Center) <= radius + 0.01f, $"{e.type}: the icon's corner {corner} is outside its ring {ring}");
        }
    }

    [Fact]
    public void The_tab_highlight_follows_the_list_every_time_the_wardrobe_opens()
    {
        Click(Hud.shopButton);
        Assert.True(RunUntil(() => Wardrobe.view.IsVisible, 2));
        // Leaves the wardrobe on a tab other than the first, so that reopening has something to
        // reset.
        Click(Wardrobe.shopTabs.tabs[2].btn);
        Assert.Equal(2, Wardrobe.shopTabs.ActiveTab);
        Assert.All(Wardrobe.shopItemCards.Where(c => c.btn.ActiveSelf), c => Assert.Equal(ItemType.Misc, c.PlayerShopModel!.itemType));
        Click(Wardrobe.closeButton);
        Assert.True(RunUntil(() => Wardrobe.view.IsHidden, 2));
        Click(Hud.shopButton);
        Assert.True(RunUntil(() => Wardrobe.view.IsVisible, 2));
        // The highlighted tab and the listed items are checked together, since resetting only one
        // of them would leave the highlight pointing at the wrong list.
        Assert.Equal(0, Wardrobe.shopTabs.ActiveTab);
        Assert.All(Wardrobe.shopItemCards.Where(c => c.btn.ActiveSelf), c => Assert.Equal(ItemType.Head, c.PlayerShopModel!.itemType));
    }

    /// <summary>
    /// Typed text and the name stored from it, where null means refused. Outer spaces, the control
    /// character and the zero-width space are dropped while the inner space stays, and the long
    /// name is cut to 20 characters.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "  Dr. Rivera  ", "Dr. Rivera" },
        { "Ana\u0007\u200B Souza", "Ana Souza" },
        { "A very long name that goes on and on", "A very long name tha" },
        { "   ", null },
        { "", null },
        { "\t\n", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_name_is_saved_cleaned_and_a_blank_one_is_refused(string typed, string? saved)
    {
        // A known stored name makes a refusal visible: after a blank entry it must still be there.
        GameConfig.UserName = "Kept";
        Click(Hud.shopButton);
        Assert.True(RunUntil(() => Wardrobe.view.IsVisible, 2));
        Assert.False(Wardrobe.userNameSaveButton.ActiveSelf, "the stored name needs no saving");
        Wardrobe.userNameInputField.Text = typed;
        // Called directly rather than by a click, so blank text reaches the check whether or not
        // the button is showing.
        Wardrobe.OnUserNameSave();
        Assert.Equal(saved ?? "Kept", GameConfig.UserName);
        // The message appears exactly when the name was refused.
        Assert.Equal(saved == null, Wardrobe.nameMessage.Text.Length > 0);
        if (saved != null)
        {
            // The button hides even when the typed text differed from what was stored, as with the
            // padded name.
            Assert.False(Wardrobe.userNameSaveButton.ActiveSelf);
            Assert.True(saved.Length <= PlayerName.MaxLength);
        }
        // Typing the stored name again hides the save button.
        Wardrobe.userNameInputField.Text = "Someone else";
        Assert.True(Wardrobe.userNameSaveButton.ActiveSelf);
        // Uses whatever is stored by now, the cleaned name or the kept one, so the check holds for
        // accepted and refused rows alike.
        Wardrobe.userNameInputField.Text = GameConfig.UserName;
        Assert.False(Wardrobe.userNameSaveButton.ActiveSelf);
    }
}

/*
 * Stages the store, box and wardrobe screens for the gallery, each from a fixed player state.
 * Every entry first runs Progress, which writes straight into the shared GameConfig and shop data,
 * then builds its screen, registers the view and shows or opens it. Steps that need a screen
 * already up are put off by coroutines on the context's scene.
 */
using _Game.Scripts.UI.Common;
using System.Collections;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Shop;
using _Game.Scripts.UI.Store;
using Caremont.Runtime.Core;

namespace _Game.Scripts.UI.Gallery;

/// <summary>The store, the box reveal and the wardrobe on their own, with a player who has played a while.</summary>
internal static class CosmeticsGallery
{
    private static ShopData Shop => GameConfig.Instance.shopData;

    private static void Progress()
    {
        var config = GameConfig.Instance;
        config.Money = 48_500;
        config.Diamond = 140;
        GameConfig.NormalBox = 1;
        GameConfig.UserName = "Dr. Rivera";
        GameConfig.IsFirstBox = false;
        config.gemPack2Reward.VideosWatched = 1;
        config.goldBoxReward.VideosWatched = 2;
        // An id the shop doesn't know is skipped. The three ids worn below are all in this list,
        // so nothing is worn while locked.
        foreach (var id in new[] { 102, 105, 109, 111, 203, 205, 207, 210, 302, 305, 306, 310, 312 })
            if (Shop.GetItem(id) is { } item) item.IsUnlocked = true;
        foreach (var id in new[] { 109, 205, 305 })
            if (Shop.GetItem(id) is { } item) Shop.WearItem(item);
    }

    public static void Store(GalleryContext c, int section) => StoreAt(c, section);

    /// <summary>
    /// Returns the screen so that StoreBoxReady can reach its box popups.
    /// </summary>
    private static StoreScreen StoreAt(GalleryContext c, int section)
    {
        Progress();
        var store = new StoreScreen(c.Scene, c.Canvas, new BoxOpenScreen(c.Scene, c.Canvas));
        c.Views.Register(store.view);
        store.view.Show(instant: true);
        c.Scene.Coroutines.Start(Later(() => store.ScrollToSection(section, animate: false)));
        return store;
    }

    /// <summary>The store's boxes with a box just earned by videos, its card up.</summary>
    public static void StoreBoxReady(GalleryContext c, bool gold)
    {
        var store = StoreAt(c, 2);
        // Must follow StoreAt, whose Progress call sets the normal box count; gold therefore
        // leaves one box of each kind.
        if (gold) GameConfig.GoldBox = 1; else GameConfig.NormalBox = 1;
        c.Scene.Coroutines.Start(Later(() => (gold ? store.boxGoldButton : store.boxNormalPopup).Show(instant: true)));
    }

    public static void Box(GalleryContext c, bool gold, bool open)
    {
        Progress();
        if (gold) GameConfig.GoldBox = 1;
        var box = new BoxOpenScreen(c.Scene, c.Canvas) { holdWhenRevealed = true };
        c.Views.Register(box.view);
        box.OpenBox(gold);
        if (open) c.Scene.Coroutines.Start(TapLater(box));
    }

    private static IEnumerator TapLater(BoxOpenScreen box)
    {
        // Real seconds, so a changed game time scale doesn't shift the tap.
        yield return new WaitForSecondsRealtime(0.6f);
        box.OnTap();
    }

    public static void Wardrobe(GalleryContext c, int tab, bool popup)
    {
        Progress();
        var shop = new ShopScreen(c.Scene, c.Canvas, Shop);
        c.Views.Register(shop.view);
        c.Views.Register(shop.shopItemPopup.view);
        shop.view.Show(instant: true);
        c.Scene.Coroutines.Start(Later(() =>
        {
            shop.shopTabs.SetTabActive(tab);
            // Item 111 is unlocked by Progress but not put on, so the popup shows an owned, unworn
            // item.
            if (popup && Shop.GetItem(111) is { } item) shop.ShowItemPopup(item);
        }));
    }

    private static IEnumerator Later(Action action)
    {
        // Gives the freshly shown screen one frame before the action touches it.
        yield return null;
        action();
    }
}

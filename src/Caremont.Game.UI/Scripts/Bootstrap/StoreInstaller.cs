/*
 * Creates the box reveal, the store and the wardrobe, and links them to a header and HUD that must
 * already exist. The box comes first because the store's constructor takes it. Header and offer
 * buttons scroll the store to the matching section, and rewards fly back to the header through a
 * hook.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Shop;
using _Game.Scripts.UI.Store;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bootstrap;

/// <summary>The box reveal, the store and the wardrobe, joined to the HUD and the header.</summary>
internal sealed class StoreInstaller
{
    private readonly GameSession _session;

    public StoreInstaller(GameSession session) => _session = session;

    public StoreScreen? Store { get; private set; }
    public ShopScreen? Wardrobe { get; private set; }
    public BoxOpenScreen? BoxOpening { get; private set; }

    public void Build(HeaderUI header, GameHUD hud)
    {
        var (scene, canvas, context) = (_session.Scene, _session.Canvas, _session.Context);
        var box = new BoxOpenScreen(scene, canvas);
        // Fading also switches the header's pointer blocking: at 0.5 or below it lets pointers
        // through, at 0.6 it catches them again.
        box.SetHeaderAlpha = a =>
        {
            header.canvasGroup.Alpha = a;
            header.canvasGroup.BlocksRaycasts = a > 0.5f;
        };
        var store = new StoreScreen(scene, canvas, box);
        // The null means that no callback runs when the flying currency lands.
        store.FlyToHeader = (kind, from, count) => scene.Coroutines.Start(kind == CurrencyType.Diamond
            ? header.AddGemFromPosition(from, count, null)
            : header.AddCashFromPosition(from, count, null));
        var wardrobe = new ShopScreen(scene, canvas, GameConfig.Instance.shopData);
        header.storeUIView = store.view;
        header.addMoneyButton.OnClick.AddListener(store.ScrollToGift);
        header.addDiamondButton.OnClick.AddListener(store.ScrollToGems);
        ((UIButton)hud.janitorOfferRoot).OnClick.AddListener(store.ScrollToJanitor);
        ((UIButton)hud.goldenEntranceOfferRoot).OnClick.AddListener(store.ScrollToGoldEntrance);
        context.Set(store);
        context.Set(wardrobe);
        context.Set(box);
        Store = store;
        Wardrobe = wardrobe;
        BoxOpening = box;
    }

    /// <summary>
    /// Screens that were never built are skipped, so this may run before Build.
    /// </summary>
    public void Dispose()
    {
        Store?.Destroy();
        Wardrobe?.Dispose();
        BoxOpening?.Destroy();
    }
}

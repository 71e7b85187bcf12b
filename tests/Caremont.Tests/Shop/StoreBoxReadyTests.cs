/*
 * Plays the store's box flow from end to end in a headless game, once for the normal box and once
 * for the gold one. The test opens the store, watches a video to earn the box, then opens it from
 * its card, checking the card and the stored box count at each stage.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services.Ads;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Shop;
using _Game.Scripts.UI.Store;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.UI;

namespace Caremont.Tests.Shop;

/// <summary>The store's two box cards: hidden when it starts, up when videos earn a box, gone once it opens.</summary>
public sealed class StoreBoxReadyTests : HeadlessGameTests
{
    public StoreBoxReadyTests() : base("store-box-ready")
    {
        // Rewarded videos are set to be always available, so the outcome does not hang on the
        // default availability setting.
        Game = StartGame(ads: AdSettings.LoadDefault() with { RewardedAvailability = AdAvailability.Always });
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } && GameHUD.Instance is { IsInteractable: true }, 20), "the game starts");
    }

    private StoreScreen Store => Game.Store!;
    private BoxOpenScreen Box => Game.BoxOpening!;

    private void Click(UIElement e)
    {
        // The layout is brought up to date first, because the click lands on the centre of the
        // element's current screen rectangle.
        Game.Canvas.EnsureLayout();
        Click(e.ScreenRect.Center);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_earned_by_videos_shows_its_card_and_the_card_opens_it(bool gold)
    {
        var record = gold ? GameConfig.Instance.goldBoxReward : GameConfig.Instance.normalBoxReward;
        // One video is enough to earn the box, so a single click below takes the count from 0 to
        // 1.
        record.videoTarget = 1;
        var card = gold ? Store.boxGoldButton : Store.boxNormalPopup;
        Click(GameHUD.Instance!.storeButton);
        Assert.True(RunUntil(() => Store.view.IsVisible, 2), "the store opens");
        Assert.True(Store.boxNormalPopup.IsHidden && Store.boxGoldButton.IsHidden);

        Store.ScrollToBox();
        // Gives the scroll time to settle, so that the click lands on the button's final place.
        Run(1.2);
        Click(gold ? Store.boxLargeButton : Store.boxSmallButton);
        Assert.True(RunUntil(() => card.IsVisible, 60), "the video earns the box and its card shows");
        Assert.Equal(1, gold ? GameConfig.GoldBox : GameConfig.NormalBox);

        Click((UIButton)card.Find("Card")!.Find("Open")!);
        Assert.True(RunUntil(() => Box.IsWaitingForTap, 2), "the box opens");
        Assert.True(RunUntil(() => card.IsHidden, 1));
        Assert.Equal(0, gold ? GameConfig.GoldBox : GameConfig.NormalBox);
    }
}

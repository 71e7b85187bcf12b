/*
 * Creates the bot's object when the options ask for it and hands it the session's screens and a
 * few actions. Build copies most references once, so the session must have those screens in place
 * before it is called; one set later would not reach the bot. The purchase and litter actions look
 * up their targets at each call and report whether the game state really changed.
 */
using _Game.Scripts.Bot;
using _Game.Scripts.Gameplay;
using _Game.Scripts.CameraControl;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Bootstrap;

/// <summary>The playing bot, when asked for, and what it does through the screens, as a player's click would.</summary>
internal sealed class BotInstaller
{
    private readonly GameSession _session;

    public BotInstaller(GameSession session) => _session = session;

    /// <summary>
    /// Stays null when the option is off or Build has not run yet, so callers have to test it.
    /// </summary>
    public BotPlayer? Bot { get; private set; }

    public void Build(GameObject root)
    {
        var s = _session;
        if (!s.Options.Bot) return;
        var bot = s.Scene.CreateObject("Bot", root.Transform).AddComponent<BotPlayer>();
        Bot = bot;
        bot.watchVideos = s.Options.BotVideos;
        bot.BuyUpgrade = BuyUpgradeThroughScreen;
        // Reads the session's ads at the moment of the call, unlike the references copied below,
        // and does nothing while there are none.
        bot.CloseInterstitial = () => s.Ads?.Overlays.Interstitial.RequestClose();
        bot.TapLitter = TapOneLitter;
        bot.tutorial = s.Tutorial;
        bot.views = s.Views;
        bot.offlinePopup = s.OfflineReward;
        bot.dailyRewards = s.DailyRewards;
        bot.reviewPrompt = s.Review;
        bot.celebration = s.Celebration;
        bot.arrivalReward = s.ArrivalReward;
        bot.importList = s.ImportList;
        bot.skipTourQuestion = s.SkipTourQuestion;
        bot.skipTourButton = s.TutorialOverlay?.SkipButton;
        bot.investor = s.Investor;
        bot.notificationGift = s.NotificationGift;
        bot.invite = s.Invite;
        bot.friendRewards = s.FriendRewards;
    }

    /// <summary>The upgrades screen's own purchase, for the bot.</summary>
    private bool BuyUpgradeThroughScreen(UpgradeModel upgrade)
    {
        var screen = _session.Upgrades;
        if (screen == null) return false;
        screen.UpdateItems();
        foreach (var item in screen.upgradeItems)
        {
            if (item.Upgrade != upgrade) continue;
            item.OnClickToPurchase();
            // The answer is the upgrade's state after the click, not the click itself, so a
            // purchase that did not unlock it comes back as false.
            return upgrade.IsUnlocked;
        }
        return false;
    }

    /// <summary>The bot's litter tap: the first piece lying about, through its tap volume.</summary>
    private static bool TapOneLitter()
    {
        // Null while there is no game manager or level; the tap then reports false.
        var janitor = GameManager.instance?.CurrentLevel?.janitor;
        if (janitor == null) return false;
        foreach (var trash in janitor.trashList)
        {
            if (!trash.IsActive) continue;
            var button = trash.colliderButton?.GetComponent<ColliderButton>();
            if (button != null) button.onClick.Invoke();
            else trash.colliderButton?.Tap();
            // Ends after the first active piece, whether or not the tap cleared it, so one call
            // handles at most one piece.
            return !trash.IsActive;
        }
        return false;
    }
}

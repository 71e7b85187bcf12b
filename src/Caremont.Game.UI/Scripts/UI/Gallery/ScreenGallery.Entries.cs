/*
 * Fills the table behind the gallery, tying each screen name to the builder that puts that screen
 * up. BuildEntries calls AddEntries once, while the static Entries field is being initialised, and
 * TryGet and Names then read the result. Nothing is built here: a builder runs only when a caller
 * invokes it with a GalleryContext. Names are stored through the indexer in a dictionary that
 * ignores case, so a name used twice, even in other casing, silently keeps only the later builder.
 */
using _Game.Scripts.UI.Common;
namespace _Game.Scripts.UI.Gallery;

public static partial class ScreenGallery
{
    // One line per screen: name -> builder. Names are what --gallery takes.
    private static void AddEntries(Dictionary<string, Action<GalleryContext>> e)
    {
        e["splash"] = StartupGallery.Splash;
        e["no-network"] = StartupGallery.NoNetwork;
        e["loading"] = StartupGallery.Loading;
        e["notice"] = StartupGallery.Notice;
        e["startup-error"] = StartupGallery.StartupError;
        e["already-running"] = StartupGallery.AlreadyRunning;
        e["save-problem"] = StartupGallery.SaveProblem;
        e["restore-notice"] = StartupGallery.RestoreNotice;
        e["store-replaced-notice"] = StartupGallery.StoreReplacedNotice;
        e["store-missing-notice"] = StartupGallery.StoreMissingNotice;
        e["crash"] = StartupGallery.Crash;
        e["crash-notice"] = StartupGallery.CrashNotice;
        e["ad-rewarded"] = c => Ads.RewardedAdOverlay.Gallery(c);
        e["ad-rewarded-warning"] = c => Ads.RewardedAdOverlay.GalleryWarning(c);
        e["ad-interstitial"] = c => Ads.InterstitialAdOverlay.Gallery(c);
        e["ad-banner"] = c => Ads.AdBannerStrip.Gallery(c);
        e["ad-noads"] = c => Ads.NoAdsPopup.Gallery(c);
        // The three next-location entries share one popup and differ in its preparation: not
        // upgraded with no location cleared, fully upgraded with none cleared, and fully upgraded
        // with one cleared.
        e["next-location"] = LocationsGallery.NextLocked;
        e["next-location-ready"] = LocationsGallery.NextReady;
        e["next-location-fly"] = LocationsGallery.NextFly;
        e["map"] = LocationsGallery.Map;
        // The delegate type picks the overload that takes only the context, which passes a null
        // hold, so the flight is not stopped on the way.
        e["flight"] = LocationsGallery.Flight;
        e["celebration"] = LocationsGallery.Celebration;
        e["arrival-reward"] = LocationsGallery.ArrivalReward;
        // Same flight, held at 0.5 of the way so that a screenshot catches the same moment.
        e["flight-half"] = c => LocationsGallery.Flight(c, 0.5f);
        e["room-panel"] = RoomPanelGallery.Upgrade;
        e["room-panel-locked"] = RoomPanelGallery.Locked;
        e["room-panel-max"] = RoomPanelGallery.Max;
        e["room-panel-offer"] = RoomPanelGallery.Offer;
        e["room-panel-reward"] = RoomPanelGallery.Reward;
        e["header"] = c => Header.HeaderUI.Gallery(c);
        e["upgrades"] = c => Upgrades.UpgradeScreen.Gallery(c);
        e["settings"] = c => Settings.SettingPopup.Gallery(c);
        e["offline-reward"] = RewardsGallery.Offline;
        e["investor"] = SocialGallery.Investor;
        // The number is the notification id that Gift passes to OnAppOpenFromNotification; it
        // decides which gift the popup is opened for.
        e["notification-cash"] = c => SocialGallery.Gift(c, 5);
        e["notification-boost"] = c => SocialGallery.Gift(c, 4);
        e["notification-consent"] = SocialGallery.Consent;
        e["invite-list"] = SocialGallery.List;
        e["invite-list-gifts"] = c => SocialGallery.List(c, giftsWaiting: true);
        // Friend has an optional third parameter, and a method group cannot fill in a default, so
        // even the plain case needs a lambda.
        e["invite-friend"] = c => SocialGallery.Friend(c, active: false);
        e["invite-friend-active"] = c => SocialGallery.Friend(c, active: true);
        e["invite-item"] = c => SocialGallery.Friend(c, active: false, item: true);
        e["friend-gifts"] = SocialGallery.Gifts;
        e["daily-rewards"] = RewardsGallery.Daily;
        e["review"] = RewardsGallery.Review;
        e["settings-display"] = c => Settings.SettingPopup.Gallery(c, page: 1);
        e["import-saves"] = c => Settings.ImportSavesScreen.Gallery(c, asking: false);
        e["import-saves-confirm"] = c => Settings.ImportSavesScreen.Gallery(c, asking: true);
        e["keys"] = c => Keys.KeyListOverlay.Gallery(c);
        e["leaderboard"] = LeaderboardGallery.Today;
        e["leaderboard-today-moving"] = LeaderboardGallery.TodayMoving;
        e["leaderboard-week-moving"] = LeaderboardGallery.WeekMoving;
        e["flags"] = LeaderboardGallery.Flags;
        // The second argument is the only difference between these four entries; a change to what
        // Store does with 0 to 3 has to be matched by the names here.
        e["store"] = c => CosmeticsGallery.Store(c, 0);
        e["store-helpers"] = c => CosmeticsGallery.Store(c, 1);
        e["store-boxes"] = c => CosmeticsGallery.Store(c, 2);
        e["store-gems"] = c => CosmeticsGallery.Store(c, 3);
        e["store-box-ready"] = c => CosmeticsGallery.StoreBoxReady(c, gold: false);
        e["store-gold-box-ready"] = c => CosmeticsGallery.StoreBoxReady(c, gold: true);
        e["box"] = c => CosmeticsGallery.Box(c, gold: false, open: false);
        e["box-reveal"] = c => CosmeticsGallery.Box(c, gold: false, open: true);
        e["box-gold"] = c => CosmeticsGallery.Box(c, gold: true, open: false);
        e["box-gold-reveal"] = c => CosmeticsGallery.Box(c, gold: true, open: true);
        e["wardrobe"] = c => CosmeticsGallery.Wardrobe(c, 0, popup: false);
        e["wardrobe-body"] = c => CosmeticsGallery.Wardrobe(c, 1, popup: false);
        e["wardrobe-extras"] = c => CosmeticsGallery.Wardrobe(c, 2, popup: false);
        // Uses the same 0 as the plain wardrobe entry, with the popup asked for as well.
        e["item-popup"] = c => CosmeticsGallery.Wardrobe(c, 0, popup: true);
        e["worn-items"] = WornItemsGallery.Show;
    }
}

using _Game.Scripts.Bot;
using _Game.Scripts.UI.Invite;
using _Game.Scripts.UI.Investor;
using _Game.Scripts.UI.Keys;
using _Game.Scripts.UI.Locations;
using _Game.Scripts.UI.Notifications;
using _Game.Scripts.UI.Rewards;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.UI.Settings;
using _Game.Scripts.UI.Shop;
using _Game.Scripts.UI.Store;
using _Game.Scripts.UI.Tutorial;
using _Game.Scripts.Services.Utilities;
using Caremont.Runtime.Prefs;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Ads;
using _Game.Scripts.UI.Header;
using _Game.Scripts.UI.Hints;
using _Game.Scripts.UI.Statistics;
using _Game.Scripts.UI.Upgrades;

namespace _Game.Scripts.Bootstrap;

// What the feature installers built, under the names the host, the bot, the tests and the
// bench read; each is null until the game scene is built.
public sealed partial class GameSession
{
    public InitGame? Init => _startup.Init;
    /// <summary>The trusted clock.</summary>
    public TimeManager? Time => _services.Time;
    /// <summary>Ads, analytics and their overlays.</summary>
    public AdsInstallation? Ads => _ads.Ads;

    /// <summary>The currency header.</summary>
    public HeaderUI? Header => _screens.Header;
    public UpgradeScreen? Upgrades => _screens.Upgrades;
    /// <summary>The best-buy hints the room panel, the upgrades screen and the room markers show.</summary>
    public PurchaseHints? Hints => _screens.Hints;
    /// <summary>The play history recorder and its screen.</summary>
    public StatisticsTracker? Statistics => _screens.Statistics;
    public StatisticsScreen? StatisticsScreen => _screens.StatisticsScreen;

    public StoreScreen? Store => _store.Store;
    public ShopScreen? Wardrobe => _store.Wardrobe;
    public BoxOpenScreen? BoxOpening => _store.BoxOpening;

    public OfflineRewardPopup? OfflineReward => _timeAway.OfflineReward;
    public DailyRewardManager? DailyRewards => _timeAway.DailyRewards;
    public ReviewScreenManager? Review => _timeAway.Review;

    public InvestorScreen? Investor => _social.Investor;
    public NotificationPopUp? NotificationGift => _social.NotificationGift;
    /// <summary>Never needed here: notifications are always allowed.</summary>
    public NotificationConsent? NotificationConsent => _social.Consent;
    public AssistantInvite? Invite => _social.Invite;
    public AssistantReward? FriendRewards => _social.FriendRewards;

    /// <summary>The celebration between the travel popup and the move.</summary>
    public CelebrationScreen? Celebration => _moments.Celebration;
    public ArrivalRewardPopup? ArrivalReward => _moments.ArrivalReward;

    public TutorialManager? Tutorial => _tutorial.Guide;
    /// <summary>The guide's dim and hints.</summary>
    public TutorialOverlay? TutorialOverlay => _tutorial.Overlay;
    /// <summary>"Skip the tour?", asked by the hint's Skip button and by Esc while the tour runs.</summary>
    public ConfirmQuestion? SkipTourQuestion => _tutorial.SkipQuestion;
    internal void AskSkipTour() => _tutorial.AskSkipTour();

    /// <summary>What the running location shows through the real screens; the soak stands in a friend.</summary>
    public SessionLevelPresenter? LevelPresenter => _level.Presenter;
    internal static void FadeInHud() => LevelInstaller.FadeInHud();

    public BotPlayer? Bot => _bot.Bot;

    /// <summary>The keyboard shortcuts; a screen built later registers its action under its id here.</summary>
    public KeyBindings Keys => _keys.Bindings;
    /// <summary>The list of keys (F1 or ?).</summary>
    public KeyListOverlay? KeyList => _keys.KeyList;
    /// <summary>True while keys must not act: a text field has the keyboard, or a video plays.</summary>
    public bool KeysBlocked => _keys.Blocked;
    /// <summary>The "leave the game?" question Esc asks with nothing open.</summary>
    public ConfirmQuestion? Quit => _keys.Quit;
    /// <summary>Real seconds a screen key pressed while a popup closes waits for it to be gone.</summary>
    public const double DeferredKeySeconds = 1;
    /// <summary>The frame-rate corner, once shown (F3 or --fps).</summary>
    public Fps? Fps => _keys.Fps;
    /// <summary>Shows or hides the frame-rate corner; it draws above everything else.</summary>
    public void ToggleFps() => _keys.ToggleFps();

    /// <summary>Real seconds of play between restore points.</summary>
    public const double RestorePointSeconds = 600;
    /// <summary>Real seconds between tries to write what the store could not save.</summary>
    public const double SaveRetrySeconds = 5;
    /// <summary>Real seconds between tries to open a read-only store for writing again.</summary>
    public const double ReopenSeconds = 30;
    public const string SavesFolderName = "saves";
    /// <summary>The data folder's restore points (null before start-up reaches the store).</summary>
    public RestorePoints? RestorePoints => _saves.RestorePoints;
    /// <summary>The lasting "not being saved" strip (null before start-up builds it).</summary>
    public SaveProblemBanner? SaveBanner => _saves.Banner;
    /// <summary>The settings' list of saves to import.</summary>
    public ImportSavesScreen? ImportList => _saves.ImportList;
    /// <summary>Where the settings' export writes and its import looks.</summary>
    public string? SavesFolder => _saves.SavesFolder;
    /// <summary>Copies the store into a new restore point (nothing when it is not on disk).</summary>
    public RestorePoint? TakeRestorePoint() => _saves.TakeRestorePoint();
    /// <summary>The settings' export: the whole save into the saves folder. Returns the player's message.</summary>
    public string ExportSave() => _saves.ExportSave();
    /// <summary>
    /// The settings' import: the newest save file in the saves folder, checked first, replaces
    /// the progress in one change and the location starts again from it.
    /// </summary>
    public string ImportSave(string? path = null) => _saves.ImportSave(path);
    /// <summary>The saves in the saves folder, newest first, with the hospital and money each holds.</summary>
    public (IReadOnlyList<SaveEntry> Saves, string Folder) ListSaves() => _saves.ListSaves();
}

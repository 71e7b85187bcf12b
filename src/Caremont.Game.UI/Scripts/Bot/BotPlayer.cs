using _Game.Scripts.Economy.Trade;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.Routing;
using System.Globalization;
using _Game.Scripts.CameraControl;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Rewards;
using _Game.Scripts.Services;
using _Game.Scripts.Stage;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bot;

/// <summary>What the bot did, for the headless summary line.</summary>
public sealed class BotReport
{
    public int Location => GameConfig.TotalLevelsCleared;
    public readonly List<double> LocationClearedAt = new();
    public int Decisions;
    public int RoomsUnlocked;
    public int LevelsBought;
    public int UpgradesBought;
    public int TasksClaimed;
    public int LitterTapped;
    public int VideosWatched;
    /// <summary>Loot boxes opened from the store (normal and gold).</summary>
    public int BoxesOpened;
    /// <summary>The same count under its older name (the soak reads it).</summary>
    public int LootBoxesOpened => BoxesOpened;
    /// <summary>Gold loot boxes among them.</summary>
    public int GoldBoxesOpened;
    /// <summary>The crates a new bed or a new assistant arrives in, tapped open in the hospital.</summary>
    public int CratesOpened;
    /// <summary>Store videos watched, by offer: towards a normal box, a gold box, the janitor, the golden entrance, the gem packs.</summary>
    public int NormalBoxVideos, GoldBoxVideos, JanitorVideos, GoldenEntranceVideos, GemPackVideos;
    /// <summary>The store's money gift bought for gems.</summary>
    public int MoneyGifts;
    /// <summary>The room panel's money for a video, taken.</summary>
    public int RoomOfferVideos;
    /// <summary>Store offers bought or earned (boosts, boxes opened, rewards).</summary>
    public int StorePurchases;
    /// <summary>Items put on in the wardrobe.</summary>
    public int ItemsWorn;
    /// <summary>Cosmetic items owned now.</summary>
    public int ItemsOwned
    {
        get
        {
            var shop = GameConfig.CachedInstance?.shopData;
            return shop == null ? 0 : shop.playerShopItems.Count(i => i.IsUnlocked);
        }
    }
    /// <summary>Times the bot tapped the investor (and closed the screen, which books the next visit).</summary>
    public int InvestorVisits;
    /// <summary>Janitor and golden-entrance offers tapped while they showed.</summary>
    public int OffersTapped;
    /// <summary>Videos watched for the x2 profit boost.</summary>
    public int ProfitBoosts;
    /// <summary>Offline-earnings popups collected, and how many of them were doubled with a video.</summary>
    public int OfflineCollected;
    public int OfflineDoubled;
    /// <summary>Daily-reward days the bot claimed (today's and, with videos, missed ones).</summary>
    public int DailyRewardsClaimed;
    /// <summary>Cleared hospitals celebrated before moving on.</summary>
    public int Celebrations;
    /// <summary>Arrival rewards collected from their popup.</summary>
    public int ArrivalRewards;
    /// <summary>Review prompts the bot dismissed.</summary>
    public int ReviewsDismissed;
    /// <summary>Buttons the bot pressed because the guide lifted them.</summary>
    public int TutorialTaps;
    /// <summary>Times the bot opened the statistics screen.</summary>
    public int StatsViews;
    /// <summary>Notices read and closed with their OK (a save put back from a restore point, the last run's crash).</summary>
    public int NoticesRead;
    /// <summary>Rooms, levels and upgrades bought.</summary>
    public int Purchases;
    /// <summary>Purchases that the hints marked as the best buy at that moment.</summary>
    public int BestBuys;
    /// <summary>Saves written through the settings' export.</summary>
    public int SavesExported;
    /// <summary>Saves loaded back through the settings' import.</summary>
    public int SavesImported;
    /// <summary>Times the bot opened the leaderboard (each time on the other tab).</summary>
    public int LeaderboardViews;
    /// <summary>The player's rank the last time the bot looked; 0 before the first look.</summary>
    public int LeaderboardRank;

    /// <summary>Share of the purchases that were the hinted best buy; 0 before the first.</summary>
    public double BestBuyAgreement => Purchases == 0 ? 0 : (double)BestBuys / Purchases;
    /// <summary>Game-time record of unlocks, checkpoints, flights, earnings and idle waits.</summary>
    public BotTimeline Timeline { get; } = new();

    /// <summary>Each room of the running location: 0 while locked, else its level.</summary>
    public List<int> RoomLevels()
    {
        var list = new List<int>();
        var config = GameManager.instance?.CurrentLevel?.levelConfig ?? GameConfig.CurrentLevelObject;
        if (config == null) return list;
        foreach (var room in config.generators) list.Add(room.IsUnlocked ? room.CurrentLevel : 0);
        return list;
    }
}

/// <summary>
/// Plays the game headless the way a sensible player would, through the same operations the
/// screens use: the room panel's purchase, the upgrades screen's purchase, the task panel's
/// claim or skip, litter taps and moving on when the next hospital can be bought.
/// </summary>
public sealed partial class BotPlayer : Component
{
    /// <summary>Seconds of game time between decisions: about how often a player acts.</summary>
    public float thinkInterval = 0.5f;
    /// <summary>Watch rewarded videos (task claims, the profit boost) when the ads allow it.</summary>
    public bool watchVideos;

    /// <summary>Buys one location upgrade through the upgrades screen; wired by the session.</summary>
    public Func<UpgradeModel, bool>? BuyUpgrade { get; set; }
    /// <summary>Taps one piece of litter if any lies about; wired by the session.</summary>
    public Func<bool>? TapLitter { get; set; }

    /// <summary>Closes an interstitial once its close button works; wired by the session.</summary>
    public Action? CloseInterstitial { get; set; }

    /// <summary>The time-away screens the bot answers; the session hands them over.</summary>
    public OfflineRewardPopup? offlinePopup;
    public DailyRewardManager? dailyRewards;
    public ReviewScreenManager? reviewPrompt;
    /// <summary>The celebration of a cleared hospital and the arrival reward, answered as a player would.</summary>
    public UI.Locations.CelebrationScreen? celebration;
    public UI.Locations.ArrivalRewardPopup? arrivalReward;
    /// <summary>The settings' list of saves to import.</summary>
    public UI.Settings.ImportSavesScreen? importList;
    /// <summary>The investor's screen, answered like the other popups.</summary>
    public UI.Investor.InvestorScreen? investor;
    /// <summary>Inviting friends and collecting their gifts.</summary>
    public UI.Invite.AssistantInvite? invite;
    public UI.Invite.AssistantReward? friendRewards;
    /// <summary>The gift of a start from a notification.</summary>
    public UI.Notifications.NotificationPopUp? notificationGift;

    public BotReport Report { get; } = new();

    private float _wait;
    private int _lastLocation = -1;

    protected override void Update()
    {
        // Real time: a full-screen ad stops the game clock, and the bot must still close it.
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = thinkInterval;
        if (Time.TimeScale <= 0f)
        {
            CloseInterstitial?.Invoke();
            return;
        }
        var manager = GameManager.instance;
        var level = manager?.CurrentLevel;
        if (AnswerPopups()) return;
        if (manager == null || level?.levelConfig == null || level.IsDestroyed) return;
        if (_lastLocation != GameConfig.TotalLevelsCleared)
        {
            _lastLocation = GameConfig.TotalLevelsCleared;
            Log.Info($"Bot: playing {level.levelConfig.titleLocalizeKey} (location {_lastLocation + 1})");
            Report.Timeline.BeginLocation(_lastLocation + 1, level.levelConfig, Time.Time);
        }
        Think(manager, level);
    }

    private UIViewId.GamePlay? _openedScreen;

    /// <summary>A notice over the game is read and closed with its OK, as a player would before anything else.</summary>
    private bool ReadNotice()
    {
        if (views == null) return false;
        foreach (var notice in views.GetViews("Common", "Notice"))
        {
            if (notice.IsHidden || notice.IsHiding || notice.FindDeep("Ok") is not UIButton ok) continue;
            var title = (notice.FindDeep("Title") as UIText)?.Text ?? "";
            Log.Info($"Bot: read the notice '{title}' and closed it");
            ok.Click();
            Report.NoticesRead++;
            return true;
        }
        return false;
    }

    private void Think(GameManager manager, Level level)
    {
        Report.Decisions++;
        if (ReadNotice()) return;
        if (FollowTutorial()) return;
        // A screen the bot opened last time is looked at and closed, as a player would.
        if (_openedScreen is { } screen)
        {
            _openedScreen = null;
            screen.Hide();
            return;
        }
        // The save just carried out comes back in before anything else: moving on first would
        // have the import take the player back to the hospital it left.
        if (_importNext && CarrySave()) return;
        // The move is on its way (the flight to another country): nothing else until it lands.
        if (View(UIViewId.GamePlay.CountryChange) is { IsHidden: false }) return;
        if (manager.IsNextLocationAvailable())
        {
            Report.LocationClearedAt.Add(Math.Round(Time.Time, 1));
            Report.Timeline.Observe(level.levelConfig!, Time.Time, level.EarningsPerSeconds);
            Report.Timeline.LocationCleared(Time.Time, GameConfig.NextLevelObject?.unlockCost?.value ?? 0);
            Log.Info($"Bot: location {GameConfig.TotalLevelsCleared + 1} cleared at {Time.Time.ToString("F0", CultureInfo.InvariantCulture)} s; moving on");
            GeneratorUI.instance?.ClosePopup();
            // Through the screens a player sees: the travel popup's button, the celebration
            // (answered at the next decision), the flight to another country.
            if (UI.Locations.NextLocationPopUp.Instance is { IsDestroyed: false } travel && celebration != null) travel.Unlock();
            else manager.MoveToNextLevel();
            return;
        }

        if (CarrySave() || LookAtLeaderboard()) return;
        if (Cosmetics()) return;
        ClaimTask();
        WatchProfitBoost();
        OpenBoxes(level);
        if (VisitInvestor(level) || OpenInvite() || TapOffer() || LookAtStatistics() || WatchRoomOffer()) return;
        if (TapLitter?.Invoke() == true)
        {
            Report.LitterTapped++;
            Log.Info("Bot: tapped litter");
        }

        // Several purchases a decision when money piles up, as a player holding the button would.
        var bought = 0;
        var result = BuyResult.Bought;
        while (bought < 25 && (result = BuyBest(level)) == BuyResult.Bought) bought++;
        if (bought > 0 || result == BuyResult.Saving) Report.Timeline.Purchased(Time.Time);
        else Report.Timeline.NothingAffordable(Time.Time);
        Report.Timeline.Observe(level.levelConfig!, Time.Time, level.EarningsPerSeconds);
    }

    /// <summary>Game seconds between the bot's trips through the settings' export and import.</summary>
    public float saveTripInterval = 1800f;
    private double _nextSaveTrip = -1;
    private bool _importNext;

    /// <summary>
    /// Now and then the settings' export, and at the next decision the import of that file, as a
    /// player carrying the save to another machine would; the progress must come back the same.
    /// </summary>
    private bool CarrySave()
    {
        var settings = UI.Settings.SettingPopup.Instance;
        if (settings?.ExportSave == null || settings.ImportSave == null) return false;
        if (_importNext)
        {
            _importNext = false;
            // Through the list the settings' Import opens: the newest save (the one just
            // exported), then "Replace" at the question.
            string said;
            if (importList != null)
            {
                importList.Open();
                importList.loadButton.Click();
                importList.replaceButton.Click();
                said = importList.LastAnswer ?? "";
                if (importList.view.IsVisible || importList.view.IsShowing) importList.view.Hide(true);
            }
            else said = settings.ImportSave();
            if (said.StartsWith("Loaded ", StringComparison.Ordinal)) Report.SavesImported++;
            Log.Info("Bot: imported the save: " + said);
            return true;
        }
        if (_nextSaveTrip < 0) _nextSaveTrip = Time.Time + saveTripInterval;
        if (Time.Time < _nextSaveTrip) return false;
        _nextSaveTrip = Time.Time + saveTripInterval;
        var answer = settings.ExportSave();
        if (!answer.StartsWith("Saved to ", StringComparison.Ordinal))
        {
            Log.Info("Bot: could not export the save: " + answer);
            return false;
        }
        Report.SavesExported++;
        _importNext = true;
        Log.Info("Bot: exported the save: " + answer);
        return true;
    }

    private bool _offlineVideoAsked, _investorVideoAsked;

    /// <summary>
    /// The time-away popups first, as a player answers what is in front of them: collect the
    /// offline earnings (doubled with a video when videos are on), claim the daily reward, say
    /// "not now" to the review prompt. True when the decision went to one of them.
    /// </summary>
    private bool AnswerPopups()
    {
        // A video asked for when none was ready leaves its notice up, and queued popups wait behind it.
        if (ViewRouting.Manager?.GetView(nameof(UIViewId.Common), nameof(UIViewId.Common.NoAds)) is { IsVisible: true } noAds)
        {
            Log.Info("Bot: closes the no-videos notice");
            noAds.Hide();
            return true;
        }
        if (notificationGift is { IsDestroyed: false } gift && gift.view.IsVisible && gift.collectReward.IsInteractableInHierarchy)
        {
            Log.Info("Bot: collects the notification gift");
            gift.collectReward.Click();
            return true;
        }
        if (AnswerInvite()) return true;
        if (investor is { IsDestroyed: false } offer && (offer.view.IsVisible || offer.view.IsShowing))
        {
            if (AdManager.HasPendingRewardedRequest) return true;
            if (watchVideos && !_investorVideoAsked && offer.collectDoubleButton.IsInteractableInHierarchy)
            {
                _investorVideoAsked = true;
                Report.VideosWatched++;
                Log.Info($"Bot: takes the investor's offer of {offer.Offer} with a video");
                offer.collectDoubleButton.Click();
                return true;
            }
            Log.Info("Bot: says no thanks to the investor");
            offer.closeButtons[^1].Click();
            return true;
        }
        _investorVideoAsked = false;

        if (offlinePopup is { IsDestroyed: false } offline && offline.IsOffering)
        {
            if (watchVideos && !_offlineVideoAsked && offline.doubleButton.IsInteractableInHierarchy)
            {
                _offlineVideoAsked = true;
                Report.VideosWatched++;
                Report.OfflineDoubled++;
                Log.Info("Bot: doubles the offline earnings with a video");
                offline.doubleButton.Click();
                return true;
            }
            if (AdManager.HasPendingRewardedRequest) return true;
            Report.OfflineCollected++;
            Log.Info("Bot: collects the offline earnings");
            offline.closeButton[^1].Click();
            return true;
        }
        _offlineVideoAsked = false;

        if (dailyRewards is { IsDestroyed: false } daily)
        {
            if (daily.view.IsVisible)
            {
                if (daily.Calendar.CanClaimToday && daily.claimButton.IsInteractableInHierarchy)
                {
                    Report.DailyRewardsClaimed++;
                    Log.Info("Bot: claims today's daily reward");
                    daily.claimButton.Click();
                    return true;
                }
                if (watchVideos && !AdManager.HasPendingRewardedRequest)
                    foreach (var item in daily.rewardItems)
                        if (item.State == RewardItemView.RewardState.CollectWithRv && item.collectRewardButton.IsInteractableInHierarchy)
                        {
                            Report.DailyRewardsClaimed++;
                            Report.VideosWatched++;
                            Log.Info($"Bot: watches a video for missed day {item.key + 1}");
                            item.collectRewardButton.Click();
                            return true;
                        }
                if (AdManager.HasPendingRewardedRequest) return true;
                daily.HidePopup();
                return true;
            }
            // Opened from the HUD's button once a new day is there, as a player notices the badge.
            if (daily.Calendar.CanClaimToday && GameManager.CanShowPopup && GameHUD.Instance is { IsInteractable: true } hud
                && hud.dailyRewardButton.ActiveInHierarchy)
            {
                Log.Info("Bot: opens the daily rewards");
                hud.dailyRewardButton.Click();
                return true;
            }
        }

        if (celebration is { IsDestroyed: false } party && party.view.IsVisible)
        {
            Report.Celebrations++;
            Log.Info($"Bot: celebrates {party.Summary.Hospital} ({DurationFormat.Short(party.Summary.Seconds)}) and moves on");
            party.Continue();
            return true;
        }
        if (arrivalReward is { IsDestroyed: false } arrival && arrival.view.IsVisible)
        {
            Report.ArrivalRewards++;
            Log.Info("Bot: collects the arrival reward");
            arrival.Collect();
            return true;
        }
        if (reviewPrompt is { IsDestroyed: false } review && review.view.IsVisible)
        {
            Report.ReviewsDismissed++;
            Log.Info("Bot: not now to the review prompt");
            review.close.Click();
            return true;
        }
        return false;
    }

    /// <summary>Game seconds between the bot's looks at the leaderboard.</summary>
    public float leaderboardInterval = 600f;
    private double _nextLeaderboardLook = -1;

    /// <summary>
    /// Now and then a look at the board, today's and this week's in turn, as a player checking
    /// how they stand; the screen is closed at the next decision.
    /// </summary>
    private bool LookAtLeaderboard()
    {
        var screen = _Game.Scripts.UI.Leaderboard.LeaderBoardScreen.instance;
        if (screen == null || !GameManager.CanShowPopup) return false;
        if (_nextLeaderboardLook < 0) _nextLeaderboardLook = Time.Time + leaderboardInterval * 0.5;
        if (Time.Time < _nextLeaderboardLook) return false;
        _nextLeaderboardLook = Time.Time + leaderboardInterval;
        screen.ShowLeaderboard();
        if (Report.LeaderboardViews % 2 == 0) screen.OnTodayButtonClicked();
        else screen.OnWeekButtonClicked();
        Report.LeaderboardViews++;
        var data = screen.Data;
        for (var i = 0; i < data.Count; i++)
            if (data[i].user.isLocalUser) Report.LeaderboardRank = i + 1;
        _openedScreen = UIViewId.GamePlay.Leaderboard;
        Log.Info($"Bot: looked at the leaderboard ({screen.currentTimeFrame}): rank {Report.LeaderboardRank} of {data.Count}");
        return true;
    }

    /// <summary>Gems the bot keeps back before it spends any.</summary>
    public int gemReserve;
    /// <summary>Game seconds between box videos, when the bot watches videos.</summary>
    public float boxVideoInterval = 300f;
    private double _nextBoxVideo;

    /// <summary>
    /// The store and the wardrobe as a sensible player uses them: a waiting box is opened (the
    /// reveal tapped and watched), the best item of each slot is worn afterwards, and a boost is
    /// bought when the gems to spare are there and the boost would run in full.
    /// </summary>
    private bool Cosmetics()
    {
        var context = Session.SessionContext.Current;
        var store = context?.Get<UI.Store.StoreScreen>();
        var box = context?.Get<UI.Shop.BoxOpenScreen>();
        var wardrobe = context?.Get<UI.Shop.ShopScreen>();
        if (store == null || box == null || wardrobe == null) return false;
        // What the store sold or paid out, videos' rewards included once they are earned.
        Report.StorePurchases = Math.Max(Report.StorePurchases, store.Purchases);
        if (box.IsWaitingForTap)
        {
            box.OnTap();
            return true;
        }
        if (box.IsRevealing) return true;
        if (wardrobe.view.IsVisible)
        {
            WearBest(wardrobe);
            wardrobe.OnCloseClick();
            return true;
        }
        if (!GameManager.CanShowPopup && !store.view.IsVisible) return false;
        if (GameConfig.GoldBox > 0 || GameConfig.NormalBox > 0)
        {
            var gold = GameConfig.GoldBox > 0;
            var opened = box.Opened;
            if (!store.view.IsVisible) store.ScrollToBox();
            if (gold) store.OpenGoldBox();
            else store.OpenNormalBox();
            if (box.Opened > opened)
            {
                Report.BoxesOpened++;
                if (gold) Report.GoldBoxesOpened++;
                Report.StorePurchases = Math.Max(Report.StorePurchases, store.Purchases);
                Log.Info($"Bot: opened a {(gold ? "gold" : "normal")} box from the store");
                return true;
            }
        }
        if (BuyBoost(store) || BuyMoneyGift(store)) return true;
        if (watchVideos && Time.Time >= _nextBoxVideo && AdManager.HasPendingRewardedRequest == false && WatchStoreVideo(store))
        {
            _nextBoxVideo = Time.Time + boxVideoInterval;
            Report.VideosWatched++;
            _openedScreen = UIViewId.GamePlay.Store;
            return true;
        }
        return false;
    }

    private int _storeVideoTurn;

    /// <summary>
    /// One store video, the offers in turn: towards a normal box, a gold box, the janitor and the
    /// golden entrance (skipped while they run), and the three gem packs.
    /// </summary>
    private bool WatchStoreVideo(UI.Store.StoreScreen store)
    {
        var config = GameConfig.Instance;
        for (var tries = 0; tries < 7; tries++)
        {
            var turn = _storeVideoTurn++ % 7;
            switch (turn)
            {
                case 0:
                    store.OpenNormalBox();
                    Report.NormalBoxVideos++;
                    Log.Info("Bot: watches a video towards a box");
                    return true;
                case 1:
                    store.OpenGoldBox();
                    Report.GoldBoxVideos++;
                    Log.Info("Bot: watches a video towards a gold box");
                    return true;
                case 2:
                    if (config.janitorReward.IsActive) continue;
                    store.OpenJanitor();
                    Report.JanitorVideos++;
                    Log.Info("Bot: watches a video towards the janitor");
                    return true;
                case 3:
                    if (config.goldenEntranceReward.IsActive) continue;
                    store.OpenGoldEntrance();
                    Report.GoldenEntranceVideos++;
                    Log.Info("Bot: watches a video towards the golden entrance");
                    return true;
                default:
                    if (turn == 4) store.OpenPack1();
                    else if (turn == 5) store.OpenPack2();
                    else store.OpenPack3();
                    Report.GemPackVideos++;
                    Log.Info($"Bot: watches a video towards gem pack {turn - 3}");
                    return true;
            }
        }
        return false;
    }

    /// <summary>The store's money gift for gems, once the gems a boost would take are not wanted for one.</summary>
    private bool BuyMoneyGift(UI.Store.StoreScreen store)
    {
        var config = GameConfig.Instance;
        var cost = config.giftBoxCost;
        if (cost.id != CurrencyType.Diamond || !CurrencyManager.CanBuy(cost.id, cost.value + gemReserve)) return false;
        var before = store.Purchases;
        var amount = store.GiftAmount();
        store.OpenGiftBox();
        if (store.Purchases <= before) return false;
        Report.MoneyGifts++;
        Report.StorePurchases = Math.Max(Report.StorePurchases, store.Purchases);
        Log.Info($"Bot: bought the money gift of {amount:0} for {cost.value} gems");
        return true;
    }

    private bool BuyBoost(UI.Store.StoreScreen store)
    {
        var config = GameConfig.Instance;
        foreach (var big in new[] { true, false })
        {
            var offer = StoreOffers.Boost(config, big);
            if (offer.Currency != CurrencyType.Diamond || config.Diamond < offer.Price + gemReserve) continue;
            if (StoreOffers.CanBuyBoost(config, big, TimeManager.IsServerSynced, TimeManager.CurrentTime) != StoreRefusal.None) continue;
            var end = big ? GameConfig.ShopBigMultiplayerSeconds : GameConfig.ShopSmallMultiplayerSeconds;
            // One at a time: a boost that still runs is not stacked.
            if (TimeManager.IsRunning(end)) continue;
            var before = store.Purchases;
            if (big) store.FiveTimesBoost();
            else store.DoubleBoost();
            if (store.Purchases <= before) continue;
            Report.StorePurchases = Math.Max(Report.StorePurchases, store.Purchases);
            Log.Info($"Bot: bought the x{offer.Multiplier} boost for {offer.Price} gems");
            return true;
        }
        return false;
    }

    /// <summary>In each slot the owned item with the largest sum of bonuses, put on through its popup.</summary>
    private void WearBest(UI.Shop.ShopScreen wardrobe)
    {
        var shop = GameConfig.Instance.shopData;
        foreach (var type in new[] { ItemType.Head, ItemType.Body, ItemType.Misc })
        {
            PlayerShopModel? best = null;
            foreach (var item in shop.playerShopItems)
            {
                if (item.itemType != type || !item.IsUnlocked) continue;
                if (best == null || Score(item) > Score(best)) best = item;
            }
            if (best == null || best.IsEquipped) continue;
            wardrobe.ShowItemPopup(best);
            wardrobe.shopItemPopup.OnWearClick();
            wardrobe.shopItemPopup.Hide();
            Report.ItemsWorn++;
            Log.Info($"Bot: wears {best.itemName}");
        }
    }

    private static float Score(PlayerShopModel item) => item.speedMultiple + item.taskTimeMultiple + item.taskRewardMultiple;

    /// <summary>The HUD's x2 profit video, when the boost has run out and the button is there to press.</summary>
    private void WatchProfitBoost()
    {
        var hud = GameHUD.Instance;
        if (!watchVideos || hud == null || !TimeManager.IsServerSynced) return;
        // One video at a time: a second request would take the first one's reward away.
        if (AdManager.HasPendingRewardedRequest) return;
        if (TimeManager.IsRunning(GameConfig.RewardMultiplayerSeconds)) return;
        var button = hud.rvProfitButton;
        if (button == null || !button.ActiveInHierarchy || !button.IsInteractableInHierarchy) return;
        Report.ProfitBoosts++;
        Report.VideosWatched++;
        Log.Info("Bot: watches a video for the x2 profit boost");
        hud.OnRVProfitButtonClicked();
    }

    /// <summary>New beds and new staff arrive in boxes that open on a tap, as a player would tap them.</summary>
    private void OpenBoxes(Level level)
    {
        foreach (var room in level.treatmentRooms)
            foreach (var bed in room.beds)
                if (bed.unlockBoxRoot is { } box && box.ActiveInHierarchy && Tap(bed.unlockedBoxButton))
                {
                    Report.CratesOpened++;
                    Log.Info($"Bot: opened a bed box in {room.generatorModel?.key}");
                }
        foreach (var a in level.assistants)
            if (!a.IsDestroyed && !a.IsRevealed && Tap(a.boxButton))
            {
                Report.CratesOpened++;
                Log.Info("Bot: opened an assistant box");
            }
    }

    /// <summary>Game seconds between two room panel videos.</summary>
    public float roomOfferInterval = 120f;
    private double _nextRoomOffer = 60;

    /// <summary>The room panel's money for a video, when it offers it for a level out of reach.</summary>
    private bool WatchRoomOffer()
    {
        if (!watchVideos || Time.Time < _nextRoomOffer || AdManager.HasPendingRewardedRequest) return false;
        var panel = GeneratorUI.instance;
        if (panel?.OpenRoom == null || !panel.upgradeWithAdButton.ActiveInHierarchy) return false;
        _nextRoomOffer = Time.Time + roomOfferInterval;
        panel.OnUpgradeWithRvClicked();
        panel.OnRVReward();
        Report.RoomOfferVideos++;
        Report.VideosWatched++;
        Log.Info($"Bot: watches a video for the room panel's money in {panel.OpenRoom.key}");
        return true;
    }

    /// <summary>Game seconds between two looks at the statistics.</summary>
    public const double StatisticsInterval = 600;
    private double _nextStatisticsLook = StatisticsInterval;

    /// <summary>Now and then opens the statistics from the HUD, as a curious player would; closed at the next decision.</summary>
    private bool LookAtStatistics()
    {
        if (Time.Time < _nextStatisticsLook) return false;
        var hud = GameHUD.Instance;
        if (hud == null || !hud.IsInteractable || !GameManager.CanShowPopup) return false;
        var button = hud.statisticsButton;
        if (button == null || !button.ActiveInHierarchy || !button.IsInteractableInHierarchy) return false;
        _nextStatisticsLook = Time.Time + StatisticsInterval;
        button.OnClick.Invoke();
        Report.StatsViews++;
        _openedScreen = UIViewId.GamePlay.Statistics;
        Log.Info("Bot: looked at the statistics");
        return true;
    }

    /// <summary>
    /// The HUD's invite button when it shows: in its first state the bot invites a friend, in its
    /// second it opens the friends' gifts when it may watch videos for them.
    /// </summary>
    private bool OpenInvite()
    {
        var hud = GameHUD.Instance;
        if (hud == null || !hud.IsInteractable || !GameManager.CanShowPopup || invite == null) return false;
        var button = hud.inviteButton;
        if (!button.ActiveInHierarchy || !button.IsInteractableInHierarchy) return false;
        var inviting = button.Children[0].ActiveSelf;
        if (!inviting && !watchVideos) return false;
        Log.Info(inviting ? "Bot: opens the invite list" : "Bot: opens the friends' gifts");
        hud.OnInviteButton();
        return true;
    }

    /// <summary>Inside the invite popup: the first candidate, then its invite button; in the gifts, one video per gift.</summary>
    private bool AnswerInvite()
    {
        if (invite is { IsDestroyed: false } inv && (inv.view.IsVisible || inv.view.IsShowing))
        {
            if (inv.baseContainerView.ActiveSelf)
            {
                var card = inv.cards.FirstOrDefault(c => c.root.ActiveSelf && c.CharacterData != null);
                if (card != null)
                {
                    Log.Info($"Bot: looks at {card.CharacterData!.userName}");
                    card.OnClick();
                }
                else inv.OnClose();
                return true;
            }
            if (inv.characterView.ActiveSelf && inv.characterViewInviteButton.ActiveSelf)
            {
                var before = inv.InvitesSent;
                inv.characterViewInviteButton.Click();
                if (inv.InvitesSent > before) Log.Info($"Bot: invites {inv.Shown?.userName}");
                else inv.OnClose();
                return true;
            }
            inv.OnClose();
            return true;
        }
        if (friendRewards is { IsDestroyed: false } gifts && (gifts.view.IsVisible || gifts.view.IsShowing))
        {
            if (AdManager.HasPendingRewardedRequest) return true;
            var card = watchVideos ? gifts.cards.FirstOrDefault(c => c.root.ActiveSelf && c.CharacterData != null && c.claimButton.IsInteractableInHierarchy) : null;
            if (card == null)
            {
                gifts.OnClose();
                return true;
            }
            Report.VideosWatched++;
            Log.Info($"Bot: watches a video for {card.CharacterData!.userName}'s gift");
            card.claimButton.Click();
            return true;
        }
        return false;
    }

    /// <summary>Taps the investor when it stands in the hospital; its screen is closed at the next decision.</summary>
    private bool VisitInvestor(Level level)
    {
        var investor = level.investorButton;
        if (investor == null || !investor.isActiveAndEnabled || !investor.interactable || !GameManager.CanShowPopup) return false;
        if (!Tap(investor)) return false;
        Report.InvestorVisits++;
        if (investor == null) _openedScreen = UIViewId.GamePlay.Investor;
        Log.Info("Bot: visited the investor");
        return true;
    }

    /// <summary>Taps a janitor or golden-entrance offer while it shows; the store it opens is closed at the next decision.</summary>
    private bool TapOffer()
    {
        var hud = GameHUD.Instance;
        if (hud == null || !hud.IsInteractable || !GameManager.CanShowPopup) return false;
        return TapOffer(hud.janitorOfferRoot, ref _janitorOfferTapped) || TapOffer(hud.goldenEntranceOfferRoot, ref _goldenOfferTapped);
    }

    private bool _janitorOfferTapped, _goldenOfferTapped;

    /// <summary>Once per appearance: the offer stays up for a while after the store was looked at.</summary>
    private bool TapOffer(UIElement offer, ref bool tapped)
    {
        if (offer is not UIButton button || !button.ActiveInHierarchy)
        {
            tapped = false;
            return false;
        }
        if (tapped) return false;
        tapped = true;
        button.OnClick.Invoke();
        Report.OffersTapped++;
        _openedScreen = UIViewId.GamePlay.Store;
        Log.Info($"Bot: tapped the {button.Name} offer");
        return true;
    }

    /// <summary>A tap on a world volume, through its button like the pointer's would be.</summary>
    private static bool Tap(TapTarget? target)
    {
        if (target == null || target.IsDestroyed || !target.isActiveAndEnabled) return false;
        var button = target.GetComponent<ColliderButton>();
        if (button != null) button.onClick.Invoke();
        else target.Tap();
        return true;
    }

    private void ClaimTask()
    {
        var hud = GameHUD.Instance;
        var task = GameManager.instance?.CurrentLevel?.levelConfig?.ActiveTasks;
        if (hud == null || task == null || !task.IsCompleted) return;
        if (watchVideos && AdManager.HasPendingRewardedRequest) return;
        Report.TasksClaimed++;
        if (watchVideos)
        {
            Log.Info($"Bot: claims task {task._key} with a video");
            Report.VideosWatched++;
            hud.OnTaskClaimButton();
        }
        else
        {
            Log.Info($"Bot: claims task {task._key} without its reward");
            // As the button does: it asks first when the reward would be lost, and a second press skips.
            hud.OnTaskSkipPressed();
            if (hud.IsSkipAsking) hud.OnTaskSkipPressed();
        }
    }

    /// <summary>
    /// Buys the offer the hints mark best (the least time to afford it and then to earn its price
    /// back); saves while that one is out of reach. When nothing left pays back, finishes the
    /// rooms cheapest level first, since the flight needs every room at its last level.
    /// </summary>
    private BuyResult BuyBest(Level level)
    {
        var config = level.levelConfig!;
        var valuation = level.ValuePurchases();
        if (valuation.TryGetBest(out var best))
        {
            if (!best.Affordable || !CurrencyManager.CanBuy(best.Currency, best.Price)) return AnyAffordable(valuation) ? BuyResult.Saving : BuyResult.NothingAffordable;
            if (!Buy(config, best)) return BuyResult.NothingAffordable;
            Report.BestBuys++;
            return BuyResult.Bought;
        }

        var cheapest = -1;
        var offers = valuation.Offers;
        for (var i = 0; i < offers.Length; i++)
        {
            var o = offers[i];
            if (o.Kind == OfferKind.Upgrade || !o.Affordable || !CurrencyManager.CanBuy(o.Currency, o.Price)) continue;
            if (cheapest < 0 || o.Price < offers[cheapest].Price) cheapest = i;
        }
        if (cheapest >= 0 && Buy(config, offers[cheapest])) return BuyResult.Bought;
        return BuyResult.NothingAffordable;
    }

    private static bool AnyAffordable(PurchaseValuation valuation)
    {
        foreach (var o in valuation.Offers)
            if (o.Affordable) return true;
        return false;
    }

    private bool Buy(LevelConfig config, in PurchaseOffer offer)
    {
        switch (offer.Kind)
        {
            case OfferKind.RoomUnlock:
            {
                var room = config.generators[offer.Index];
                if (!Purchase(room)) return false;
                Report.RoomsUnlocked++;
                Log.Info($"Bot: unlocked {room.key}");
                break;
            }
            case OfferKind.RoomLevel:
                if (!Purchase(config.generators[offer.Index])) return false;
                Report.LevelsBought++;
                break;
            default:
            {
                var upgrade = config.upgrades.upgrades[offer.Index];
                if (BuyUpgrade == null || !BuyUpgrade(upgrade)) return false;
                Report.UpgradesBought++;
                Log.Info($"Bot: bought upgrade {upgrade.key}");
                break;
            }
        }
        Report.Purchases++;
        return true;
    }

    private enum BuyResult
    {
        Bought,
        /// <summary>Something is affordable, but the best buy is worth waiting for.</summary>
        Saving,
        NothingAffordable,
    }

    /// <summary>Opens the room's panel and presses its purchase button once.</summary>
    private static bool Purchase(GeneratorModel room)
    {
        var panel = GeneratorUI.instance;
        if (panel == null) return false;
        if (panel.OpenRoom != room) panel.OnClickRoom(room, null);
        var before = (room.IsUnlocked, room.CurrentLevel);
        panel.OnPurchaseButtonClick();
        return (room.IsUnlocked, room.CurrentLevel) != before;
    }
}

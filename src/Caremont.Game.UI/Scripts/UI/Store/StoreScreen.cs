/*
 * Builds the store window once, in the constructor, and from then on only rewrites its labels and
 * buttons. Two refresh paths keep it current: UpdateText handles whatever is paid for in currency
 * and runs on show, on a balance change and after a boost, while UpdateAllButtons handles video
 * progress and waiting boxes, once a second while the store is up and after a video ends. A tap
 * leads either to a StoreOffers purchase, whose refusal Sold turns into a message, or through
 * Video to a rewarded ad whose callback counts the reward. The screen listens to a static balance
 * event, so Destroy has to be called when it is dropped.
 */
using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Routing;
using System.Collections;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Shop;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Store;

/// <summary>
/// The store: a money gift and two profit boosts for gems, and the golden entrance, the janitor,
/// boxes and gem packs for rewarded videos watched towards a target. Nothing costs real money.
/// The rules and the saved changes live in <see cref="StoreOffers"/>; this screen shows them.
/// </summary>
public sealed class StoreScreen
{
    /// <summary>
    /// Shared by the box tiles' price labels and the popups' button, so both ways of opening a
    /// waiting box read the same.
    /// </summary>
    public const string OpenText = "Open";

    public readonly UIView view;
    public readonly UIScrollArea scroll;
    public readonly UIButton closeButton;
    public readonly UIButton giftBonusButton, money2XBoostButton, money5XBoostButton, goldenEntranceButton, janitorButton;
    public readonly UIButton boxSmallButton, boxLargeButton, gemsOneButton, gemsTwoButton, gemsThreeButton;
    public readonly UIText giftBonusAmountText, giftBonusItemText, money2XBoostCostText, money5XBoostCostText;
    public readonly UIText goldenEntrancePriceText, janitorAmountText, boxSmallPriceText, boxLargePriceText;
    public readonly UIText gemsOnePriceText, gemsTwoPriceText, gemsThreePriceText;
    /// <summary>
    /// These are the subtitle labels of the two box tiles: they list the contents until a box is
    /// waiting, then show how many are.
    /// </summary>
    public readonly UIText boxSmallCount, boxLargeCount;
    public readonly UIText message;
    /// <summary>Says a box earned by videos is ready, with a button to open it now; hidden when the store starts.</summary>
    public readonly UIView boxNormalPopup, boxGoldButton;
    /// <summary>Section headers, in order: boosts, helpers, boxes, gems.</summary>
    public readonly List<UIElement> sections = new();

    private readonly Scene _scene;
    /// <summary>
    /// May be null; a waiting box then cannot be opened from here and Purchases does not rise for
    /// it.
    /// </summary>
    private readonly BoxOpenScreen? _boxOpenScreen;
    private readonly UIElement _content;
    /// <summary>
    /// The once-a-second loop, kept so that OnShow can stop an earlier one and OnHide can end it.
    /// </summary>
    private Coroutine? _refresh;
    /// <summary>
    /// Kept so that a new scroll or message can kill the one before it, instead of two tweens
    /// writing to the same value.
    /// </summary>
    private Tween? _scrollTween, _messageTween;
    /// <summary>
    /// The amount last put on the gift label. OpenGiftBox does not read it; it works the amount out
    /// again at the tap.
    /// </summary>
    private double _giftAmount;

    /// <summary>Flies icons from a window point into the header (the amount is already paid); wired by the session.</summary>
    public Action<CurrencyType, Vector2, int>? FlyToHeader;
    /// <summary>Purchases and grants made here (gift, boosts, boxes opened, rewards earned).</summary>
    public int Purchases { get; private set; }

    /// <summary>
    /// Order matters here: the sections are added in the order that the scroll methods index them,
    /// and the view is hidden before its show and hide listeners are attached.
    /// </summary>
    public StoreScreen(Scene scene, UIElement parent, BoxOpenScreen? boxOpenScreen)
    {
        _scene = scene;
        _boxOpenScreen = boxOpenScreen;
        (view, var card) = ScreenChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.Store), new Vector2(880, 640));
        ScreenChrome.Title(card, "Store", 600);
        var free = UiKit.Label(card, "Free", "Everything here is earned in the game", 17, UiKit.Mint);
        free.Place(new Vector2(0, 0), new Vector2(36, 38), new Vector2(240, 24), new Vector2(0, 0.5f));
        free.Align = Caremont.Runtime.Rendering.TextAlign.Left;
        free.SetActive(false);
        closeButton = ScreenChrome.CloseButton(card);
        ButtonClickSound.Attach(closeButton);
        closeButton.OnClick.AddListener(OnCloseClick);

        scroll = card.Add(new UIScrollArea("List"));
        scroll.Stretch(left: 24, top: 104, right: 24, bottom: 14);
        _content = scroll.Content;
        // The numbers fit together: the list is 880 - 24 - 24 = 832 wide, and the side padding of
        // 8 + 8 leaves 816, the width Section gives each block. FitHeight lets the content grow
        // with its sections, which gives the list something to scroll.
        _content.Layout = new UILayoutGroup(LayoutDirection.Vertical, 10) { Padding = new Padding(8, 6, 8, 16), ExpandCrossAxis = false, ChildAlignment = ChildAlignment.Top };
        _content.FitHeight = true;

        // The four Section calls fix the indexes used by the scroll methods: 0 boosts, 1 helpers,
        // 2 boxes, 3 gems. Inserting or moving one means changing those numbers too.
        var boosts = Section("Boosts", "Gifts and profit boosts for gems");
        (giftBonusButton, giftBonusAmountText, giftBonusItemText) = Tile(boosts, 0, 3, "Gift", "Money gift", "A pile of cash, right now", Icon.Gift);
        (money2XBoostButton, _, money2XBoostCostText) = Tile(boosts, 1, 3, "Boost2X", "x2 Profit", "", Icon.Boost2);
        (money5XBoostButton, _, money5XBoostCostText) = Tile(boosts, 2, 3, "Boost5X", "x5 Profit", "", Icon.Boost5);
        var helpers = Section("Helpers", "Watch videos to call in help");
        (goldenEntranceButton, _, goldenEntrancePriceText) = Tile(helpers, 0, 2, "GoldenEntrance", "Golden entrance", "", Icon.Golden);
        (janitorButton, _, janitorAmountText) = Tile(helpers, 1, 2, "Janitor", "Janitor", "", Icon.Janitor);
        var boxes = Section("Boxes", "New looks and bonuses for your assistant");
        (boxSmallButton, boxSmallCount, boxSmallPriceText) = Tile(boxes, 0, 2, "NormalBox", "Box", "2 items", Icon.Box);
        (boxLargeButton, boxLargeCount, boxLargePriceText) = Tile(boxes, 1, 2, "GoldBox", "Gold box", "6 items, rarer ones more often", Icon.GoldBox);
        var gems = Section("Gems", "Watch videos for gems");
        (gemsOneButton, _, gemsOnePriceText) = Tile(gems, 0, 3, "Gems1", "Handful of gems", "", Icon.Gems1);
        (gemsTwoButton, _, gemsTwoPriceText) = Tile(gems, 1, 3, "Gems2", "Bag of gems", "", Icon.Gems2);
        (gemsThreeButton, _, gemsThreePriceText) = Tile(gems, 2, 3, "Gems3", "Chest of gems", "", Icon.Gems3);

        var pill = UiKit.Panel(card, "Message", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(760, 52), UiKit.Ink.WithAlpha(0.92f), 26);
        // Say and OnHide reach the pill through message.Parent, so this label has to stay its
        // direct child.
        message = UiKit.Label(pill, "Text", "", 19, Color.White, bold: true);
        message.Stretch(left: 18, right: 18);
        message.AutoSize = true;
        message.MinFontSize = 13;
        message.MaxFontSize = 19;
        pill.SetActive(false);

        boxNormalPopup = BoxReadyPopup(card, "BoxNormalPopup", "A box is yours!", "2 new items for your assistant", Icon.Box, gold: false);
        boxGoldButton = BoxReadyPopup(card, "BoxGoldButton", "A gold box is yours!", "6 items, rarer ones more often", Icon.GoldBox, gold: true);
        boxNormalPopup.Hide(true);
        boxGoldButton.Hide(true);

        giftBonusButton.OnClick.AddListener(OpenGiftBox);
        money2XBoostButton.OnClick.AddListener(DoubleBoost);
        money5XBoostButton.OnClick.AddListener(FiveTimesBoost);
        goldenEntranceButton.OnClick.AddListener(OpenGoldEntrance);
        janitorButton.OnClick.AddListener(OpenJanitor);
        boxSmallButton.OnClick.AddListener(OpenNormalBox);
        boxLargeButton.OnClick.AddListener(OpenGoldBox);
        gemsOneButton.OnClick.AddListener(OpenPack1);
        gemsTwoButton.OnClick.AddListener(OpenPack2);
        gemsThreeButton.OnClick.AddListener(OpenPack3);

        // Hidden before the listeners below are attached, so that this first hide does not run
        // OnHide and touch the quality settings.
        view.Hide(true);
        // However the store closes (its button, Esc, a box opening), the game underneath comes back.
        view.Blocking = ViewBlocking.UntilHidden;
        view.CoversHud = true;
        view.ShowStarted.AddListener(OnShow);
        view.Hidden.AddListener(OnHide);
        // A static event: it keeps this screen referenced, and calls it even while the store is
        // closed, until Destroy unsubscribes.
        CurrencyManager.OnUpdateBalance += OnUpdateBalance;
    }

    /// <summary>
    /// Looked up afresh on each use and null while no config is cached, which is why the public
    /// entry points return early without it.
    /// </summary>
    private static GameConfig? Config => GameConfig.CachedInstance;

    // ---- showing ----

    private void OnShow()
    {
        // Paired with AdjustQualitySettings in OnHide, so the raised setting lasts only while the
        // store is up.
        EnergySavingModeController.MaxSetting();
        AdManager.HideBanner();
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
        UpdateText();
        // If the store is shown again before Hidden has fired, the old loop would still find the
        // view visible and carry on beside the new one.
        _refresh?.Stop();
        _refresh = _scene.Coroutines.Start(UpdateAdsButton());
    }

    private void OnHide()
    {
        EnergySavingModeController.AdjustQualitySettings();
        _refresh?.Stop();
        _refresh = null;
        _scrollTween?.Kill();
        message.Parent!.SetActive(false);
        // A popup left open must not greet the player at the next visit. Hiding it does not use up
        // the box, which can still be opened from its tile.
        boxNormalPopup.Hide(true);
        boxGoldButton.Hide(true);
    }

    public void OnCloseClick() => Hide();

    public void Hide()
    {
        // Brings back the banner that OnShow hid. The rest of the tidying waits in OnHide for the
        // view's Hidden event.
        AdManager.ShowBanner();
        view.Hide();
    }

    private IEnumerator UpdateAdsButton()
    {
        // Real time rather than game time, so the labels keep refreshing at the same pace if the
        // game's clock is paused or scaled.
        var wait = new WaitForSecondsRealtime(1f);
        // OnShow starts this loop when showing begins, so IsShowing is needed as well: testing
        // IsVisible alone could end the loop before the view has fully appeared.
        while (view.IsVisible || view.IsShowing)
        {
            UpdateAllButtons();
            yield return wait;
        }
    }

    /// <summary>
    /// Both arguments are ignored: a change in either currency redraws all three currency offers,
    /// since affordability may have changed for any of them.
    /// </summary>
    private void OnUpdateBalance(CurrencyType currency, double balance) => UpdateText();

    // ---- texts ----

    /// <summary>The video offers' progress, and "Open" on a box button while such a box is waiting.</summary>
    public void UpdateAllButtons()
    {
        var config = Config;
        if (config == null) return;
        goldenEntrancePriceText.Text = config.goldenEntranceReward.GetProgressText;
        janitorAmountText.Text = config.janitorReward.GetProgressText;
        gemsOnePriceText.Text = config.gemPack1Reward.GetProgressText;
        gemsTwoPriceText.Text = config.gemPack2Reward.GetProgressText;
        gemsThreePriceText.Text = config.gemPack3Reward.GetProgressText;
        var normal = GameConfig.NormalBox;
        var gold = GameConfig.GoldBox;
        // A waiting box takes precedence over video progress, the same test OpenBox makes, so
        // label and tap agree. With 2 waiting, the price reads "Open" and the subtitle "2 boxes
        // waiting"; with 0, they show the progress and the contents.
        boxSmallPriceText.Text = normal > 0 ? OpenText : config.normalBoxReward.GetProgressText;
        boxLargePriceText.Text = gold > 0 ? OpenText : config.goldBoxReward.GetProgressText;
        boxSmallCount.Text = normal > 0 ? Waiting(normal) : "2 items";
        boxLargeCount.Text = gold > 0 ? Waiting(gold) : "6 items, rarer ones more often";
        Highlight(boxSmallButton, normal > 0);
        Highlight(boxLargeButton, gold > 0);
        // While the reward runs, its line says so; otherwise it tells what reaching the target
        // will bring.
        Subtitle(goldenEntranceButton).Text = config.goldenEntranceReward.IsActive ? "Running: x5 profit" : RewardLine("x5 profit for", config.goldenEntranceReward);
        Subtitle(janitorButton).Text = config.janitorReward.IsActive ? "At work: sweeping litter" : RewardLine("Sweeps the litter for", config.janitorReward);
        Subtitle(gemsOneButton).Text = GemsLine(config.gemPack1Reward);
        Subtitle(gemsTwoButton).Text = GemsLine(config.gemPack2Reward);
        Subtitle(gemsThreeButton).Text = GemsLine(config.gemPack3Reward);
    }

    private static string Waiting(int count) => count == 1 ? "1 box waiting" : count.ToString(CultureInfo.InvariantCulture) + " boxes waiting";

    /// <summary>
    /// The reward value is taken as seconds and divided by 60: 1800 reads "30 min". A negative
    /// value reads as 0.
    /// </summary>
    private static string RewardLine(string what, RewardModel r) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} min", what, Math.Max(0, r.rewardValue) / 60);

    /// <summary>
    /// The sprite tag puts an icon inside the text; Pack uses the same one in its message.
    /// </summary>
    private static string GemsLine(RewardModel r) => string.Format(CultureInfo.InvariantCulture, "{0} <sprite=1>", r.rewardValue);

    /// <summary>The currency offers: affordability, the gift amount and the three prices.</summary>
    public void UpdateText()
    {
        var config = Config;
        if (config == null) return;
        // This also runs inside the balance event, so an exception is logged here rather than
        // thrown back at whatever changed the balance. Labels after the failing step keep their
        // previous text.
        try
        {
            SetPrice(giftBonusButton, giftBonusItemText, config.giftBoxCost);
            var small = StoreOffers.Boost(config, big: false);
            var big = StoreOffers.Boost(config, big: true);
            // The boost offer holds its currency and price separately; they are packed into a
            // Currency so that one SetPrice serves the gift and both boosts.
            SetPrice(money2XBoostButton, money2XBoostCostText, new CurrencyManager.Currency { id = small.Currency, value = small.Price });
            SetPrice(money5XBoostButton, money5XBoostCostText, new CurrencyManager.Currency { id = big.Currency, value = big.Price });
            Subtitle(money2XBoostButton).Text = BoostLine(small, GameConfig.ShopSmallMultiplayerSeconds) + WorthLine(small, big: false);
            Subtitle(money5XBoostButton).Text = BoostLine(big, GameConfig.ShopBigMultiplayerSeconds) + WorthLine(big, big: true);
            // Worked out again at each refresh because it depends on the location's current
            // earnings, not on a fixed price list.
            _giftAmount = GiftAmount();
            giftBonusAmountText.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, _giftAmount, false, true);
        }
        catch (Exception e)
        {
            Log.Exception(e, "The store's prices could not be worked out");
        }
    }

    private static string BoostLine(StoreBoostOffer offer, DateTime end)
    {
        var now = TimeManager.CurrentTime;
        // A boost is reported as running only when the clock is synced with the server, because
        // the end time cannot be compared with an unconfirmed clock. Otherwise the line falls back
        // to the offer, such as "+30 min, stacks" for 30 minutes.
        if (TimeManager.IsServerSynced && end > now)
            return "Running: " + UI.Hud.GameHUD.FormatRemaining((end - now).TotalSeconds) + " left";
        return string.Format(CultureInfo.InvariantCulture, "+{0} min, stacks", offer.Minutes);
    }

    private static void SetPrice(UIButton button, UIText text, CurrencyManager.Currency price)
    {
        // One answer drives both the button and the formatting, so a price shown as out of reach
        // cannot sit on an active button.
        var can = CurrencyManager.CanBuy(price.id, price.value);
        button.Interactable = can;
        text.Text = CurrencyFormat.GetShortNotationWithEmoji(price.id, price.value, !can, true);
    }

    /// <summary>
    /// With the hints on, what the boost's minutes are worth in money at the location's earnings now
    /// (" · ≈ +84K"), to set beside the gift; empty with nothing to go by.
    /// </summary>
    private static string WorthLine(StoreBoostOffer offer, bool big)
    {
        if (!Hints.PurchaseHints.Enabled) return "";
        var manager = GameManager.instance;
        // Without a live, running level there are no earnings to value the boost by, so the line
        // is left out.
        if (manager?.CurrentLevel is not { IsDestroyed: false, IsRunning: true } level) return "";
        // The boosts already running are passed in too, so the estimate is made against the
        // present state and not against unboosted earnings.
        var worth = BoostRules.StoreBoostWorth(manager.Boosts.Running, big, offer.Minutes, level.ValuePurchases().CurrentPerSecond);
        // Anything under 1 is dropped, so the tile never claims a worth of next to nothing.
        return worth >= 1 ? " · ≈ +" + CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, worth, false, true) : "";
    }

    /// <summary>What the gift grants now (and what its label shows).</summary>
    public double GiftAmount()
    {
        var config = Config;
        if (config == null) return StoreOffers.GiftFallback;
        var level = GameManager.instance?.CurrentLevel;
        // A missing or destroyed level counts as earning 0, and a level without rooms gives a
        // first-room cost of 0. StoreOffers then settles the amount from these and the config's
        // two shop values.
        var earnings = level is { IsDestroyed: false } ? level.EarningsPerSeconds : 0;
        var first = level?.levelConfig?.generators is { Count: > 0 } rooms ? rooms[0].currentUpgradeCost : 0;
        return StoreOffers.GiftAmount(earnings, config.shopOfferSecondsOfEarnings, config.shopOfferRoundToNearest, first);
    }

    // ---- offers ----

    public void OpenGiftBox()
    {
        var config = Config;
        if (config == null) return;
        // Worked out once and used for both the grant and the message, so the player is told
        // exactly the sum that was asked for.
        var amount = GiftAmount();
        var refusal = StoreOffers.BuyGift(config, amount);
        if (!Sold(refusal)) return;
        // Reached only after a sale. The 20 is a fixed number of icons, unlike Pack, which passes
        // the gems earned.
        FlyToHeader?.Invoke(CurrencyType.Money, giftBonusAmountText.ScreenCenter, 20);
        Say("Gift opened: +" + CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, amount, false, true));
    }

    public void DoubleBoost() => Boost(big: false);

    public void FiveTimesBoost() => Boost(big: true);

    private void Boost(bool big)
    {
        var config = Config;
        if (config == null) return;
        var refusal = StoreOffers.BuyBoost(config, big);
        if (!Sold(refusal)) return;
        // Reported only once the sale has gone through, with the multiplier itself, 5 or 2.
        AnalyticsManager.OnStoreMultiplierPurchased(big ? 5 : 2);
        Say(big ? "x5 profit boost on!" : "x2 profit boost on!");
        // Redraws the boost lines at once, so the new remaining time shows without waiting for
        // another balance change.
        UpdateText();
    }

    public void OpenGoldEntrance() => Video(Placement.GoldenEntrance, () =>
    {
        StoreOffers.CountTimedVideo(Config!.goldenEntranceReward);
        // Checked after the video is counted: a video that leaves the reward inactive only moves
        // the progress text, with no message and no change to Purchases.
        if (Config!.goldenEntranceReward.IsActive) Earned("The golden entrance is open!");
    });

    public void OpenJanitor() => Video(Placement.Janitor, () =>
    {
        StoreOffers.CountTimedVideo(Config!.janitorReward);
        if (Config!.janitorReward.IsActive) Earned("The janitor is on the way!");
    });

    public void OpenNormalBox() => OpenBox(gold: false);

    public void OpenGoldBox() => OpenBox(gold: true);

    /// <summary>
    /// Serves both the tile buttons and the popups' "Open". A waiting box is opened straight away;
    /// only with none waiting does the tap start a video.
    /// </summary>
    private void OpenBox(bool gold)
    {
        var config = Config;
        if (config == null) return;
        var waiting = gold ? GameConfig.GoldBox : GameConfig.NormalBox;
        // The popup is put away first, as the tap may have come from the tile while it was
        // showing, or from the popup itself.
        if (waiting > 0)
        {
            (gold ? boxGoldButton : boxNormalPopup).Hide();
            if (_boxOpenScreen != null && _boxOpenScreen.OpenBox(gold)) Purchases++;
            UpdateAllButtons();
            return;
        }
        // Picked before the ad starts and captured by the callback, whereas the timed rewards and
        // gem packs read the config again when their video ends.
        var record = gold ? config.goldBoxReward : config.normalBoxReward;
        Video(gold ? Placement.GoldenBox : Placement.NormalBox, () =>
        {
            // False while the target is not yet reached, so nothing is announced. Once a box is
            // earned, Purchases rises here, and again when that box is opened: 2 in all for one
            // box.
            if (!StoreOffers.CountBoxVideo(record, gold ? BoxType.Gold : BoxType.Regular)) return;
            Purchases++;
            (gold ? boxGoldButton : boxNormalPopup).Show();
        });
    }

    public void OpenPack1() => Pack(Placement.GemPackOne, gemsOnePriceText, c => c.gemPack1Reward);
    public void OpenPack2() => Pack(Placement.GemPackTwo, gemsTwoPriceText, c => c.gemPack2Reward);
    public void OpenPack3() => Pack(Placement.GemPackThree, gemsThreePriceText, c => c.gemPack3Reward);

    /// <summary>
    /// Takes a selector instead of the record, so the record is read from the config when the video
    /// ends. The price label is where the icons start flying from.
    /// </summary>
    private void Pack(Placement placement, UIText from, Func<GameConfig, RewardModel> record) => Video(placement, () =>
    {
        var gems = StoreOffers.CountGemVideo(record(Config!));
        // Zero means this video counted towards the target without completing it; the refreshed
        // progress text is then the only sign.
        if (gems <= 0) return;
        FlyToHeader?.Invoke(CurrencyType.Diamond, from.ScreenCenter, gems);
        Earned(string.Format(CultureInfo.InvariantCulture, "+{0} <sprite=1>", gems));
    });

    private void Video(Placement placement, Action earned)
    {
        // The reward callbacks use Config! without a check of their own, so this test is what
        // keeps an ad from being shown with no config to count it in.
        if (Config == null) return;
        AdManager.ShowRewardedAd(placement, ok =>
        {
            if (ok)
            {
                // An exception in the reward is logged here so that it neither reaches the ad code
                // nor skips the refresh below, which runs after an unfinished video as well.
                try { earned(); }
                catch (Exception e) { Log.Exception(e, $"The {placement} reward could not be counted"); }
            }
            UpdateAllButtons();
        });
    }

    private void Earned(string text)
    {
        Purchases++;
        Say(text);
    }

    /// <summary>
    /// Besides answering whether the sale went through, this counts it or tells the player why not.
    /// Call it exactly once for each attempt.
    /// </summary>
    private bool Sold(StoreRefusal refusal)
    {
        switch (refusal)
        {
            case StoreRefusal.None:
                Purchases++;
                return true;
            case StoreRefusal.ClockNotSynced:
                Say(Localization.Get("ui.hud.boost_needs_time"));
                break;
            case StoreRefusal.BoostFull:
                Say(Localization.Get("ui.store.boost_full"));
                break;
            case StoreRefusal.Unaffordable:
                // The buttons are disabled when the price is out of reach, but the offer methods
                // are public and the balance may have moved since the last refresh.
                Say("Not enough gems yet.");
                break;
            // Catches any refusal not named above, so a new StoreRefusal value lands on this
            // wording until it gets a case.
            default:
                Say("That could not be saved; nothing was taken. Try again in a moment.");
                break;
        }
        return false;
    }

    /// <summary>A short line over the bottom of the store that fades by itself.</summary>
    public void Say(string text)
    {
        // Without this, the fade of an earlier message would go on and take the new text away too
        // soon.
        _messageTween?.Kill();
        message.Text = text;
        var pill = message.Parent!;
        pill.SetActive(true);
        // A killed or finished fade leaves the pill partly or fully transparent, so it is made
        // opaque again before each message.
        pill.Alpha = 1f;
        // The text stands for 2.5 seconds and fades over 0.5, so it is gone after 3.
        _messageTween = _scene.Tweens.To(() => pill.Alpha, a => pill.Alpha = a, 0f, 0.5f).SetDelay(2.5f).SetTarget(pill)
            .OnComplete(() => pill.SetActive(false));
    }

    // ---- scroll entry points ----

    public void ScrollToGift() => ScrollToSection(0, animate: false);
    /// <summary>
    /// The golden entrance and the janitor share the helpers section, hence the same index 1 for
    /// both.
    /// </summary>
    public void ScrollToGoldEntrance() => ScrollToSection(1, animate: false);
    public void ScrollToJanitor() => ScrollToSection(1, animate: false);
    public void ScrollToBox() => ScrollToSection(2, animate: true);
    public void ScrollToGems() => ScrollToSection(3, animate: false);

    /// <summary>Shows the store with a section at the top (or as near as the list goes).</summary>
    public void ScrollToSection(int index, bool animate)
    {
        // Showing comes first, because the offset below is measured from the view's layout. An
        // open store is not shown again, so OnShow does not run twice.
        if (!view.IsVisible && !view.IsShowing) view.Show();
        // Both an earlier glide and the list's own momentum have to end, or they would pull
        // against the new position.
        _scrollTween?.Kill();
        scroll.StopMovement();
        var target = SectionOffset(index);
        if (!animate)
        {
            scroll.ScrollTo(new Vector2(0, target));
            return;
        }
        var s = scroll;
        // Starts from the present offset, so the list glides on from wherever the player left it.
        _scrollTween = _scene.Tweens.To(() => s.Offset.Y, y => s.ScrollTo(new Vector2(0, y)), target, 1f).SetEase(Ease.OutQuad).SetTarget(s);
    }

    /// <summary>The scroll offset that puts section <paramref name="index"/> at the top.</summary>
    public float SectionOffset(int index)
    {
        // Section positions are only valid after a layout pass, and the view may have been shown a
        // moment ago.
        view.Canvas?.EnsureLayout();
        // The first section returns 0 so the top padding stays in view; an index past the end also
        // goes to the top instead of throwing.
        if (index <= 0 || index >= sections.Count) return 0;
        // Leaves 4 units of air above the header. Section 2 lies at 6 + 2 * (312 + 10) = 650, so
        // the offset is 646.
        return Math.Max(0, sections[index].LocalRect.Y - 4);
    }

    // ---- building ----

    private UIElement Section(string title, string subtitle)
    {
        var section = _content.Add(new UIElement(title));
        // The height holds the header and one row of tiles: tiles start at 58 and are 246 high,
        // ending at 304, which leaves 8 below.
        section.SizeDelta = new Vector2(816, 312);
        var head = UiKit.Label(section, "Title", title, 26, UiKit.Ink, bold: true, align: Caremont.Runtime.Rendering.TextAlign.Left);
        head.Place(new Vector2(0, 0), new Vector2(10, 4), new Vector2(300, 36), Vector2.Zero);
        var sub = UiKit.Label(section, "Subtitle", subtitle, 18, UiKit.InkSoft, align: Caremont.Runtime.Rendering.TextAlign.Left);
        sub.Place(new Vector2(0, 0), new Vector2(180, 12), new Vector2(620, 26), Vector2.Zero);
        sub.AutoSize = true;
        sub.MinFontSize = 12;
        sub.MaxFontSize = 18;
        var rule = UiKit.Panel(section, "Rule", new Vector2(0, 0), new Vector2(10, 44), new Vector2(796, 3), UiKit.Mint, 1.5f);
        rule.Pivot = Vector2.Zero;
        // The position in this list is the section's index for ScrollToSection.
        sections.Add(section);
        return section;
    }

    /// <summary>
    /// Chooses a tile's picture and colours. A new value needs a case in DrawIcon, or its art panel
    /// stays empty; ArtColor and ButtonColor fall back to their defaults.
    /// </summary>
    private enum Icon { Gift, Boost2, Boost5, Golden, Janitor, Box, GoldBox, Gems1, Gems2, Gems3 }

    /// <summary>One offer: a card with its picture, name, a line of detail and the price button.</summary>
    private (UIButton button, UIText subtitle, UIText price) Tile(UIElement section, int index, int of, string name, string title, string subtitle, Icon icon)
    {
        var width = of == 3 ? 256f : 392f;
        // Spreads the tiles over 796 units. Three of 256 leave (796 - 768) / 2 = 14 between them,
        // starting at 10, 280 and 550; two of 392 leave 12, starting at 10 and 414. Both rows end
        // at 806. The Max avoids dividing by zero for a single tile.
        var gap = (796f - of * width) / Math.Max(1, of - 1);
        var tile = UiKit.Panel(section, name + "Tile", new Vector2(0, 0), new Vector2(10 + index * (width + gap), 58), new Vector2(width, 246), UiKit.CardColor, 20);
        tile.Pivot = Vector2.Zero;
        var art = UiKit.Panel(tile, "Art", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(width - 20, 110), ArtColor(icon), 16);
        art.Pivot = new Vector2(0.5f, 0);
        DrawIcon(art, icon);
        var t = UiKit.Label(tile, "Title", title, 22, UiKit.Ink, bold: true);
        t.Place(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(width - 20, 30), new Vector2(0.5f, 0));
        // The Subtitle helper finds this label by its name, so renaming it breaks the refresh
        // methods.
        var s = UiKit.Label(tile, "Subtitle", subtitle, 17, UiKit.InkSoft);
        s.Place(new Vector2(0.5f, 0), new Vector2(0, 154), new Vector2(width - 24, 24), new Vector2(0.5f, 0));
        s.AutoSize = true;
        s.MinFontSize = 11;
        s.MaxFontSize = 17;
        // Has to be a direct child of the tile, because Subtitle goes through button.Parent to
        // reach the label beside it.
        var button = tile.Add(new UIButton(name) { Color = ButtonColor(icon), CornerRadius = 24 });
        button.Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(Math.Min(220, width - 36), 48), new Vector2(0.5f));
        var price = UiKit.Label(button, "Price", "", 21, Color.White, bold: true);
        price.Stretch(left: 10, right: 10);
        price.AutoSize = true;
        price.MinFontSize = 12;
        price.MaxFontSize = 21;
        ButtonClickSound.Attach(button);
        return (button, s, price);
    }

    /// <summary>A card over the store: the box, what it holds, "Open" to open it now and "Later" to keep it waiting.</summary>
    private UIView BoxReadyPopup(UIElement card, string name, string title, string detail, Icon icon, bool gold)
    {
        var popup = card.Add(new UIView(nameof(UIViewId.GamePlay), name, ViewTransition.FadeScale));
        popup.Stretch();
        var shade = UiKit.Fill(popup, "Shade", UiKit.Ink.WithAlpha(0.45f));
        // Lets the shade take the taps, so the tiles behind cannot be pressed while the popup is
        // up.
        shade.RaycastTarget = true;
        shade.CornerRadius = 24;
        var box = UiKit.Panel(popup, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(440, 330), UiKit.CardColor, 24);
        var art = UiKit.Panel(box, "Art", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(200, 120), ArtColor(icon), 18);
        art.Pivot = new Vector2(0.5f, 0);
        DrawIcon(art, icon);
        var t = UiKit.Label(box, "Title", title, 28, UiKit.Ink, bold: true);
        t.Place(new Vector2(0.5f, 0), new Vector2(0, 156), new Vector2(400, 36), new Vector2(0.5f, 0));
        var d = UiKit.Label(box, "Detail", detail, 18, UiKit.InkSoft);
        d.Place(new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(400, 26), new Vector2(0.5f, 0));
        var later = UiKit.Button(box, "Later", "Later", new Vector2(0.5f, 1), new Vector2(-105, -52), new Vector2(180, 58), UiKit.InkSoft);
        var open = UiKit.Button(box, "Open", OpenText, new Vector2(0.5f, 1), new Vector2(105, -52), new Vector2(180, 58), UiKit.Coral);
        ButtonClickSound.Attach(later);
        ButtonClickSound.Attach(open);
        // Only hides the popup; the count of waiting boxes is untouched, so the tile goes on
        // offering "Open".
        later.OnClick.AddListener(() => popup.Hide());
        open.OnClick.AddListener(() => OpenBox(gold));
        return popup;
    }

    /// <summary>
    /// The cast and the null-forgiving marks hold only for buttons made by Tile; a popup's button
    /// has no such label beside it.
    /// </summary>
    private static UIText Subtitle(UIButton button) => (UIText)button.Parent!.Find("Subtitle")!;

    private static void Highlight(UIButton button, bool ready) => button.Color = ready ? UiKit.Coral : UiKit.Teal;

    private static Color ArtColor(Icon icon) => icon switch
    {
        Icon.Gift => Color.FromHex("#FFE8A3"),
        Icon.Boost2 => Color.FromHex("#CFF5EE"),
        Icon.Boost5 => Color.FromHex("#B8E8F0"),
        Icon.Golden => Color.FromHex("#FFE1A8"),
        Icon.Janitor => Color.FromHex("#D9F2D0"),
        Icon.Box => Color.FromHex("#CFF5EE"),
        Icon.GoldBox => Color.FromHex("#FFE8A3"),
        _ => Color.FromHex("#D8ECFF"),
    };

    private static Color ButtonColor(Icon icon) => icon is Icon.Gift or Icon.Boost2 or Icon.Boost5 ? UiKit.TealDark : UiKit.Teal;

    private static void DrawIcon(UIElement art, Icon icon)
    {
        switch (icon)
        {
            case Icon.Gift: StoreArt.Gift(art); break;
            case Icon.Boost2: StoreArt.Boost(art, "x2", UiKit.TealLight); break;
            case Icon.Boost5: StoreArt.Boost(art, "x5", UiKit.TealDark); break;
            case Icon.Golden: StoreArt.Door(art); break;
            case Icon.Janitor: StoreArt.Broom(art); break;
            case Icon.Box: StoreArt.Box(art, gold: false); break;
            case Icon.GoldBox: StoreArt.Box(art, gold: true); break;
            // The 1, 3 and 6 only shape the drawing. The gems granted come from the reward
            // records.
            case Icon.Gems1: StoreArt.Gems(art, 1); break;
            case Icon.Gems2: StoreArt.Gems(art, 3); break;
            case Icon.Gems3: StoreArt.Gems(art, 6); break;
        }
    }

    public void Destroy()
    {
        // Must happen, or the static event would go on calling this screen and updating labels of
        // a view that has been taken away.
        CurrencyManager.OnUpdateBalance -= OnUpdateBalance;
        _refresh?.Stop();
        view.SetParent(null);
    }
}

/*
 * Offers the move to the next hospital and keeps the offer up to date while the popup is open.
 * OnShow fills it through SetData and subscribes to balance changes, which call SetData again;
 * OnHide and OnDestroy end the subscription. SetData decides whether the button works: all rooms
 * must be at their top level, and within one country the price must also be affordable. Unlock
 * closes the popup and hands over to Celebrate if it is set, and MoveOn then either changes the
 * level or opens the country change view.
 */
using _Game.Scripts.Routing;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Locations;

/// <summary>Where the player goes next, what it costs or what is still missing, and the move.</summary>
public sealed class NextLocationPopUp : Component
{
    /// <summary>
    /// These three texts are only defaults: BuildTree replaces them with localized ones, and
    /// SetData fills in their placeholders, so a translation must keep {0} and, in the warning,
    /// {1}.
    /// </summary>
    public string unlockRewardText = "Reward: {0}";
    /// <summary>{0} rooms at their top level out of {1}.</summary>
    public string maxUpgradeWarningText = "Bring every room to its top level first ({0} of {1} done).";
    /// <summary>What the move takes and gives; {0} = the money the next hospital starts with.</summary>
    public string moveNoticeText = "Moving on starts you over with {0}: cash, rooms and upgrades reset. Gems and wardrobe stay.";

    public UIView view = null!;
    public UIText titleHeadText = null!, fromName = null!, toName = null!, unlockReward = null!, upgradeBoxText = null!;
    public UIText upgradeUnlockText = null!, warningTextElement = null!, moveNoticeElement = null!;
    public UIElement fromImage = null!, toImage = null!;
    public UIButton mapButton = null!, closeButton = null!, upgradeButton = null!;

    /// <summary>
    /// Kept in the current session context rather than in a static field, so the popup found
    /// depends on which session is current. It is null until Build has run there.
    /// </summary>
    public static NextLocationPopUp? Instance { get => Session.SessionContext.Current.Get<NextLocationPopUp>(); private set => Session.SessionContext.Current.Set(value); }

    public static NextLocationPopUp Build(GameObject owner, UIElement parent)
    {
        var popup = owner.AddComponent<NextLocationPopUp>();
        Instance = popup;
        popup.BuildTree(parent);
        return popup;
    }

    private void BuildTree(UIElement parent)
    {
        view = UiKit.Popup(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.NextLocationPopup));
        view.Layer = 6;
        unlockRewardText = Localization.Get("ui.next.reward");
        maxUpgradeWarningText = Localization.Get("ui.next.warning");
        moveNoticeText = Localization.Get("ui.next.move_notice");
        var card = UiKit.Card(view, "Card", new Vector2(660, 580));
        titleHeadText = UiKit.Label(card, "Title", "", 38, UiKit.Ink, bold: true);
        titleHeadText.Place(new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(600, 48), new Vector2(0.5f, 0));
        var sub = UiKit.Label(card, "Subtitle", Localization.Get("ui.next.subtitle"), 22, UiKit.InkSoft);
        sub.Place(new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(600, 30), new Vector2(0.5f, 0));

        fromImage = Place(card, "From", -170, out fromName);
        toImage = Place(card, "To", 170, out toName);
        var arrow = UiKit.Label(card, "Arrow", "➜", 54, UiKit.TealLight, bold: true);
        arrow.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(80, 70), new Vector2(0.5f, 0));

        var rewardBox = UiKit.Panel(card, "RewardBox", new Vector2(0.5f, 0), new Vector2(0, 318), new Vector2(380, 44), UiKit.Mint, 22);
        unlockReward = UiKit.Label(rewardBox, "Reward", "", 22, UiKit.Teal, bold: true);
        unlockReward.Stretch();
        // Fills the same box as the reward label above; SetData shows exactly one of the two.
        upgradeBoxText = UiKit.Label(rewardBox, "Box", Localization.Get("ui.next.box_reward"), 22, UiKit.Teal, bold: true);
        upgradeBoxText.Stretch();

        moveNoticeElement = UiKit.Label(card, "MoveNotice", "", 18, UiKit.InkSoft);
        moveNoticeElement.Wrap = true;
        moveNoticeElement.Place(new Vector2(0.5f, 0), new Vector2(0, 366), new Vector2(580, 52), new Vector2(0.5f, 0));
        // The notice may shrink from 18 down to 13, so that a longer translation can still fit its
        // fixed 580 by 52 area.
        moveNoticeElement.AutoSize = true;
        moveNoticeElement.MinFontSize = 13;
        moveNoticeElement.MaxFontSize = 18;

        warningTextElement = UiKit.Label(card, "Warning", "", 20, UiKit.Coral, bold: true);
        warningTextElement.Wrap = true;
        warningTextElement.Place(new Vector2(0.5f, 1), new Vector2(0, -102), new Vector2(600, 50), new Vector2(0.5f, 1));
        warningTextElement.AutoSize = true;
        warningTextElement.MinFontSize = 14;
        warningTextElement.MaxFontSize = 20;

        upgradeButton = UiKit.Button(card, "Move", "", new Vector2(0.5f, 1), new Vector2(70, -56), new Vector2(300, 66), UiKit.Sun);
        // The disabled look comes from the button colour that SetData assigns, so the tint is kept
        // white.
        upgradeButton.DisabledTint = Color.White;
        // Relies on the label being the first child of what UiKit.Button builds; another order
        // there would make this cast fail.
        upgradeUnlockText = (UIText)upgradeButton.Children[0];
        upgradeUnlockText.Color = UiKit.Ink;
        mapButton = UiKit.Button(card, "Map", Localization.Get("ui.next.map"), new Vector2(0.5f, 1), new Vector2(-170, -56), new Vector2(160, 66), UiKit.TealLight);
        closeButton = UiKit.Button(card, "Close", "✕", new Vector2(1, 0), new Vector2(-36, 36), new Vector2(50, 50), UiKit.InkSoft);

        upgradeButton.OnClick.AddListener(Unlock);
        mapButton.OnClick.AddListener(OnMapButtonClicked);
        closeButton.OnClick.AddListener(OnBackButtonClicked);
        view.Blocking = ViewBlocking.UntilHiding;
        view.ShowStarted.AddListener(OnShow);
        view.HideStarted.AddListener(OnHide);
    }

    /// <summary>
    /// Builds one side of the move, a flag with its name below, both centred on x; the two calls
    /// use -170 and 170 to mirror them about the arrow.
    /// </summary>
    private static UIElement Place(UIElement card, string name, float x, out UIText label)
    {
        var badge = Flags.Build(card, name + "Image", new Vector2(0.5f, 0), new Vector2(x, 184), new Vector2(120, 80));
        label = UiKit.Label(card, name + "Name", "", 22, UiKit.Ink, bold: true);
        label.Wrap = true;
        label.Place(new Vector2(0.5f, 0), new Vector2(x, 234), new Vector2(260, 56), new Vector2(0.5f, 0));
        return badge;
    }

    private void OnShow()
    {
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
        AdManager.HideBanner();
        SetData();
        // Money keeps coming in while the popup is open: the button wakes once the move can be paid.
        if (!_subscribed) CurrencyManager.OnUpdateBalance += OnBalanceChanged;
        // The flag keeps a repeated show from adding the handler twice, which would run SetData
        // twice per balance change.
        _subscribed = true;
    }

    private void OnHide()
    {
        AdManager.ShowBanner();
        Unsubscribe();
    }

    private bool _subscribed;

    /// <summary>
    /// Refreshes for any currency, since the price may be in any of them, and rereads the balance
    /// through CanBuy instead of using the amount passed in.
    /// </summary>
    private void OnBalanceChanged(CurrencyType currency, double balance)
    {
        if (view.IsVisible) SetData();
    }

    private void Unsubscribe()
    {
        if (_subscribed) CurrencyManager.OnUpdateBalance -= OnBalanceChanged;
        _subscribed = false;
    }

    /// <summary>
    /// Covers a popup destroyed while still open: the static event would otherwise keep it alive
    /// and go on calling it.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    public void SetData()
    {
        var current = GameConfig.CurrentLevelObject;
        var next = GameConfig.NextLevelObject;
        titleHeadText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.next.title"), GameConfig.TotalLevelsCleared + 1);
        // With no next hospital only the title and the disabled button are updated; the other
        // elements keep what they showed.
        if (current == null || next == null)
        {
            upgradeButton.Interactable = false;
            return;
        }

        var reward = next.unlockReward;
        // The parent is the coloured box, so a reward of zero hides the whole box and not just its
        // text.
        unlockReward.Parent!.SetActive(reward.value > 0);
        // A box reward has a fixed text without an amount, so the formatted label is neither shown
        // nor rewritten for it.
        var isBox = reward.id == CurrencyType.Box;
        unlockReward.SetActive(!isBox);
        upgradeBoxText.SetActive(isBox);
        if (!isBox)
            unlockReward.Text = string.Format(CultureInfo.InvariantCulture, unlockRewardText, CurrencyFormat.GetShortNotationWithEmoji(reward.id, reward.value, false, true));
        moveNoticeElement.Text = string.Format(CultureInfo.InvariantCulture, moveNoticeText,
            CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, next.initialMoney, false, true));

        // Within one country both flags are alike, so the hospitals' names tell the two sides
        // apart; across a border the country names do.
        var sameCountry = current.country == next.country;
        Flags.Paint(fromImage, current.country);
        Flags.Paint(toImage, next.country);
        fromName.Text = sameCountry ? Localization.Get(current.titleLocalizeKey) : current.country.ToString();
        toName.Text = sameCountry ? Localization.Get(next.titleLocalizeKey) : next.country.ToString();

        // Starts out disabled, so the early return for unfinished rooms needs no further step;
        // only SetButton below can turn it on.
        upgradeButton.Interactable = false;
        upgradeButton.Color = Disabled;
        if (!current.MaxUpgrades())
        {
            // Rooms top out at different levels: count the rooms that are done instead of naming one level.
            var done = 0;
            foreach (var room in current.generators)
                if (room.CurrentLevel >= room.totalLevels) done++;
            // With rooms at 10 of 10, 25 of 25 and 7 of 20, done is 2 and the text gets 2 and 3.
            warningTextElement.Text = string.Format(CultureInfo.InvariantCulture, maxUpgradeWarningText, done, current.generators.Count);
            upgradeUnlockText.Text = Localization.Get("ui.next.upgrade");
            return;
        }
        warningTextElement.Text = "";
        if (sameCountry)
        {
            // The price is shown whether or not it can be paid; only the button's state depends on
            // it.
            var can = CurrencyManager.CanBuy(next.unlockCost.id, next.unlockCost.value);
            SetButton(can);
            upgradeUnlockText.Text = CurrencyFormat.GetShortNotationWithEmoji(next.unlockCost.id, next.unlockCost.value, !can, true);
        }
        else
        {
            // For a move abroad the button is on as soon as the rooms are done, with no price
            // shown or checked here.
            SetButton(true);
            upgradeUnlockText.Text = "✈ " + Localization.Get("ui.next.fly");
        }
    }

    private static readonly Color Disabled = Color.FromHex("#D9E0E6");

    /// <summary>
    /// Sets state and colour together so the button cannot look available while it is off.
    /// </summary>
    private void SetButton(bool on)
    {
        upgradeButton.Interactable = on;
        upgradeButton.Color = on ? UiKit.Sun : Disabled;
    }

    /// <summary>
    /// Shown between the button and the move (the celebration of the hospital just cleared); it
    /// calls the action it is given to move on. Without it the move follows at once.
    /// </summary>
    public Action<LevelConfig, LevelConfig, Action>? Celebrate { get; set; }

    public void Unlock()
    {
        // Both levels are taken before anything closes, so the celebration and the later move
        // speak of the pair the player agreed to.
        var current = GameConfig.CurrentLevelObject;
        var next = GameConfig.NextLevelObject;
        view.Hide();
        UIViewId.GamePlay.NextLocationPopup.Hide();
        // The instance is looked up when the delay ends, not now, so a generator popup that is
        // gone by then is simply skipped.
        Scene.Tweens.DelayedCall(1f, () => GeneratorUI.instance?.ClosePopup());
        // Checked only after hiding, so pressing the button closes the popup even when there is
        // nowhere to go.
        if (current == null || next == null) return;
        // The callback may run much later or more than once; MoveOn compares the level again for
        // that reason.
        if (Celebrate is { } celebrate) celebrate(current, next, () => MoveOn(current, next));
        else MoveOn(current, next);
    }

    private static void MoveOn(LevelConfig current, LevelConfig next)
    {
        // Still the same move: a second press meanwhile (or a reset) must not move twice.
        if (GameConfig.CurrentLevelObject != current) return;
        if (current.country == next.country)
        {
            GameManager.instance?.MoveToNextLevel();
            return;
        }
        Log.Info("new country " + next.country);
        // Going abroad does not change the level here; it only opens the view that takes over from
        // this point.
        UIViewId.GamePlay.CountryChange.Show();
    }

    public void OnMapButtonClicked()
    {
        // Hide first: OnHide brings the banner back, and the map's own OnShow then hides it again.
        view.Hide();
        UIViewId.GamePlay.LocationChange.Show();
    }

    public void OnBackButtonClicked() => view.Hide();
}

using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Locations;

/// <summary>
/// "Welcome to …": the reward the travel popup promised, shown once the new hospital runs. The
/// reward was paid with the move itself (one saved change); this screen only shows it and sends
/// the gems or coins flying into the header when collected.
/// </summary>
public sealed class ArrivalRewardPopup : RewardPopup
{
    public UIText welcomeText = null!, rewardText = null!, startText = null!;
    public UIButton collectButton = null!;

    private readonly RewardScreenServices _services;
    private CurrencyManager.Currency? _reward;

    public ArrivalRewardPopup(RewardScreenServices services) => _services = services;

    public static ArrivalRewardPopup Build(GameObject owner, UIElement parent, RewardScreenServices services) =>
        Mount(owner, parent, new ArrivalRewardPopup(services));

    /// <summary>Filled for an arrival and not yet closed: it is waiting to show, or showing.</summary>
    public bool IsPending { get; private set; }

    /// <summary>The reward shown now, or null.</summary>
    public CurrencyManager.Currency? Reward => _reward;

    protected override void BuildTree(UIElement parent)
    {
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.ArrivalReward), new Vector2(580, 440),
            Localization.Get("ui.arrival.title"), titleSize: 36, titleWidth: 500);
        welcomeText = UiKit.Label(card, "Welcome", "", 24, UiKit.Ink, bold: true);
        welcomeText.AutoSize = true;
        welcomeText.MinFontSize = 15;
        welcomeText.MaxFontSize = 24;
        welcomeText.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(520, 36), new Vector2(0.5f, 0));
        var badge = UiKit.Panel(card, "RewardBadge", new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(360, 96), UiKit.Mint, 28);
        badge.Pivot = new Vector2(0.5f, 0);
        rewardText = UiKit.Label(badge, "Reward", "", 46, UiKit.Teal, bold: true);
        rewardText.AutoSize = true;
        rewardText.MinFontSize = 24;
        rewardText.MaxFontSize = 46;
        rewardText.Stretch(left: 16, right: 16);
        startText = UiKit.Label(card, "Start", "", 19, UiKit.InkSoft);
        startText.Wrap = true;
        startText.Place(new Vector2(0.5f, 0), new Vector2(0, 272), new Vector2(520, 50), new Vector2(0.5f, 0));
        collectButton = UiKit.Button(card, "Collect", Localization.Get("ui.arrival.collect"), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(280, 66), UiKit.Sun);
        ((UIText)collectButton.Children[0]).Color = UiKit.Ink;
        ButtonClickSound.Attach(collectButton);
    }

    protected override void Awake() => view.Hide(true);

    protected override void Start()
    {
        collectButton.OnClick.AddListener(Collect);
        view.Blocking = ViewBlocking.UntilHiding;
        view.HideStarted.AddListener(() => IsPending = false);
    }

    /// <summary>Fills the popup for <paramref name="arrived"/>; false when it brought no reward (nothing to show).</summary>
    public bool Fill(LevelConfig arrived)
    {
        var reward = arrived.unlockReward;
        if (reward == null || !(reward.value > 0) || !double.IsFinite(reward.value))
        {
            _reward = null;
            return false;
        }
        _reward = reward;
        IsPending = true;
        welcomeText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.arrival.welcome"), Localization.Get(arrived.titleLocalizeKey));
        rewardText.Text = RewardText(reward);
        startText.Text = arrived.initialMoney > 0
            ? string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.arrival.start"), CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, arrived.initialMoney, false, true))
            : "";
        return true;
    }

    /// <summary>"+50 ◆", "+1 box" or "+2.5K ◎": the reward as the header will count it.</summary>
    public static string RewardText(CurrencyManager.Currency reward) => reward.id == CurrencyType.Box
        ? string.Format(CultureInfo.InvariantCulture, Localization.Get(reward.value >= 2 ? "ui.arrival.boxes" : "ui.arrival.box"), (int)reward.value)
        : "+" + CurrencyFormat.GetShortNotationWithEmoji(reward.id, reward.value, false, true);

    /// <summary>Closes the popup; gems and coins fly to the header (they are already in the balance).</summary>
    public void Collect()
    {
        if (!view.IsVisible && !view.IsShowing) return;
        view.Hide();
        if (_reward is not { } reward || collectButton.Canvas is not { } canvas) return;
        var from = canvas.CanvasToScreen(rewardText.WorldRect.Center);
        var fly = reward.id switch { CurrencyType.Diamond => _services.FlyGems, CurrencyType.Money => _services.FlyCash, _ => null };
        if (fly != null) Scene.Coroutines.Start(fly(from, 12, static () => { }));
    }
}

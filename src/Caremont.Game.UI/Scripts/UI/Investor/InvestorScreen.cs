using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Routing;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Investor;

/// <summary>
/// The investor's offer: money worth a stretch of the hospital's earnings, or a handful of gems,
/// taken by watching a video. Every showing draws a new offer; closing sends the investor away
/// until its next visit.
/// </summary>
public sealed class InvestorScreen : RewardPopup
{
    public readonly List<UIButton> closeButtons = new();
    public UIButton collectDoubleButton = null!;
    public UIText collectAmountText = null!;
    public UIImage investorImage = null!;

    private readonly RewardScreenServices _services;
    private readonly CurrencyManager.Currency _rewardAmount = new();
    private readonly List<CurrencyManager.Currency> _flying = new();
    private bool _asking;

    public InvestorScreen(RewardScreenServices services) => _services = services;

    /// <summary>The offer on show.</summary>
    public CurrencyManager.Currency Offer => _rewardAmount;
    /// <summary>Offers taken (and credited) in this session.</summary>
    public int RewardsCollected { get; private set; }
    /// <summary>A video asked for and not answered yet.</summary>
    public bool IsAsking => _asking;

    /// <summary>The investor's own portrait: a grey-templed banker in a dark suit with a gold pin.</summary>
    public const string PortraitSprite = "portrait-E0AC69-8A8A8A-short-none-000000-2F3B52-FFC107";

    public static InvestorScreen Build(GameObject owner, UIElement parent, RewardScreenServices services) =>
        Mount(owner, parent, new InvestorScreen(services));

    protected override void BuildTree(UIElement parent)
    {
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.Investor), new Vector2(620, 520), "An investor drops by!");
        closeButtons.Add(RewardChrome.CloseButton(card));

        var frame = UiKit.Panel(card, "PortraitFrame", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(150, 150), UiKit.Mint, 75);
        frame.RaycastTarget = false;
        investorImage = frame.Add(new UIImage("Portrait") { Sprite = PortraitSprite, PreserveAspect = true, RaycastTarget = false, CornerRadius = 66 });
        investorImage.Stretch(9, 9, 9, 9);

        var pitch = UiKit.Label(card, "Pitch", "\"I like what you are building here. Let me chip in!\"", 22, UiKit.InkSoft);
        pitch.Wrap = true;
        pitch.Place(new Vector2(0.5f, 0), new Vector2(0, 276), new Vector2(540, 60), new Vector2(0.5f, 0));

        var amountPill = UiKit.Panel(card, "AmountPill", new Vector2(0.5f, 0), new Vector2(0, 376), new Vector2(340, 76), UiKit.Sun.WithAlpha(0.28f), 38);
        amountPill.RaycastTarget = false;
        collectAmountText = UiKit.Label(amountPill, "Amount", "", 46, UiKit.Ink, bold: true);
        collectAmountText.Stretch(left: 16, right: 16);
        collectAmountText.AutoSize = true;
        collectAmountText.MinFontSize = 24;
        collectAmountText.MaxFontSize = 46;

        var later = UiKit.Button(card, "NoThanks", "No, thanks", new Vector2(0.5f, 1), new Vector2(-150, -56), new Vector2(230, 64), UiKit.InkSoft);
        ((UIText)later.Find("Label")!).FontSize = 26;
        closeButtons.Add(later);
        collectDoubleButton = UiKit.Button(card, "Collect", "<sprite=9> Take it", new Vector2(0.5f, 1), new Vector2(132, -56), new Vector2(276, 64), UiKit.Coral);
        ((UIText)collectDoubleButton.Find("Label")!).FontSize = 26;
        foreach (var b in closeButtons) ButtonClickSound.Attach(b);
        ButtonClickSound.Attach(collectDoubleButton);
    }

    protected override void Awake() => view.Hide(true);

    protected override void Start()
    {
        view.Blocking = ViewBlocking.UntilHiding;
        view.ShowStarted.AddListener(OnScreenShow);
        view.HideStarted.AddListener(OnScreenHide);
        collectDoubleButton.OnClick.AddListener(CollectDouble);
        foreach (var b in closeButtons) b.OnClick.AddListener(Hide);
        Scene.App.Quitting += PayOnQuit;
    }

    protected override void OnDestroy() => Scene.App.Quitting -= PayOnQuit;

    /// <summary>The view starts to show: a fresh offer.</summary>
    public void OnScreenShow()
    {
        var offer = InvestorOffer.Draw(_services.Location(), _services.EarningsPerSecond() ?? 0, Scene.Random);
        _rewardAmount.id = offer.id;
        _rewardAmount.value = offer.value;
        collectAmountText.Text = CurrencyFormat.GetShortNotationWithEmoji(offer.id, offer.value, false, true);
        collectDoubleButton.Interactable = true;
        _asking = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Investor offers {0:0.##} {1}", offer.value, offer.id));
    }

    /// <summary>The view starts to hide: the investor leaves and comes back later.</summary>
    public void OnScreenHide()
    {
        _asking = false;
        _services.SendInvestorAway?.Invoke();
    }

    /// <summary>
    /// The collect button: a paying video flies the offer into the header and closes the screen; a
    /// video that does not pay leaves the screen open so the player can try again.
    /// </summary>
    public void CollectDouble()
    {
        if (_asking || !view.IsVisible && !view.IsShowing) return;
        _asking = true;
        collectDoubleButton.Interactable = false;
        _services.ShowRewardedVideo(Placement.InvestorReward, paid =>
        {
            if (IsDestroyed || !_asking) return;
            _asking = false;
            if (!paid)
            {
                collectDoubleButton.Interactable = true;
                return;
            }
            Grant();
            view.Hide();
        });
    }

    // The grant is its own amount: the screen's offer is redrawn at the next showing while these coins may still fly.
    private void Grant()
    {
        var grant = _rewardAmount.Clone();
        _rewardAmount.value = 0;
        if (!(grant.value > 0)) return;
        _flying.Add(grant);
        var from = collectAmountText.Canvas is { } canvas ? canvas.CanvasToScreen(collectAmountText.WorldRect.Center) : Vector2.Zero;
        var fly = grant.id == CurrencyType.Diamond ? _services.FlyGems : _services.FlyCash;
        void Land() => Credit(grant);
        if (fly != null) Scene.Coroutines.Start(fly(from, InvestorOffer.FlyCount(grant.value), Land));
        else Land();
    }

    private void Credit(CurrencyManager.Currency grant)
    {
        if (!_flying.Remove(grant)) return;
        if (!CurrencyManager.AddToBalance(grant.id, grant.value, MoneySource.Investor))
        {
            Log.Warning($"The investor's {grant} could not be credited.");
            return;
        }
        RewardsCollected++;
        Log.Info($"Investor reward credited: {grant}");
    }

    // A window closed while the coins fly still pays them.
    private void PayOnQuit()
    {
        foreach (var grant in _flying.ToArray()) Credit(grant);
    }

    /// <summary>
    /// A move to the next hospital is starting: coins still in the air land now, before the move
    /// resets the money, and an open offer closes (a video still running for it pays nothing).
    /// </summary>
    public void SettleBeforeMove()
    {
        foreach (var grant in _flying.ToArray()) Credit(grant);
        _asking = false;
        _rewardAmount.value = 0;
        if (view.IsVisible || view.IsShowing) view.Hide(true);
    }

    /// <summary>Every close button: closes without a reward.</summary>
    public void Hide()
    {
        if (view.IsHidden || view.IsHiding) return;
        view.Hide();
    }
}

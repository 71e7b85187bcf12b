using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Economy;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.Session;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Invite;

/// <summary>
/// The friends' rewards: a few friends each send a gem, collected with a video apiece. The
/// friends are drawn once a run; when the last gem is collected the wait for the next round starts.
/// </summary>
public sealed class AssistantReward : RewardPopup
{
    /// <summary>The running session's rewards popup.</summary>
    public static AssistantReward? instance => SessionContext.Current?.Get<AssistantReward>();

    public const int CardCount = 6;

    public InviteConfig inviteConfig;
    public UIButton closeButton = null!;
    public UIScrollArea scrollRect = null!;
    public readonly List<CharacterInviteCard> cards = new();

    private readonly RewardScreenServices _services;
    private readonly List<InviteModel> _randomUsersToInvite = new();

    public AssistantReward(InviteConfig config, RewardScreenServices services)
    {
        inviteConfig = config;
        _services = services;
    }

    /// <summary>Friends whose gem is still to collect in this run.</summary>
    public IReadOnlyList<InviteModel> Remaining => _randomUsersToInvite;
    /// <summary>Gems credited in this session.</summary>
    public int GemsCollected { get; private set; }

    public static AssistantReward Build(GameObject owner, UIElement parent, InviteConfig config, RewardScreenServices services) =>
        Mount(owner, parent, new AssistantReward(config, services));

    protected override void BuildTree(UIElement parent)
    {
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.AssistantReward), new Vector2(900, 600), "Gifts from your friends");
        card.Color = UiKit.CardTint;
        closeButton = RewardChrome.CloseButton(card);
        ButtonClickSound.Attach(closeButton);
        var sub = UiKit.Label(card, "Subtitle", "Your friends sent you a gem each. Watch a short video to open a gift.", 22, UiKit.InkSoft);
        sub.Place(new Vector2(0.5f, 0), new Vector2(0, RewardChrome.BandHeight + 40), new Vector2(820, 32), new Vector2(0.5f));
        scrollRect = card.Add(new UIScrollArea("Cards", vertical: false, horizontal: true));
        scrollRect.Stretch(left: 24, top: RewardChrome.BandHeight + 76, right: 24, bottom: 24);
        var content = scrollRect.Content;
        content.Layout = new UILayoutGroup(LayoutDirection.Horizontal, 18) { Padding = new Padding(14, 10, 14, 10), ChildAlignment = ChildAlignment.Center };
        content.FitWidth = true;
        for (var i = 0; i < CardCount; i++)
            cards.Add(new CharacterInviteCard(content, "Card" + i, "<sprite=9> Open", UiKit.Coral) { assistantRewardRef = this, baseTitleString = "From {0}" });
    }

    protected override void Awake() => view.Hide(true);

    protected override void Start()
    {
        view.Blocking = ViewBlocking.UntilHidden;
        view.ShowStarted.AddListener(Show);
        closeButton.OnClick.AddListener(OnClose);
    }

    /// <summary>The view starts to show.</summary>
    public void Show()
    {
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
    }

    /// <summary>Opens the popup with the friends whose gifts are waiting (drawn when none are left from before).</summary>
    public void ShowInvitePop()
    {
        view.Show();
        scrollRect.StopMovement();
        scrollRect.ScrollTo(Vector2.Zero);
        if (_randomUsersToInvite.Count == 0)
        {
            var n = InviteConfig.DrawCount(Math.Min(cards.Count, inviteConfig.inviteModels.Count), Scene.Random);
            _randomUsersToInvite.AddRange(inviteConfig.GetPlayers(n, Scene.Random));
        }
        Refill();
    }

    /// <summary>One card per friend whose gift still waits, centred.</summary>
    private void Refill()
    {
        foreach (var c in cards) c.Hide();
        for (var i = 0; i < _randomUsersToInvite.Count && i < cards.Count; i++) cards[i].SetReward(_randomUsersToInvite[i]);
        CharacterInviteCard.Centre(scrollRect, Math.Min(_randomUsersToInvite.Count, cards.Count));
    }

    /// <summary>The video a card asks for before its gift opens.</summary>
    public void AskVideo(Action<bool> answered) => _services.ShowRewardedVideo(Placement.InviteFriend, answered);

    /// <summary>One friend's gift, after its video: a gem flies to the header; the last one starts the wait for the next round.</summary>
    public void OnClick(CharacterInviteCard card)
    {
        var model = card.CharacterData;
        if (model == null || !_randomUsersToInvite.Remove(model)) return;
        card.claimButton.Interactable = false;
        var from = card.rewardText.Canvas is { } canvas ? canvas.CanvasToScreen(card.rewardText.WorldRect.Center) : Vector2.Zero;
        void Land()
        {
            if (CurrencyManager.AddToBalance(CurrencyType.Diamond, 1, MoneySource.Gifts)) GemsCollected++;
            else Log.Warning("A friend's gem could not be credited.");
        }
        if (_services.FlyGems is { } fly) Scene.Coroutines.Start(fly(from, 1, Land));
        else Land();
        if (_randomUsersToInvite.Count > 0)
        {
            // The claimed friend leaves the list at once: what is left is what still waits.
            Refill();
            return;
        }
        _services.InviteButtonToInviteState?.Invoke();
        var config = GameConfig.Instance;
        FriendGifts.Collected(config);
        Log.Info("Every friend's gift collected; the next round comes in " + config.assistantInviteRewardTimer + " s.");
        view.Hide();
    }

    public void OnClose() => view.Hide();
}

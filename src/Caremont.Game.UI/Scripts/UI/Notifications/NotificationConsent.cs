using _Game.Scripts.Time.Rewards;
using _Game.Scripts.Routing;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Notifications;

/// <summary>
/// Asks the player to allow notifications and pays gems once they are allowed. Notifications are
/// always allowed on this machine, so the game never needs to offer it; the reward is paid once.
/// </summary>
public sealed class NotificationConsent : RewardPopup
{
    public UIButton yesButton = null!;
    public UIButton noButton = null!;
    public int rewardAmount = 25;

    private readonly RewardScreenServices _services;
    private Coroutine? _checkingTween;
    /// <summary>
    /// Set by Start and by each closing, not by a showing; Show measures its one-second block from
    /// it.
    /// </summary>
    private double _lastShownTime;
    /// <summary>
    /// True from the start of a gem flight until it lands.
    /// </summary>
    private bool _paying;

    public NotificationConsent(RewardScreenServices services) => _services = services;

    public static NotificationConsent Build(GameObject owner, UIElement parent, RewardScreenServices services) =>
        Mount(owner, parent, new NotificationConsent(services));

    protected override void BuildTree(UIElement parent)
    {
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.NotificationConsent), new Vector2(580, 420), "Stay in the loop");
        var text = UiKit.Label(card, "Text", "Allow notifications and we will tell you when your hospital needs you.", 22, UiKit.InkSoft);
        text.Wrap = true;
        text.Place(new Vector2(0.5f, 0), new Vector2(0, 116), new Vector2(500, 64), new Vector2(0.5f, 0));
        var reward = UiKit.Label(card, "Reward", "", 40, UiKit.Ink, bold: true);
        reward.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(400, 56), new Vector2(0.5f, 0));
        reward.Text = "+" + rewardAmount + " <sprite=1>";
        noButton = UiKit.Button(card, "No", "Not now", new Vector2(0.5f, 1), new Vector2(-140, -56), new Vector2(220, 64), UiKit.InkSoft);
        yesButton = UiKit.Button(card, "Yes", "Allow", new Vector2(0.5f, 1), new Vector2(140, -56), new Vector2(220, 64), UiKit.TealLight);
        ButtonClickSound.Attach(noButton);
        ButtonClickSound.Attach(yesButton);
    }

    protected override void Awake() => view.Hide(true);

    protected override void Start()
    {
        _lastShownTime = Time.Time;
        view.Blocking = ViewBlocking.UntilHiding;
        view.ShowStarted.AddListener(Show);
        view.HideStarted.AddListener(Hide);
        yesButton.OnClick.AddListener(OnYesButtonClicked);
        noButton.OnClick.AddListener(OnNoButtonClicked);
    }

    /// <summary>The view starts to show; a showing within a second of the last closing is swallowed.</summary>
    public void Show()
    {
        if (Time.Time - _lastShownTime < 1.0)
        {
            view.Hide(true);
            return;
        }
        _checkingTween?.Stop();
    }

    public void OnYesButtonClicked()
    {
        // Already allowed: closing is enough, because Hide does the paying.
        if (NotificationManager.IsAuthorised)
        {
            OnNoButtonClicked();
            return;
        }
        // A repeated press replaces the running wait, so one poll runs at a time and its five
        // seconds start afresh.
        _checkingTween?.Stop();
        _checkingTween = StartCoroutine(WaitForPermission());
        NotificationManager.RequestPermission();
    }

    private IEnumerator WaitForPermission()
    {
        // Polls once per frame for five seconds. If permission comes later the popup stays open,
        // and another press on yes closes it at once.
        var until = Time.Time + 5;
        while (Time.Time < until)
        {
            if (NotificationManager.IsAuthorised)
            {
                OnNoButtonClicked();
                yield break;
            }
            yield return null;
        }
    }

    public void OnNoButtonClicked()
    {
        _checkingTween?.Stop();
        // Skips a view that is hidden or already on its way out, so a late poll result cannot
        // start a second hide.
        if (view.IsVisible && !view.IsHiding) view.Hide();
    }

    /// <summary>What the HUD says once the consent gift is paid.</summary>
    public static string ConsentPaidText(int gems) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0} <sprite=1> for allowing notifications", gems);

    /// <summary>The view starts to hide: allowed notifications earn the reward, once.</summary>
    public void Hide()
    {
        _lastShownTime = Time.Time;
        if (!NotificationManager.IsAuthorised || NotificationGifts.IsRewarded || _paying) return;
        var from = yesButton.Canvas is { } canvas ? canvas.CanvasToScreen(yesButton.WorldRect.Center) : Vector2.Zero;
        var gems = rewardAmount;
        // The mark and the gems are saved together when the gems land; until then a second closing pays nothing.
        _paying = true;
        void Land()
        {
            _paying = false;
            // Said on screen as well: a gift that only moves a number is easily missed.
            if (NotificationGifts.PayConsentReward(gems)) _services.Toast?.Invoke(ConsentPaidText(gems));
        }
        if (_services.FlyGems is { } fly) Scene.Coroutines.Start(fly(from, Math.Max(1, gems), Land));
        else Land();
    }
}

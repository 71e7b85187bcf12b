/*
 * Turns the opening of the game from a notification into one gift that the player collects by
 * button. The notification event picks the gift and its picture, then starts a coroutine that
 * waits and passes the view to the show queue. When the view starts to show, OnShow enables the
 * button and works out the cash sum; a click then pays the gift and hides the view. These steps
 * share the gift id and amount held in fields, so a later notification that carries a gift
 * replaces one still waiting.
 */
using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Time.Rewards;
using _Game.Scripts.Routing;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Notifications;

/// <summary>
/// The gift for opening the game from a notification: money (notification 5) or half an hour of
/// the five-times boost (notification 4). Shown a few seconds after the start, once nothing else
/// is in the way; one collection per showing.
/// </summary>
public sealed class NotificationPopUp : RewardPopup
{
    /// <summary>Seconds between the start and the gift.</summary>
    public const float ShowDelay = 5f;

    public UIText rewardText = null!;
    public UIElement fiveTimesReward = null!;
    public UIElement cashReward = null!;
    public UIButton collectReward = null!;
    public UIText caption = null!;

    private readonly RewardScreenServices _services;
    /// <summary>
    /// Holds the id of the last notification received, and -1 until one arrives.
    /// </summary>
    private int _rewardType = -1;
    /// <summary>
    /// The unit depends on the gift: money for cash, minutes for the boost. Read it together with
    /// the reward type.
    /// </summary>
    private double _rewardAmount;
    private Coroutine? _waiter;

    public NotificationPopUp(RewardScreenServices services) => _services = services;

    public int RewardType => _rewardType;
    public double RewardAmount => _rewardAmount;
    /// <summary>Gifts collected in this session.</summary>
    public int Collected { get; private set; }
    /// <summary>
    /// False before the first gift notification and after the routine ends or is stopped. It stays
    /// true through the delay, the wait for earnings and the wait on the show queue.
    /// </summary>
    public bool IsWaitingToShow => _waiter is { IsRunning: true };

    public static NotificationPopUp Build(GameObject owner, UIElement parent, RewardScreenServices services) =>
        Mount(owner, parent, new NotificationPopUp(services));

    protected override void BuildTree(UIElement parent)
    {
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.Notification), new Vector2(580, 480), "A gift for you!");

        caption = UiKit.Label(card, "Caption", "Welcome back! Here is a gift for your hospital.", 22, UiKit.InkSoft);
        caption.Wrap = true;
        caption.Place(new Vector2(0.5f, 0), new Vector2(0, 108), new Vector2(500, 60), new Vector2(0.5f, 0));

        // Two pictures, one shown at a time: a heap of coins, or the x5 boost badge.
        cashReward = card.Add(new UIElement("CashReward"));
        cashReward.Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(200, 120), new Vector2(0.5f));
        var coins = UiKit.Label(cashReward, "Coins", "<sprite=0><sprite=0><sprite=0>", 70, Color.White);
        coins.Stretch();
        fiveTimesReward = card.Add(new UIElement("FiveTimesReward"));
        fiveTimesReward.Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(200, 120), new Vector2(0.5f));
        var badge = UiKit.Panel(fiveTimesReward, "Badge", new Vector2(0.5f), Vector2.Zero, new Vector2(170, 110), UiKit.TealDark, 30);
        badge.RaycastTarget = false;
        // Keeps the bottom 24 of the badge's 110 units clear, so the x5 has the upper 86 and the
        // PROFIT strip sits below it.
        UiKit.Label(badge, "Times", "x5", 64, Color.White, bold: true).Stretch(bottom: 24);
        UiKit.Label(badge, "Profit", "PROFIT", 20, UiKit.Sun, bold: true).Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(160, 26), new Vector2(0.5f));

        var amount = UiKit.Panel(card, "AmountPill", new Vector2(0.5f, 0), new Vector2(0, 340), new Vector2(320, 60), UiKit.Sun.WithAlpha(0.28f), 30);
        amount.RaycastTarget = false;
        rewardText = UiKit.Label(amount, "Amount", "", 34, UiKit.Ink, bold: true);
        rewardText.Stretch(left: 14, right: 14);
        // Long sums shrink from size 34 down to 20 to fit the pill, which has 320 - 14 - 14 = 292
        // units of width for text.
        rewardText.AutoSize = true;
        rewardText.MinFontSize = 20;
        rewardText.MaxFontSize = 34;

        collectReward = UiKit.Button(card, "Collect", "Collect", new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(260, 64), UiKit.TealLight);
        ((UIText)collectReward.Find("Label")!).FontSize = 28;
        ButtonClickSound.Attach(collectReward);
        cashReward.SetActive(false);
        fiveTimesReward.SetActive(false);
    }

    protected override void Awake()
    {
        view.Hide(true);
        NotificationManager.NotificationOpen += OnAppOpenFromNotification;
    }

    protected override void Start()
    {
        view.Blocking = ViewBlocking.UntilHidden;
        view.ShowStarted.AddListener(OnShow);
        collectReward.OnClick.AddListener(CollectReward);
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep this popup reachable and call it after its
        // destruction. This must mirror the subscription in Awake.
        NotificationManager.NotificationOpen -= OnAppOpenFromNotification;
    }

    /// <summary>The game was opened from notification <paramref name="id"/>: its gift shows in a few seconds.</summary>
    public void OnAppOpenFromNotification(int id)
    {
        _rewardType = id;
        // Both pictures go off first, so a second notification with the other gift doesn't leave
        // two pictures on top of each other.
        cashReward.SetActive(false);
        fiveTimesReward.SetActive(false);
        switch (id)
        {
            case NotificationGifts.CashId:
                cashReward.SetActive(true);
                _rewardAmount = 0; // worked out on show, when the location's earnings are known
                break;
            case NotificationGifts.BoostId:
                fiveTimesReward.SetActive(true);
                // The boost text is fixed, so it can be written now; the cash text has to wait for
                // OnShow.
                rewardText.Text = NotificationGifts.BoostMinutes + " Minutes";
                _rewardAmount = NotificationGifts.BoostMinutes;
                break;
            default:
                // A popup that pays nothing would promise a gift it does not give.
                Log.Info($"Notification {id} carries no gift; nothing to show.");
                return;
        }
        // Stopping the earlier wait keeps a single routine pending, so two openings in quick
        // succession don't queue the view twice.
        _waiter?.Stop();
        // A routine of the popup's own: a location load kills every running tween.
        _waiter = StartCoroutine(ShowWhenFree());
    }

    private IEnumerator ShowWhenFree()
    {
        yield return new WaitForSecondsRealtime(ShowDelay);
        // Null means the earnings are not known yet, so cash is checked again each frame until
        // they are. The boost doesn't depend on earnings and skips this.
        if (_rewardType == NotificationGifts.CashId)
            while (_services.EarningsPerSecond() == null) yield return null;
        yield return _services.ShowQueued(view);
    }

    public void OnShow()
    {
        collectReward.Interactable = true;
        if (_rewardType == NotificationGifts.CashId)
        {
            // Priced at the moment of showing, so the sum on the label is the same one
            // CollectReward pays.
            _rewardAmount = NotificationGifts.CashAmount(_services.EarningsPerSecond() ?? 0, _services.Location());
            rewardText.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, _rewardAmount, false, true);
        }
    }

    /// <summary>The collect button: pays the gift once and closes.</summary>
    public void CollectReward()
    {
        if (!collectReward.Interactable) return;
        // The button's state doubles as the paid-once flag: a second click returns at the check
        // above, and only the next OnShow enables it again.
        collectReward.Interactable = false;
        switch (_rewardType)
        {
            case NotificationGifts.CashId:
                // Land may run after the coin flight, when a new notification could already have
                // reset the field, so the sum is copied first.
                var amount = _rewardAmount;
                // With a sum of zero nothing is paid or counted, but the popup still closes.
                if (amount > 0)
                {
                    var from = rewardText.Canvas is { } canvas ? canvas.CanvasToScreen(rewardText.WorldRect.Center) : Vector2.Zero;
                    void Land()
                    {
                        // Cash counts as collected only when the balance accepts it, which with a
                        // flight happens on landing rather than on the click.
                        if (CurrencyManager.AddToBalance(CurrencyType.Money, amount, MoneySource.Gifts)) Collected++;
                    }
                    if (_services.FlyCash is { } fly) Scene.Coroutines.Start(fly(from, InvestorOffer.FlyCount(amount), Land));
                    else Land();
                }
                break;
            case NotificationGifts.BoostId:
                NotificationGifts.GrantBoost((int)_rewardAmount);
                Collected++;
                break;
        }
        view.Hide();
    }
}

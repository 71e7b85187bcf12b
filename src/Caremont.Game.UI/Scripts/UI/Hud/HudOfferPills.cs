using System.Collections;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.Services;
using _Game.Scripts.Time;
using _Game.Scripts.Tutorial;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Hud;

/// <summary>
/// The pills round the bottom bar: the profit video, the timed offers (the janitor, the golden
/// entrance) that come and go, and the investor's offer. Laid out beside the bar or over it.
/// </summary>
public sealed class HudOfferPills
{
    private readonly GameHUD _hud;
    private readonly UIElement _area;

    public UIButton rvProfitButton = null!, investorOfferButton = null!;
    public UIElement janitorOfferRoot = null!, goldenEntranceOfferRoot = null!, investorOfferRoot = null!;

    /// <summary>Canvas width below which the pills beside the bottom bar would run into it.</summary>
    public const float PillsBesideBarWidth = 1160f;
    // Just clear of the bar (its top is 120 up, the lowest pill is 60 tall around 56 up).
    private const float PillsRaise = 98f;
    /// <summary>Width of the offer pills when they share one row above the bar on a narrow canvas.</summary>
    public const float NarrowPillWidth = 192f;
    // Room between two pills of the row for their breathing (they grow a few percent).
    private const float NarrowPillGap = 16f;
    private Vector2 _laidOutFor = new(-1);

    /// <summary>True while the canvas is too narrow for pills beside the bottom bar.</summary>
    public bool PillsRaised { get; private set; }

    internal HudOfferPills(GameHUD hud, UIElement bottom)
    {
        _hud = hud;
        _area = bottom;
        rvProfitButton = HudKit.PillButton(bottom, "RvProfit", "<sprite=9> " + Localization.Get("ui.hud.double_profit"), new Vector2(0, 1), new Vector2(130, -56), new Vector2(228, 60), UiKit.Coral);
        janitorOfferRoot = HudKit.PillButton(bottom, "JanitorOffer", "♻ " + Localization.Get("ui.hud.janitor_offer"), new Vector2(0, 1), new Vector2(130, -130), new Vector2(228, 56), UiKit.TealLight);
        goldenEntranceOfferRoot = HudKit.PillButton(bottom, "GoldenOffer", "✦ " + Localization.Get("ui.hud.golden_offer"), new Vector2(0, 1), new Vector2(130, -196), new Vector2(228, 56), UiKit.Sun, UiKit.Ink);
        investorOfferButton = HudKit.PillButton(bottom, "InvestorOffer", "✉ " + Localization.Get("ui.hud.investor_offer"), new Vector2(1, 1), new Vector2(-130, -56), new Vector2(228, 60), UiKit.Ink);
        investorOfferRoot = investorOfferButton;
    }

    internal void Wire()
    {
        rvProfitButton.OnClick.AddListener(OnRVProfitButtonClicked);
        investorOfferButton.OnClick.AddListener(() => UIViewId.GamePlay.Investor.Show());
        ((UIButton)janitorOfferRoot).OnClick.AddListener(() => UIViewId.GamePlay.Store.Show());
        ((UIButton)goldenEntranceOfferRoot).OnClick.AddListener(() => UIViewId.GamePlay.Store.Show());
    }

    internal void Pulse(GameObject owner)
    {
        // Timed offers pulse while they show: they are gone again in half a minute.
        foreach (var offer in new[] { janitorOfferRoot, goldenEntranceOfferRoot, investorOfferRoot })
            Services.Utilities.Scaler.Pulse(owner, offer, 1.06f, 0.7f);
    }

    /// <summary>
    /// Places the pills round the bottom bar for the canvas they are on. Beside the bar when it
    /// leaves room: the profit video with the timed offers stacked over it on the left, the
    /// investor on the right. On a narrow canvas (a small window, a large UI size) they share one
    /// row over the bar instead, narrower, and the investor's stops short of the round buttons,
    /// so nothing runs into the boost pills under the task panel.
    /// </summary>
    public void LayOut()
    {
        var size = _area.LocalRect.Size;
        if (size.X <= 0 || size == _laidOutFor) return;
        _laidOutFor = size;
        var narrow = size.X < PillsBesideBarWidth;
        PillsRaised = narrow;
        if (!narrow)
        {
            Slot(rvProfitButton, new Vector2(0, 1), new Vector2(130, -56), new Vector2(228, 60));
            Slot(janitorOfferRoot, new Vector2(0, 1), new Vector2(130, -130), new Vector2(228, 56));
            Slot(goldenEntranceOfferRoot, new Vector2(0, 1), new Vector2(130, -196), new Vector2(228, 56));
            Slot(investorOfferButton, new Vector2(1, 1), new Vector2(-130, -56), new Vector2(228, 60));
            return;
        }
        var y = -56 - PillsRaise;
        var w = NarrowPillWidth;
        Slot(rvProfitButton, new Vector2(0, 1), new Vector2(16 + w * 0.5f, y), new Vector2(w, 60));
        Slot(janitorOfferRoot, new Vector2(0, 1), new Vector2(16 + w * 1.5f + NarrowPillGap, y), new Vector2(w, 56));
        Slot(goldenEntranceOfferRoot, new Vector2(0, 1), new Vector2(16 + w * 2.5f + 2 * NarrowPillGap, y), new Vector2(w, 56));
        // Short of the round buttons' column (86 in from the edge); on a canvas too narrow for
        // four pills in a row (a portrait window) the investor's goes a row higher.
        var investorLeft = size.X - 86 - NarrowPillGap - w;
        var offersRight = 16 + 3 * w + 2 * NarrowPillGap;
        var investorY = investorLeft < offersRight + NarrowPillGap ? y - 60 - NarrowPillGap : y;
        Slot(investorOfferButton, new Vector2(1, 1), new Vector2(-(86 + NarrowPillGap + w * 0.5f), investorY), new Vector2(w, 60));
    }

    private static void Slot(UIElement e, Vector2 anchor, Vector2 position, Vector2 size) => e.Place(anchor, position, size, new Vector2(0.5f));

    /// <summary>The timed offers' comings and goings, run by the HUD (stopped with its coroutines).</summary>
    internal void StartOffers()
    {
        _hud.StartCoroutine(OfferRoutine(janitorOfferRoot, () => GameConfig.Instance.janitorReward));
        _hud.StartCoroutine(OfferRoutine(goldenEntranceOfferRoot, () => GameConfig.Instance.goldenEntranceReward));
    }

    public void OnRVProfitButtonClicked()
    {
        // Boosts run on trusted time only; a video watched now would pay nothing visible.
        if (!TimeManager.IsServerSynced)
        {
            _hud.ShowToast(Localization.Get("ui.hud.boost_needs_time"));
            return;
        }
        AdManager.ShowRewardedAd(Placement.DoubleProfit, success =>
        {
            if (!success) return;
            if (GameManager.instance is { } game) game.Boosts.WatchedVideo();
            else TimedEffects.ExtendVideoBoost(GameConfig.Instance, TimeManager.CurrentTime);
            _hud.RefreshSoon();
        });
    }

    private static IEnumerator OfferRoutine(UIElement root, Func<RewardModel> reward)
    {
        root.SetActive(false);
        yield return new WaitUntil(() => TutorialState.Current.IsDone);
        while (true)
        {
            if (reward().IsActive)
            {
                yield return new WaitForSeconds(5f);
                continue;
            }
            yield return new WaitForSeconds(60f);
            root.SetActive(true);
            yield return new WaitForSeconds(30f);
            root.SetActive(false);
        }
    }
}

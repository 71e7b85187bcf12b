using System.Collections;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Locations;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Bootstrap;

/// <summary>The big moments of a move: the celebration of the hospital left and the arrival reward.</summary>
internal sealed class MomentsInstaller
{
    private readonly GameSession _session;

    public MomentsInstaller(GameSession session) => _session = session;

    public CelebrationScreen? Celebration { get; private set; }
    public ArrivalRewardPopup? ArrivalReward { get; private set; }

    public void Build(GameObject ui, RewardScreenServices services)
    {
        var celebration = CelebrationScreen.Build(ui, _session.Canvas);
        Celebration = celebration;
        ArrivalReward = ArrivalRewardPopup.Build(ui, _session.Canvas, services);
        _session.Views.Register(celebration.view);
        _session.Views.Register(ArrivalReward.view);
        if (NextLocationPopUp.Instance is { } travel)
            travel.Celebrate = (current, next, moveOn) => celebration.Celebrate(Summarise(current, next), moveOn);
    }

    /// <summary>What the hospital being left took and gave, and what goes along to <paramref name="next"/>.</summary>
    private ClearedSummary Summarise(LevelConfig current, LevelConfig next)
    {
        var shop = GameConfig.Instance.shopData;
        var items = 0;
        if (shop != null)
            foreach (var item in shop.playerShopItems)
                if (item.IsUnlocked) items++;
        var reward = next.unlockReward;
        var arrival = reward != null && reward.value > 0 && double.IsFinite(reward.value) ? ArrivalRewardPopup.RewardText(reward).TrimStart('+') : "";
        var statistics = _session.Statistics;
        return new ClearedSummary(
            Localization.Get(current.titleLocalizeKey),
            statistics?.SecondsHere ?? 0,
            statistics?.EarnedHere ?? 0,
            CurrencyManager.GetBalance(CurrencyType.Diamond),
            items,
            arrival,
            CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, next.initialMoney, false, true),
            current.country != next.country);
    }

    /// <summary>The move was saved: the new hospital's reward is shown once it runs and nothing else is in front.</summary>
    public void Arrived()
    {
        if (ArrivalReward is not { } popup || GameConfig.CurrentLevelObject is not { } arrived || !popup.Fill(arrived)) return;
        _session.Scene.Coroutines.Start(ShowArrival(popup));
    }

    private static IEnumerator ShowArrival(ArrivalRewardPopup popup)
    {
        // The old hospital's scene goes first; the queue then waits for the opening framing.
        yield return null;
        while (GameManager.instance?.CurrentLevel is not { IsRunning: true }) yield return null;
        yield return GameManager.ShowUiView(popup.view);
    }
}

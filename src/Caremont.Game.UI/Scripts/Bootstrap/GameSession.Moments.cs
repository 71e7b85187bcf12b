using System.Collections;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Locations;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Bootstrap;

// The big moments of a move: the celebration of the hospital left and the arrival reward.
public sealed partial class GameSession
{
    /// <summary>The celebration between the travel popup and the move, once the game scene is built.</summary>
    public CelebrationScreen? Celebration { get; private set; }
    /// <summary>The arrival reward popup, once the game scene is built.</summary>
    public ArrivalRewardPopup? ArrivalReward { get; private set; }

    private void BuildMoments(GameObject ui, RewardScreenServices services)
    {
        Celebration = CelebrationScreen.Build(ui, Canvas);
        ArrivalReward = ArrivalRewardPopup.Build(ui, Canvas, services);
        Views.Register(Celebration.view);
        Views.Register(ArrivalReward.view);
        if (NextLocationPopUp.Instance is { } travel)
            travel.Celebrate = (current, next, moveOn) => Celebration.Celebrate(Summarise(current, next), moveOn);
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
        return new ClearedSummary(
            Localization.Get(current.titleLocalizeKey),
            Statistics?.SecondsHere ?? 0,
            Statistics?.EarnedHere ?? 0,
            CurrencyManager.GetBalance(CurrencyType.Diamond),
            items,
            arrival,
            CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, next.initialMoney, false, true),
            current.country != next.country);
    }

    /// <summary>The move was saved: the new hospital's reward is shown once it runs and nothing else is in front.</summary>
    private void Arrived()
    {
        if (ArrivalReward is not { } popup || GameConfig.CurrentLevelObject is not { } arrived || !popup.Fill(arrived)) return;
        Scene.Coroutines.Start(ShowArrival(popup));
    }

    private static IEnumerator ShowArrival(ArrivalRewardPopup popup)
    {
        // The old hospital's scene goes first; the queue then waits for the opening framing.
        yield return null;
        while (GameManager.instance?.CurrentLevel is not { IsRunning: true }) yield return null;
        yield return GameManager.ShowUiView(popup.view);
    }
}

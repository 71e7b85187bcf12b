/*
 * Plays the moments around a move headless: the celebration before it, the arrival reward after
 * it, and the toast for the consent gift. Each test waits in Play for the location and the HUD,
 * then presses the screens' own buttons and compares balances and texts. The order matters in the
 * move: the celebration comes first, its button starts the move, and the reward popup only reports
 * what the move has already paid.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Locations;
using _Game.Scripts.UI.Notifications;

namespace Caremont.Tests.Loop;

/// <summary>The big moments of a move: the celebration before it and the arrival reward after it.</summary>
public sealed class MomentsTests : HeadlessGameTests
{
    public MomentsTests() : base("moments") => Game = StartGame();

    private void Play() =>
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } && GameHUD.Instance is { IsInteractable: true }, 20), "the game starts");

    [Fact]
    public void Clearing_a_hospital_celebrates_before_the_move_and_the_arrival_reward_shows_once_paid_once()
    {
        Play();
        var level = GameManager.instance!.CurrentLevel!.levelConfig!;
        // Brings every room to its top level, so that the location counts as cleared.
        foreach (var g in level.generators)
        {
            g.IsUnlocked = true;
            g.CurrentLevel = g.totalLevels;
        }
        // A fresh profile has cleared nothing and stands at index 0, so index 1 is the next
        // location.
        var next = GameConfig.Instance.levels[1];
        CurrencyManager.AddToBalance(next.unlockCost.id, next.unlockCost.value + 1);
        // Lets the visit last long enough for the Seconds check below, which expects at least 29.
        Run(30);
        var gemsBefore = CurrencyManager.GetBalance(CurrencyType.Diamond);

        UIViewId.GamePlay.NextLocationPopup.Show();
        Run(0.5);
        NextLocationPopUp.Instance!.upgradeButton.Click();
        var party = Game.Celebration!;
        Assert.True(RunUntil(() => party.view.IsVisible, 2), "the celebration shows");
        // The purchase alone must not move the player; the count stays at 0 until the
        // celebration's button is pressed.
        Assert.Equal(0, GameConfig.TotalLevelsCleared);
        Assert.InRange(party.Summary.Seconds, 29, 120);
        Assert.Equal(Game.Statistics!.EarnedHere, party.Summary.Earned);
        Assert.Equal(gemsBefore, party.Summary.Gems);
        Assert.NotEqual("", party.timeText.Text);
        Assert.Equal(CelebrationScreen.CarriesLine(party.Summary), party.carriesText.Text);
        // The summary names a reward exactly when there is one: a value of 0 must leave the text
        // empty.
        Assert.Equal(next.unlockReward.value > 0, party.Summary.ArrivalReward.Length > 0);

        party.continueButton.Click();
        Assert.True(RunUntil(() => GameConfig.TotalLevelsCleared == 1 && GameManager.instance!.CurrentLevel is { IsRunning: true }, 20), "the move follows");
        var arrival = Game.ArrivalReward!;
        Assert.True(RunUntil(() => arrival.view.IsVisible, 10), "the arrival reward shows in the new hospital");
        Assert.Equal(ArrivalRewardPopup.RewardText(next.unlockReward), arrival.rewardText.Text);
        // Read while the popup is still open, so it shows that the gems came with the move and not
        // with the collect button.
        var afterMove = CurrencyManager.GetBalance(CurrencyType.Diamond);
        Assert.Equal(gemsBefore + (next.unlockReward.id == CurrencyType.Diamond ? next.unlockReward.value : 0), afterMove);
        arrival.collectButton.Click();
        Run(3);
        // Shown, not paid a second time.
        Assert.Equal(afterMove, CurrencyManager.GetBalance(CurrencyType.Diamond));
        Assert.True(arrival.view.IsHidden);
        Assert.False(arrival.IsPending);
    }

    [Fact]
    public void Closing_the_celebration_without_its_button_leaves_the_player_where_they_are()
    {
        Play();
        var current = GameManager.instance!.CurrentLevel!.levelConfig!;
        // The summary holds filler values, but the callback is a real move, so a callback run by
        // mistake would change the location and fail the checks below.
        Game.Celebration!.Celebrate(new ClearedSummary("x", 1, 1, 0, 0, "", "", false), () => GameManager.instance!.MoveToNextLevel());
        Assert.True(RunUntil(() => Game.Celebration.view.IsVisible, 2));
        Frame(i => i.PressKey(Caremont.Runtime.Input.Key.Escape));
        Run(1);
        Assert.True(Game.Celebration.view.IsHidden);
        Assert.Equal(0, GameConfig.TotalLevelsCleared);
        Assert.Same(current, GameManager.instance!.CurrentLevel!.levelConfig);
    }

    [Fact]
    public void The_consent_gift_says_what_it_paid()
    {
        Play();
        var consent = Game.NotificationConsent!;
        consent.view.Show(instant: true);
        Run(1.5);
        consent.yesButton.Click();
        // The log line marks the moment of payment; the toast is given a little longer to appear.
        Assert.True(RunUntil(() => Logs.Contains(Caremont.Runtime.Diagnostics.LogLevel.Info, "Notification consent reward"), 5));
        Run(0.2);
        var toast = GameHUD.Instance!.ToastText;
        Assert.True(toast.ActiveInHierarchy, "the HUD says so");
        // Built from the popup's own amount, so the toast must name the sum configured there.
        Assert.Equal(NotificationConsent.ConsentPaidText(consent.rewardAmount), toast.Text);
    }
}

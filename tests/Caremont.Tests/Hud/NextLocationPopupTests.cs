/*
 * Checks what the popup for moving to the next hospital says and when its button opens. The
 * constructor puts a three-room hospital and a successor costing 1000 into the configuration, then
 * builds the popup. The tests finish rooms with Top, change the balance through CurrencyManager
 * and read the texts straight away, without stepping frames. An open popup refreshes on balance
 * events, so a change made by Top alone shows only after the next one.
 */
using _Game.Scripts.Economy;
using _Game.Scripts.Data;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Locations;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;
using Caremont.Tests.Data;
using Caremont.Tests.Economy;

namespace Caremont.Tests.Hud;

public sealed class NextLocationPopupTests : IDisposable
{
    private readonly Scene _scene = new(new ManualClock());
    private readonly GameStateScope _state;
    private readonly UICanvas _canvas = new();
    private readonly LevelConfig _here;
    private readonly NextLocationPopUp _popup;

    public NextLocationPopupTests()
    {
        _state = new GameStateScope(_scene.Random);
        Localization.Load();
        _canvas.SetScreenSize(1280, 720);
        _scene.AddSystem(new UIInputSystem(_canvas));
        // Rooms that top out at different levels, as the shipped hospitals do.
        _here = Fixtures.Location(0, 0, Fixtures.Room("a", 4, 2, 2), Fixtures.Room("b", 6, 3, 3), Fixtures.Room("c", 8, 4, 4));
        var next = Fixtures.Location(1, unlockCost: 1000);
        next.initialMoney = 50;
        next.unlockReward = new CurrencyManager.Currency(CurrencyType.Diamond, 10);
        // The current hospital goes in first and its successor second, before the popup is built.
        _state.Config.levels.AddRange(new[] { _here, next });
        _popup = NextLocationPopUp.Build(_scene.CreateObject("Next"), _canvas);
    }

    public void Dispose()
    {
        _scene.Clear();
        _state.Dispose();
    }

    /// <summary>
    /// Opens the given rooms and lifts them to their own top level by writing the fields directly,
    /// which raises no balance event.
    /// </summary>
    private void Top(params int[] rooms)
    {
        foreach (var i in rooms)
        {
            _here.generators[i].IsUnlocked = true;
            _here.generators[i].CurrentLevel = _here.generators[i].totalLevels;
        }
    }

    [Fact]
    public void An_unfinished_hospital_names_the_real_condition_and_keeps_the_button_shut()
    {
        Top(0);
        // Part way up does not count as done, so the warning must still say 1 of 3.
        _here.generators[1].CurrentLevel = 5;

        _popup.view.Show(instant: true);

        Assert.Equal("Bring every room to its top level first (1 of 3 done).", _popup.warningTextElement.Text);
        Assert.Equal("Upgrade", _popup.upgradeUnlockText.Text);
        Assert.False(_popup.upgradeButton.Interactable);

        Top(1, 2);
        // The single coin is there for its balance event, which makes the open popup notice the
        // rooms finished just before.
        CurrencyManager.AddToBalance(CurrencyType.Money, 1);
        Assert.Equal("", _popup.warningTextElement.Text);
    }

    [Fact]
    public void The_button_wakes_when_the_money_arrives_while_the_popup_is_open()
    {
        Top(0, 1, 2);
        CurrencyManager.AddToBalance(CurrencyType.Money, 400);

        _popup.view.Show(instant: true);
        Assert.False(_popup.upgradeButton.Interactable);
        Assert.Equal("<sprite=3> 1K", _popup.upgradeUnlockText.Text);

        // 400 + 600 is exactly the price of 1000, so a balance equal to the cost has to be enough.
        CurrencyManager.AddToBalance(CurrencyType.Money, 600);

        Assert.True(_popup.upgradeButton.Interactable);
        Assert.Equal("<sprite=0> 1K", _popup.upgradeUnlockText.Text);
    }

    [Fact]
    public void The_popup_says_what_the_move_takes_and_what_it_gives()
    {
        _popup.view.Show(instant: true);

        Assert.Equal("Reward: <sprite=1> 10", _popup.unlockReward.Text);
        Assert.Contains("<sprite=0> 50", _popup.moveNoticeElement.Text);
        Assert.Contains("reset", _popup.moveNoticeElement.Text);
    }

    [Fact]
    public void A_hidden_popup_stops_following_the_balance()
    {
        Top(0, 1, 2);
        _popup.view.Show(instant: true);
        _popup.view.Hide(instant: true);
        // A marker that any refresh would overwrite. The 5000 added next would cover the price, so
        // an unchanged text shows that the hidden popup no longer listens.
        _popup.upgradeUnlockText.Text = "untouched";

        CurrencyManager.AddToBalance(CurrencyType.Money, 5000);

        Assert.Equal("untouched", _popup.upgradeUnlockText.Text);
    }
}

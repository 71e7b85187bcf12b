using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.UI.Generator;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;
using Caremont.Tests.Economy;

namespace Caremont.Tests.RoomPanel;

[Collection(GlobalState.Name)]
public sealed class RoomPanelTests : IDisposable
{
    private readonly GameStateScope _state = new();
    private readonly ManualClock _clock = new();
    private readonly Scene _scene;
    private readonly UICanvas _canvas = new();
    private readonly GeneratorUI _panel;
    private readonly GeneratorModel _room;
    private readonly GeneratorModel _other;
    private readonly List<(CurrencyType Kind, int Count)> _flights = new();
    private Action? _landFlights;

    public RoomPanelTests()
    {
        Localization.Load();
        _scene = new Scene(_clock);
        _canvas.SetScreenSize(1280, 720);
        var ui = new UIInputSystem(_canvas);
        _scene.AddSystem(ui);
        GeneratorModel.FrameScheduler = new SceneFrameScheduler(_scene);
        _room = Room("Ward", totalLevels: 10, laps: new[] { 3, 3, 4 });
        _other = Room("Lab", totalLevels: 10, laps: new[] { 5, 5 });
        _panel = GeneratorUI.Build(_scene.CreateObject("RoomPanel"), _canvas);
        GeneratorUI.FlyToHeader = (kind, _, count, done) => { _flights.Add((kind, count)); _landFlights += done; };
        Step();
    }

    public void Dispose()
    {
        GeneratorUI.FlyToHeader = null;
        GeneratorModel.FrameScheduler = null;
        _scene.Clear();
        GeneratorUI.instance = null;
        _state.Dispose();
    }

    private static GeneratorModel Room(string key, int totalLevels, int[] laps) => new()
    {
        key = key,
        generatorName = key,
        totalLevels = totalLevels,
        baseProduction = 10, maxProduction = 100,
        baseUpgradeCost = 10, maxUpgradeCost = 10,
        generatorUnlockCost = new CurrencyManager.Currency(CurrencyType.Money, 50),
        checkpointLevels = laps.Select((l, i) => new CheckpointModel
        {
            laps = l, time = 5 - i, unlockArea = i == 0, costMultiple = 1f,
            reward = new CurrencyManager.Currency(CurrencyType.Diamond, i == 0 ? 25 : 0.5),
        }).ToList(),
    };

    private void Step(int frames = 1, Action<InputState>? feed = null)
    {
        for (var i = 0; i < frames; i++)
        {
            _scene.Input.BeginFrame();
            if (i == 0) feed?.Invoke(_scene.Input);
            _clock.Advance(1 / 60.0);
            _scene.Tick();
        }
    }

    private void Release(Vector2 at) => Step(1, i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, false); });
    private void Press(Vector2 at) => Step(1, i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, true); });
    private Vector2 Button => _panel.purchaseButton.ScreenCenter;
    private static readonly Vector2 Outside = new(20, 700);

    [Fact]
    public void A_second_tap_on_the_same_room_closes_and_another_room_switches()
    {
        _panel.OnClickRoom(_room, null);
        Assert.Same(_room, _panel.OpenRoom);
        _panel.OnClickRoom(_other, null);
        Assert.Same(_other, _panel.OpenRoom);
        Assert.True(_panel.IsOpen);
        _panel.OnClickRoom(_other, null);
        Assert.False(_panel.IsOpen);
        Assert.Null(_panel.OpenRoom);
    }

    [Fact]
    public void A_release_right_after_opening_or_over_the_panel_keeps_it_open_and_one_outside_closes_it()
    {
        Press(Outside);
        _panel.OnClickRoom(_room, null);
        Release(Outside); // the tap that opened it
        Assert.True(_panel.IsOpen);

        Step(20);
        Press(_panel.titleText.ScreenCenter);
        Release(_panel.titleText.ScreenCenter);
        Assert.True(_panel.IsOpen);

        Press(Outside);
        Release(Outside);
        Assert.False(_panel.IsOpen);
    }

    [Fact]
    public void Holding_on_a_locked_room_unlocks_it_then_buys_a_level_every_tenth_and_stops_at_the_last()
    {
        CurrencyManager.AddToBalance(CurrencyType.Money, 50 + 10 * 100);
        _panel.OnClickRoom(_room, null);
        Step(30);
        Assert.Equal("Unlock", _panel.titleText.Text);

        Press(Button);
        Assert.True(_room.IsUnlocked);
        Assert.Equal(1, _room.CurrentLevel);
        Assert.Equal(1000, CurrencyManager.GetBalance(CurrencyType.Money));

        Step(29); // under half a second: nothing more
        Assert.Equal(1, _room.CurrentLevel);
        Step(2);
        Assert.Equal(2, _room.CurrentLevel);
        Step(7); // a tenth of a second and a frame
        Assert.Equal(3, _room.CurrentLevel);

        Step(60 * 3); // far longer than the track needs
        Assert.Equal(10, _room.CurrentLevel);
        Assert.Equal(1000 - 9 * 10, CurrencyManager.GetBalance(CurrencyType.Money));
        Assert.Equal("Max", _panel.purchaseButtonText.Text);
        Assert.False(_panel.purchaseButton.Interactable);
        Assert.Equal("", _panel.checkpointRewardText.Text);
    }

    [Fact]
    public void Letting_go_stops_the_repeats()
    {
        _room.IsUnlocked = true;
        CurrencyManager.AddToBalance(CurrencyType.Money, 1000);
        _panel.OnClickRoom(_room, null);
        Step(); // laid out
        Press(Button);
        Assert.Equal(2, _room.CurrentLevel);
        Release(Button);
        Step(120);
        Assert.Equal(2, _room.CurrentLevel);
    }

    public static TheoryData<double, CurrencyType, string> RewardTexts => new()
    {
        { 0.5, CurrencyType.Diamond, "" },
        { 0, CurrencyType.Money, "" },
        { 25, CurrencyType.Diamond, "25 <sprite=1>" },
        { 300, CurrencyType.Money, "300 <sprite=0>" },
    };

    [Theory]
    [MemberData(nameof(RewardTexts))]
    public void The_next_checkpoint_reward_reads_as_the_amount_and_its_sprite(double amount, CurrencyType kind, string expected)
    {
        _room.IsUnlocked = true;
        _room.checkpointLevels[0].reward = new CurrencyManager.Currency(kind, amount);
        _panel.OnClickRoom(_room, null);
        Assert.Equal(expected, _panel.checkpointRewardText.Text);
        Assert.Equal("Level 1", _panel.titleText.Text);
    }

    [Fact]
    public void Reaching_a_checkpoint_celebrates_and_flies_its_reward_which_lands_once()
    {
        _room.IsUnlocked = true;
        _room.CurrentLevel = 2;
        Step(2);
        CurrencyManager.AddToBalance(CurrencyType.Money, 100);
        _panel.OnClickRoom(_room, null);

        _panel.OnPurchaseButtonClick(); // level 3: first checkpoint (25 gems, a new bed)
        Step(2);
        Assert.True(_panel.multipleProfit.ActiveSelf);
        Assert.True(_panel.newProductionSlot.ActiveSelf);
        Assert.Equal(new[] { (CurrencyType.Diamond, 25) }, _flights);
        Assert.Equal(0, CurrencyManager.GetBalance(CurrencyType.Diamond)); // credited on landing only
        _landFlights!();
        Assert.Equal(25, CurrencyManager.GetBalance(CurrencyType.Diamond));

        _flights.Clear();
        _panel.OnPurchaseButtonClick();
        _panel.OnPurchaseButtonClick();
        _panel.OnPurchaseButtonClick(); // level 6: the second checkpoint, no new bed
        Step(2);
        Assert.True(_panel.multipleProfit.ActiveSelf);
        Assert.False(_panel.newProductionSlot.ActiveSelf);
    }

    [Fact]
    public void A_checkpoint_with_no_reward_celebrates_without_flying()
    {
        _room.IsUnlocked = true;
        _room.checkpointLevels[0].reward = new CurrencyManager.Currency(CurrencyType.Money, 0);
        _room.CurrentLevel = 2;
        Step(2);
        CurrencyManager.AddToBalance(CurrencyType.Money, 100);
        _panel.OnClickRoom(_room, null);
        _panel.OnPurchaseButtonClick();
        Step(2);
        Assert.True(_panel.multipleProfit.ActiveSelf);
        Assert.Empty(_flights);
    }

    [Fact]
    public void An_unaffordable_level_offers_money_for_a_video_a_second_later_and_keeps_the_offer_until_the_next_tap()
    {
        _room.IsUnlocked = true;
        _panel.OnClickRoom(_room, null);
        Assert.False(_panel.purchaseButton.Interactable);
        Assert.False(_panel.upgradeWithAdButton.ActiveSelf);
        Step(50);
        Assert.False(_panel.upgradeWithAdButton.ActiveSelf);
        Step(15);
        Assert.True(_panel.upgradeWithAdButton.ActiveSelf);
        var reward = _panel.CurrentUpgradeReward;
        Assert.InRange(reward, 10 * 2, 10 * 4);
        Assert.StartsWith("<sprite=9> Get ", _panel.upgradeWithAdText.Text);

        CurrencyManager.AddToBalance(CurrencyType.Money, 1000);
        Assert.True(_panel.purchaseButton.Interactable);
        Assert.True(_panel.upgradeWithAdButton.ActiveSelf); // stays until the next room tap

        _panel.OnClickRoom(_other, null);
        Assert.False(_panel.upgradeWithAdButton.ActiveSelf);
    }

    [Fact]
    public void Nothing_happens_while_not_interactable()
    {
        CurrencyManager.AddToBalance(CurrencyType.Money, 1000);
        _panel.OnClickRoom(_room, null);
        _panel.SetIntractable(false);
        _panel.OnPurchaseButtonClick();
        _panel.OnClickRoom(_other, null);
        Assert.False(_room.IsUnlocked);
        Assert.Same(_room, _panel.OpenRoom);
    }
}

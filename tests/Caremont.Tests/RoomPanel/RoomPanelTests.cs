/*
 * Drives the room panel the way a player would and reads back its texts, visibility and fills. The
 * constructor builds a scene on a manual clock, a 1280 by 720 canvas, two locked rooms and the
 * panel. Time passes only through Step, which feeds pointer input, advances the clock and ticks
 * the scene, so waits are written as frame counts at 60 a second. Balances live in the static
 * CurrencyManager, so a GameStateScope is opened for each test and closed in Dispose. Reward
 * flights are caught instead of shown, and they land only when a test says so.
 */
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;
using Caremont.Tests.Economy;

namespace Caremont.Tests.RoomPanel;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose bracket every one
/// of them.
/// </summary>
public sealed class RoomPanelTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly Scene _scene;
    private readonly GameStateScope _state;
    private readonly UICanvas _canvas = new();
    private readonly GeneratorUI _panel;
    private readonly GeneratorModel _room;
    private readonly GeneratorModel _other;
    /// <summary>
    /// One entry for each flight the panel asks for, in the order asked.
    /// </summary>
    private readonly List<(CurrencyType Kind, int Count)> _flights = new();
    /// <summary>
    /// Gathers the callbacks of the flights still in the air. It is null until the first flight,
    /// and calling it does not empty it, so a second call would land the same flights again.
    /// </summary>
    private Action? _landFlights;

    public RoomPanelTests()
    {
        _scene = new Scene(_clock);
        // Needs the scene's random source, so the scene has to be made first.
        _state = new GameStateScope(_scene.Random);
        Localization.Load();
        _canvas.SetScreenSize(1280, 720);
        var ui = new UIInputSystem(_canvas);
        // As a scene system it runs within Tick, which is how the pointer state fed in Step gets
        // to the canvas.
        _scene.AddSystem(ui);
        // The scheduler is set on the type and not on a room, so each test has to point it at its
        // own scene.
        GeneratorModel.UseFrameScheduler(new SceneFrameScheduler(_scene));
        // The laps add up to the total level count. Here 3, 3 and 4 put the checkpoints at levels
        // 3, 6 and 10.
        _room = Room("Ward", totalLevels: 10, laps: new[] { 3, 3, 4 });
        _other = Room("Lab", totalLevels: 10, laps: new[] { 5, 5 });
        _panel = GeneratorUI.Build(_scene.CreateObject("RoomPanel"), _canvas);
        // Stands in for the flight animation: it notes the reward and holds back the done
        // callback, so a test can look at the state before and after landing.
        _panel.FlyToHeader = (kind, _, count, done) => { _flights.Add((kind, count)); _landFlights += done; };
        Step();
    }

    /// <summary>
    /// The scene goes first, while the state its objects may use is still in place.
    /// </summary>
    public void Dispose()
    {
        _scene.Clear();
        _state.Dispose();
    }

    /// <summary>
    /// Builds a locked room with easy sums. Base and maximum upgrade cost are equal, so a level
    /// costs a flat 10, and unlocking costs 50 money. Checkpoint i has a time of 5.5 - i seconds;
    /// only the first one opens a new area and pays 25 gems, the later ones carry 0.5.
    /// </summary>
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
            laps = l, time = 5.5f - i, unlockArea = i == 0, costMultiple = 1f,
            reward = new CurrencyManager.Currency(CurrencyType.Diamond, i == 0 ? 25 : 0.5),
        }).ToList(),
    };

    /// <summary>
    /// The feed runs on the first frame only. A button pressed there stays down through later
    /// frames until another feed lifts it, which is what lets a test hold it.
    /// </summary>
    private void Step(int frames = 1, Action<InputState>? feed = null)
    {
        for (var i = 0; i < frames; i++)
        {
            // Must come before the feed, so that what is fed counts as input of the frame being
            // started.
            _scene.Input.BeginFrame();
            if (i == 0) feed?.Invoke(_scene.Input);
            _clock.Advance(1 / 60.0);
            _scene.Tick();
        }
    }

    /// <summary>
    /// The pointer is moved before the button changes, so the release happens at the given place
    /// and not at the last one.
    /// </summary>
    private void Release(Vector2 at) => Step(1, i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, false); });
    private void Press(Vector2 at) => Step(1, i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, true); });
    /// <summary>
    /// Worked out anew on each use, because the button's place depends on the current layout.
    /// </summary>
    private Vector2 Button => _panel.purchaseButton.ScreenCenter;
    /// <summary>
    /// A spot 20 pixels in from the left and bottom edges of the canvas, clear of the card.
    /// </summary>
    private static readonly Vector2 Outside = new(20, 700);

    [Fact]
    public void A_second_tap_on_the_same_room_closes_and_another_room_switches()
    {
        _panel.OnClickRoom(_room, null);
        Assert.Same(_room, _panel.OpenRoom);
        // A tap on another room swaps the content while the panel stays open; only the room
        // already shown closes it.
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
        // The press comes before the opening, so the release that follows belongs to the tap that
        // opened the panel.
        Press(Outside);
        _panel.OnClickRoom(_room, null);
        Release(Outside); // the tap that opened it
        Assert.True(_panel.IsOpen);

        // A third of a second is enough to get past the opening tap's grace, as the outside
        // release at the end shows.
        Step(20);
        Press(_panel.titleText.ScreenCenter);
        // A tap that both starts and ends on the card must not count as one outside.
        Release(_panel.titleText.ScreenCenter);
        Assert.True(_panel.IsOpen);

        Press(Outside);
        Release(Outside);
        Assert.False(_panel.IsOpen);
    }

    [Fact]
    public void Holding_on_a_locked_room_unlocks_it_then_buys_a_level_every_tenth_and_stops_at_the_last()
    {
        // Pays for the unlock and leaves exactly 1000, far more than the nine levels need, so the
        // track ends the buying and not the money.
        CurrencyManager.AddToBalance(CurrencyType.Money, 50 + 10 * 100);
        _panel.OnClickRoom(_room, null);
        Step(30);
        Assert.Equal("Unlock", _panel.titleText.Text);

        Press(Button);
        // The button has only been pressed, not released: the unlock comes with the press and
        // brings the room to level 1.
        Assert.True(_room.IsUnlocked);
        Assert.Equal(1, _room.CurrentLevel);
        Assert.Equal(1000, CurrencyManager.GetBalance(CurrencyType.Money));

        Step(29); // under half a second: nothing more
        Assert.Equal(1, _room.CurrentLevel);
        // That makes 31 frames of holding, just over half a second, when the first repeat is due.
        Step(2);
        Assert.Equal(2, _room.CurrentLevel);
        Step(7); // a tenth of a second and a frame
        Assert.Equal(3, _room.CurrentLevel);

        // Seven levels remain at about a tenth of a second each, so three seconds leave ample time
        // to overshoot if the limit did not hold.
        Step(60 * 3); // far longer than the track needs
        Assert.Equal(10, _room.CurrentLevel);
        // Level 1 came with the unlock, so nine levels were bought: 1000 - 90 = 910.
        Assert.Equal(1000 - 9 * 10, CurrencyManager.GetBalance(CurrencyType.Money));
        Assert.Equal("Max", _panel.purchaseButtonText.Text);
        Assert.False(_panel.purchaseButton.Interactable);
        Assert.Equal("", _panel.checkpointRewardText.Text);
    }

    [Fact]
    public void Letting_go_stops_the_repeats()
    {
        // Unlocking directly puts the room at level 1 without spending anything.
        _room.IsUnlocked = true;
        CurrencyManager.AddToBalance(CurrencyType.Money, 1000);
        _panel.OnClickRoom(_room, null);
        Step(); // laid out
        Press(Button);
        Assert.Equal(2, _room.CurrentLevel);
        Release(Button);
        // Two seconds would allow many repeats if the hold had outlived the release.
        Step(120);
        Assert.Equal(2, _room.CurrentLevel);
    }

    /// <summary>
    /// Amounts below one give an empty text, as 0.5 and 0 show; otherwise the number comes first,
    /// then sprite 1 for gems or sprite 0 for money.
    /// </summary>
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
        // Replaced before the panel opens, since opening it is what writes the text.
        _room.checkpointLevels[0].reward = new CurrencyManager.Currency(kind, amount);
        _panel.OnClickRoom(_room, null);
        Assert.Equal(expected, _panel.checkpointRewardText.Text);
        Assert.Equal("Level 1", _panel.titleText.Text);
    }

    [Fact]
    public void Reaching_a_checkpoint_celebrates_and_flies_its_reward_which_is_paid_once_with_the_level()
    {
        _room.IsUnlocked = true;
        // One level short of the first checkpoint, so the next purchase reaches it.
        _room.CurrentLevel = 2;
        Step(2);
        CurrencyManager.AddToBalance(CurrencyType.Money, 100);
        _panel.OnClickRoom(_room, null);

        _panel.OnPurchaseButtonClick(); // level 3: first checkpoint (25 gems, a new bed)
        Step(2);
        Assert.True(_panel.multipleProfit.ActiveSelf);
        Assert.True(_panel.newProductionSlot.ActiveSelf);
        Assert.Equal(new[] { (CurrencyType.Diamond, 25) }, _flights);
        // Saved with the level in one change, so a kill during the flight cannot lose it.
        Assert.Equal(25, CurrencyManager.GetBalance(CurrencyType.Diamond));
        // The landing must not pay again: the balance is 25 both before and after it.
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
        // Lets the jump to level 2 settle, so that what is seen later comes from the purchase.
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
        // 50 frames are about 0.83 seconds, too early for the offer; the 15 after them bring it to
        // about 1.08.
        Step(50);
        Assert.False(_panel.upgradeWithAdButton.ActiveSelf);
        Step(15);
        Assert.True(_panel.upgradeWithAdButton.ActiveSelf);
        var reward = _panel.CurrentUpgradeReward;
        // The offer is worth two to four times the level's cost of 10.
        Assert.InRange(reward, 10 * 2, 10 * 4);
        Assert.StartsWith("<sprite=9> Get ", _panel.upgradeWithAdText.Text);

        CurrencyManager.AddToBalance(CurrencyType.Money, 1000);
        // No frame has run since the money came in, so the button has to react to the balance
        // change itself.
        Assert.True(_panel.purchaseButton.Interactable);
        Assert.True(_panel.upgradeWithAdButton.ActiveSelf); // stays until the next room tap

        _panel.OnClickRoom(_other, null);
        Assert.False(_panel.upgradeWithAdButton.ActiveSelf);
    }

    [Fact]
    public void Nothing_happens_while_not_interactable()
    {
        // Enough to pay for the unlock, so only the interactable flag can be what holds the
        // purchase back.
        CurrencyManager.AddToBalance(CurrencyType.Money, 1000);
        _panel.OnClickRoom(_room, null);
        _panel.SetIntractable(false);
        _panel.OnPurchaseButtonClick();
        _panel.OnClickRoom(_other, null);
        Assert.False(_room.IsUnlocked);
        Assert.Same(_room, _panel.OpenRoom);
    }

    // Level 0 stands for the locked room (unlock cost 50). The room's 10 levels pass
    // checkpoints at 3, 6 and 10 (rewards 25 gems, then 0.5 and 0.5), at a cost of 10 a level.
    public static TheoryData<int, double, string, string, string, float, string> PanelStates => new()
    {
        { 0, 100, "Unlock", "<sprite=0> 50", "", 0f, "" },
        { 0, 0, "Unlock", "<sprite=3> 50", "", 0f, "" },
        { 1, 100, "Level 1", "<sprite=0> 10", "<sprite=2> 5.5s", 1 / 3f, "25 <sprite=1>" },
        { 2, 0, "Level 2", "<sprite=3> 10", "<sprite=2> 5.5s", 2 / 3f, "25 <sprite=1>" },
        // The fill is the progress through the current checkpoint's stretch, not the whole track.
        { 5, 100, "Level 5", "<sprite=0> 10", "<sprite=2> 5.5s", 2 / 3f, "" },
        { 7, 100, "Level 7", "<sprite=0> 10", "<sprite=2> 4.5s", 1 / 4f, "" },
        { 10, 100, "Level 10", "Max", "<sprite=2> 3.5s", 1f, "" },
    };

    /// <summary>
    /// On the button, sprite 0 marks a price that can be paid and sprite 3 one that cannot. The
    /// time is that of the last checkpoint passed, or of the first while none is. At level 7 the
    /// room is one level into the four after level 6, which gives 4.5s and a fill of 1/4.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelStates))]
    public void The_panel_reads_each_state_with_the_sprite_in_front(int level, double money, string title, string button, string time, float fill, string reward)
    {
        if (level > 0)
        {
            _room.IsUnlocked = true;
            _room.CurrentLevel = level;
        }
        if (money > 0) CurrencyManager.AddToBalance(CurrencyType.Money, money);

        _panel.OnClickRoom(_room, null);

        Assert.Equal(title, _panel.titleText.Text);
        Assert.Equal(button, _panel.purchaseButtonText.Text);
        // A locked room hides its time, and the checks on production and checkpoints apply only to
        // an unlocked one.
        if (level == 0)
        {
            Assert.False(_panel.timeText.ActiveInHierarchy);
            return;
        }
        Assert.Equal(time, _panel.timeText.Text);
        Assert.StartsWith("<sprite=0> ", _panel.productionText.Text);
        Assert.Equal(fill, _panel.checkpointProgressFill.FillAmount, 4);
        Assert.Equal(reward, _panel.checkpointRewardText.Text);
        // The number is named while there is one.
        Assert.Equal(reward.Length > 0, _panel.checkpointRewardLabel.ActiveSelf);
        // A passed marker is painted in the Sun colour. Only the first three are counted because
        // the room has three checkpoints: level 7 has passed two of them.
        var passed = _panel.checkPointFill.Take(3).Count(m => m.Color == UiKit.Sun);
        Assert.Equal(Math.Min(3, (level >= 3 ? 1 : 0) + (level >= 6 ? 1 : 0) + (level >= 10 ? 1 : 0)), passed);
        Assert.Equal(3, _panel.checkPointFillBase.Count(m => m.ActiveSelf));
    }

    [Fact]
    public void The_checkpoint_reward_keeps_clear_of_the_markers()
    {
        _room.IsUnlocked = true;
        // Four wide digits make the number take up much more room than the usual 25.
        _room.checkpointLevels[0].reward = new CurrencyManager.Currency(CurrencyType.Diamond, 8888);
        _panel.OnClickRoom(_room, null);
        // The rectangles are only worth reading once a frame has laid the panel out.
        Step();

        var text = _panel.checkpointRewardText.WorldRect;
        var label = _panel.checkpointRewardLabel.WorldRect;
        var firstMarker = _panel.checkPointFillBase[0].WorldRect;
        // From left to right the order must be label, number, markers, with no overlap.
        Assert.True(label.X + label.Width <= text.X, $"label {label} runs into the number {text}");
        Assert.True(text.X + text.Width <= firstMarker.X, $"number {text} runs into the markers from {firstMarker}");
    }

    [Fact]
    public void The_video_offer_pays_the_amount_it_showed_whatever_the_balance_does_meanwhile()
    {
        var provider = new SimulatedAdProvider(new GameRandom(3)) { RewardedAvailability = AdAvailability.Always };
        provider.Initialise("test", true, new[] { AdFormat.RewardedVideo });
        AdManager.Services.Provider = provider;
        _room.IsUnlocked = true;
        // Between checkpoints, so the level still costs 10 and the empty balance cannot pay for
        // it.
        _room.CurrentLevel = 4;
        _panel.OnClickRoom(_room, null);
        // Just over a second, which is when the offer appears.
        Step(65);
        var shown = _panel.CurrentUpgradeReward;
        var offer = _panel.upgradeWithAdText.Text;
        Assert.Equal("<sprite=9> Get " + CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, shown, false, true), offer);

        // Earnings that still leave the level out of reach refresh the panel again and again.
        for (var i = 0; i < 5; i++)
        {
            // Five passes bring the balance to 5 at most, still short of the 10 needed, so the
            // offer stays valid throughout.
            CurrencyManager.AddToBalance(CurrencyType.Money, 1);
            // Longer than the offer's delay, so an amount drawn again on a refresh would have time
            // to show.
            Step(70);
            Assert.Equal(offer, _panel.upgradeWithAdText.Text);
            Assert.Equal(shown, _panel.CurrentUpgradeReward);
        }

        _panel.OnUpgradeWithRvClicked();
        Assert.Equal(CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, shown, false, true), _panel.rewardText.Text);
        // The balance moves once more between the claim and the payment, which must not change the
        // promised amount.
        CurrencyManager.AddToBalance(CurrencyType.Money, 1);
        _panel.OnRVReward();
        AdManager.OnRvSuccess();
        _landFlights!();

        // Five coins from the loop, one from the claim and the shown reward once, although several
        // callbacks have run by now.
        Assert.Equal(5 + 1 + shown, CurrencyManager.GetBalance(CurrencyType.Money), 6);
        Assert.False(_panel.rewardContainer.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(64f)]
    public void A_room_at_the_bottom_edge_keeps_the_whole_card_above_the_banner(float banner)
    {
        var cameraObject = _scene.CreateObject("Camera");
        var camera = cameraObject.AddComponent<CameraComponent>();
        camera.Camera.SetViewport(1280, 720);
        camera.Camera.HorizontalSize = 12.8f; // 100 pixels a unit
        var anchor = _scene.CreateObject("Anchor").Transform;
        // 720 pixels are 7.2 units, so the bottom edge is at -3.6 and this anchor sits 0.05 units,
        // or five pixels, above it.
        anchor.Position = new Vector3(0, -3.55f, 5); // five pixels above the window's bottom
        // Set before the panel opens, so that it counts when the card is placed. With 64, the
        // parts must end at 656 or higher up.
        _panel.BottomInset = banner;
        CurrencyManager.AddToBalance(CurrencyType.Money, 100);

        _panel.OnClickRoom(_room, anchor);
        Step();

        // The title and the button stand for the card here; both edges of each are checked.
        foreach (var part in new UIElement[] { _panel.purchaseButton, _panel.titleText })
        {
            var r = part.WorldRect;
            Assert.InRange(r.Y, 0, 720 - banner);
            Assert.InRange(r.Y + r.Height, 0, 720 - banner);
        }
    }
}

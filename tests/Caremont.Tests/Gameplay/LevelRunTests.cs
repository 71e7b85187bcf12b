/*
 * Plays shipped locations for simulated minutes and checks patient flow, payments, beds, staff,
 * litter, offers and reloads. A test builds a LevelFixture, adjusts the configuration in the
 * before callback, waits for RunUntilStarted, then steps frames and reads the level's state. Busy
 * and FirstRoom supply common callbacks, while Place, Released and HasLeft judge whether customers
 * are where their state allows. Customer figures are reused for new patients, so a snapshot stores
 * the reuse count beside the figure. Money and served totals are static, so many checks compare
 * them with a value noted earlier in the same run.
 */
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Economy;
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using Caremont.Runtime.UI;

namespace Caremont.Tests.Gameplay;

/// <summary>Whole locations from the shipped content, run headless on a manual clock.</summary>
public class LevelRunTests
{
    /// <summary>
    /// Made for the fixture's before hook, so the level is created with these counts already set
    /// and each room of the location open at its top level.
    /// </summary>
    private static Action<GameConfig> Busy(int location) => c =>
    {
        var l = c.levels[location];
        l.initialCustomerCount = 32;
        l.initialAssistantsCount = 7;
        foreach (var g in l.generators)
        {
            g.IsUnlocked = true;
            g.CurrentLevel = g.totalLevels;
        }
    };

    /// <summary>
    /// Opens only the first room and leaves the others as the fixture's reset left them. The level
    /// decides how many beds it has: level 1 gives one, and the first checkpoint level adds a
    /// second.
    /// </summary>
    private static Action<GameConfig> FirstRoom(int location, int level = 1) => c =>
    {
        var g = c.levels[location].generators[0];
        g.IsUnlocked = true;
        g.CurrentLevel = level;
    };

    /// <summary>Where a live customer may legitimately be; null when it is nowhere it should be.</summary>
    private static string? Place(Customer c)
    {
        // Movement is tested first, so a walking customer is accepted in any state; the cases
        // below judge only customers standing still.
        if (c.IsMoving) return "walking";
        switch (c.state)
        {
            case CustomerState.None:
                return "waiting to be released";
            case CustomerState.Arriving:
                // Standing still while arriving is fine only without a counter place. With a place
                // already assigned the customer should be walking to it, so null reports it as
                // stuck.
                return c.deskSlot < 0 ? "waiting for a counter place" : null;
            case CustomerState.WaitingForAssistant:
            case CustomerState.CommunicatingWithAssistant:
            case CustomerState.WaitingForAvailableBed:
            case CustomerState.WaitingForAssistantToRoom:
                // Both sides must agree: a slot index of 0 or more is not enough if the slot names
                // another occupant.
                return c.deskSlot >= 0 && c.level!.frontDesk!.customerSlots[c.deskSlot].OccupyingObject == c ? "at the counter" : null;
            case CustomerState.ArrivingAtTreatmentRoom:
            case CustomerState.ReceivingTreatment:
                var bed = c.treatmentRoom?.beds[c.bedId];
                // Without a bed that names this customer, only one on its way out is accepted. A
                // missing treatment room gives a null bed and ends in the same check.
                return bed != null && bed.customer == c ? "at its bed" : c.IsLeaving ? "leaving" : null;
        }
        // A state not listed above also counts as stuck when the customer stands still.
        return null;
    }

    /// <summary>Patients that have started their walk, with how often their figure had been reused by then.</summary>
    private static List<(Customer Customer, int Reused)> Released(Level level) =>
        level.customers.Where(c => c.CycleStarted).Select(c => (c, c.TimesReused)).ToList();

    /// <summary>Gone, or its figure has gone back to the pool since: either way that patient has left.</summary>
    private static bool HasLeft((Customer Customer, int Reused) r) => r.Customer.IsDestroyed || r.Customer.TimesReused > r.Reused;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Busy_location_never_strands_a_customer(int location)
    {
        using var f = new LevelFixture(location, before: Busy(location));
        f.RunUntilStarted();
        f.Run(60);
        var served0 = GameConfig.TotalCustomerServed;
        var released = Released(f.Level);
        // An empty snapshot would let the Assert.All below pass without checking anything.
        Assert.NotEmpty(released);
        f.Run(150);

        // Everyone already on the way at the snapshot has been served and has left.
        Assert.All(released, r => Assert.True(HasLeft(r), $"{r.Customer.state} / {r.Customer.debugState} at {r.Customer.transform.Position}"));
        // 40 patients in 150 s is one every 3.75 s.
        Assert.True(GameConfig.TotalCustomerServed - served0 >= 40, $"only {GameConfig.TotalCustomerServed - served0} served in 150 s");
        foreach (var c in f.Level.customers)
            Assert.True(Place(c) != null, $"customer stuck: {c.state} / {c.debugState} at {c.transform.Position}");
        // The staff on the floor must match the count the location's configuration holds, with
        // nobody left hidden.
        Assert.Equal(f.Location.currentAssistantCount, f.Level.assistants.Count);
        Assert.All(f.Level.assistants, a => Assert.True(a.IsRevealed));
    }

    [Fact]
    public void Quiet_location_with_one_bed_and_one_assistant_keeps_flowing()
    {
        using var f = new LevelFixture(0, before: FirstRoom(0));
        f.RunUntilStarted();
        f.Run(60);
        var released = Released(f.Level);
        // One assistant greets and treats at a single bed, so the snapshot gets 240 s to clear
        // instead of the 150 s of the busy case.
        f.Run(240);
        Assert.All(released, r => Assert.True(HasLeft(r), $"{r.Customer.state} / {r.Customer.debugState}"));
        foreach (var c in f.Level.customers) Assert.True(Place(c) != null, $"customer stuck: {c.state} / {c.debugState}");
        // Over the 300 s played since the start, 20 patients is one every 15 s.
        Assert.True(GameConfig.TotalCustomerServed >= 20);
    }

    [Fact]
    public void A_customer_waiting_for_a_bed_keeps_its_counter_place_and_bubble()
    {
        // Keyed by a fresh marker per bubble, so a figure reused for another patient gets a second
        // entry instead of overwriting its first.
        var bubbles = new Dictionary<object, Customer>();
        var removed = new HashSet<object>();
        using var f = new LevelFixture(0, before: c =>
        {
            FirstRoom(0)(c);
            // Two assistants share one bed: a second patient can be received while the first is
            // still treated, which creates the wait this test looks for.
            c.levels[0].initialAssistantsCount = 2;
            c.levels[0].initialCustomerCount = 5;
        });
        // The marker returned here comes back through Removed, where it leads to the customer that
        // owned the bubble.
        f.Presenter.Bubble = (customer, icon) =>
        {
            Assert.Equal(f.Location.generators[0].generatorIcon, icon);
            var marker = new object();
            bubbles[marker] = customer;
            return marker;
        };
        var removedTooEarly = new List<string>();
        f.Presenter.Removed = marker =>
        {
            removed.Add(marker);
            // Judged when it goes: the figure may be a new patient by the end of the run.
            var c = bubbles[marker];
            // The comparison relies on the order of the enum: a state below
            // ArrivingAtTreatmentRoom means the bubble went too early, unless the customer is
            // leaving.
            if (!c.IsLeaving && c.state < CustomerState.ArrivingAtTreatmentRoom) removedTooEarly.Add($"{c.state} / {c.debugState}");
        };
        f.RunUntilStarted();
        var waitedForBed = 0;
        // Plays 180 s and checks every frame, since a counter place lost for a moment would not
        // show at the end.
        for (var i = 0; i < 60 * 180; i++)
        {
            f.Frame();
            foreach (var c in f.Level.customers)
            {
                if (c.state is not (CustomerState.WaitingForAvailableBed or CustomerState.WaitingForAssistantToRoom)) continue;
                // The customer notices the end of the talk on its next frame and shows the bubble then.
                if (c.debugState == "Communicating with assistant") continue;
                // A negative bedId means no bed is assigned yet. This counts frames, not patients,
                // so only a value above zero has a meaning.
                if (c.bedId < 0) waitedForBed++;
                Assert.Same(c, f.Level.frontDesk!.customerSlots[c.deskSlot].OccupyingObject);
                // The same figure may own removed bubbles from earlier patients, so what counts is
                // that at least one of its bubbles is still up.
                Assert.Contains(bubbles, b => b.Value == c && !removed.Contains(b.Key));
            }
        }
        Assert.True(waitedForBed > 0, "no customer ever waited for the single bed");
        Assert.True(removed.Count > 10);
        Assert.Empty(removedTooEarly);
    }

    [Fact]
    public void Money_over_ten_minutes_roughly_matches_earnings_per_second()
    {
        using var f = new LevelFixture(0, before: FirstRoom(0));
        f.RunUntilStarted();
        // Lets the first minute pass before the balance is noted, so the rate leaves out the time
        // until the first patients pay.
        f.Run(60);
        var m0 = GameConfig.Instance.Money;
        f.Run(600);
        var rate = (GameConfig.Instance.Money - m0) / 600;
        var eps = f.Level.EarningsPerSeconds;
        // Measured about 0.54 of the estimate: one assistant both receives and treats, so a patient takes ~10 s.
        Assert.InRange(rate / eps, 0.35, 2.0);
        var production = f.Location.generators[0].currentProduction;
        // With no boost running, each payment equals the room's production, so the gain must
        // divide evenly. For a production of 2, a gain of 120 leaves 0, while a stray half unit
        // would show up as a remainder.
        Assert.Equal(0, (GameConfig.Instance.Money - m0) % production, 6);
    }

    [Theory]
    // bonus reward stat of the player's items, the x2 video and the x5 store boost running -> pay factor.
    // No screen is built here: the game itself pays by its boosts.
    [InlineData(0f, false, false, 1.0)]
    [InlineData(0f, false, true, 5.0)]
    [InlineData(1f, false, false, 2.0)]
    [InlineData(1f, true, true, 14.0)]
    public void Payment_is_production_times_escort_reward_times_boost(float rewardBonus, bool video, bool big, double factor)
    {
        using var f = new LevelFixture(0, before: c =>
        {
            FirstRoom(0)(c);
            // Takes off every item first, so that the one Misc item below is the only source of a
            // reward bonus.
            foreach (var item in c.shopData.playerShopItems) item.IsEquipped = false;
            var misc = c.shopData.playerShopItems.First(i => i.itemType == ItemType.Misc);
            // Zero in the other two stats leaves the reward as the only thing this item changes.
            misc.speedMultiple = 0;
            misc.taskTimeMultiple = 0;
            misc.taskRewardMultiple = rewardBonus;
            misc.IsEquipped = true;
        });
        f.RunUntilStarted();
        // The boosts end at times on the trusted clock, so it has to be in sync before they are
        // set.
        Assert.True(TimeManager.IsServerSynced);
        var now = TimeManager.CurrentTime;
        if (video) GameConfig.RewardMultiplayerSeconds = now.AddMinutes(10);
        if (big) GameConfig.ShopBigMultiplayerSeconds = now.AddMinutes(10);
        // Boosts are picked up on a periodic refresh, so this runs just past one interval.
        f.Run(ProfitBoosts.RefreshSeconds + 0.1);
        // The expected factor includes the item's bonus but the manager's multiplier does not, so
        // the bonus is divided out: with both boosts 14 / (1 + 1) = 7, which shows that x2 and x5
        // add up rather than multiply.
        Assert.Equal((float)factor / (1 + rewardBonus), f.Manager.masterMultiplier);
        var production = f.Location.generators[0].currentProduction;
        var paid = new List<double>();
        var seen = new HashSet<Customer>();
        // Stops after three payments, or after 60 s, well inside the ten minutes the boosts last.
        for (var i = 0; i < 60 * 60 && paid.Count < 3; i++)
        {
            f.Frame();
            foreach (var c in f.Level.customers)
                if (c.IsLeaving && seen.Add(c)) paid.Add(c.LastPayment);
        }
        Assert.NotEmpty(paid);
        Assert.All(paid, p => Assert.Equal(production * factor, p, 6));
    }

    [Fact]
    public void A_level_up_that_adds_a_bed_shows_its_box_and_the_bed_waits_for_the_tap()
    {
        using var f = new LevelFixture(0, before: FirstRoom(0));
        f.RunUntilStarted();
        var room = f.Level.treatmentRooms[0];
        var g = room.generatorModel!;
        Assert.Equal(1, g.currentBeds);
        Assert.False(room.beds[0].IsLocked);
        Assert.True(room.beds[1].IsLocked);

        // Goes straight to the level of the first checkpoint and recalculates, with no purchase
        // involved; this takes currentBeds from 1 to 2.
        g.CurrentLevel = g.checkpointLevels[0].laps;
        g.CalculateStats();
        Assert.Equal(2, g.currentBeds);
        f.Run(1);
        var box = room.beds[1].unlockBoxRoot!;
        Assert.True(box.ActiveSelf);
        // Patients keep coming for 40 s, so a usage count of 0 shows that the boxed bed is really
        // passed over.
        f.Run(40);
        Assert.True(room.beds[1].IsLocked);
        Assert.Equal(0, room.beds[1].UsageCount);
        Assert.False(room.beds[1].rootMesh!.ActiveSelf);

        // The tap takes effect at once: the checks that follow run without a frame in between.
        room.beds[1].unlockedBoxButton!.Tap();
        Assert.False(box.ActiveSelf);
        Assert.False(room.beds[1].IsLocked);
        Assert.True(room.beds[1].rootMesh!.ActiveSelf);
        f.Run(60);
        Assert.True(room.beds[1].UsageCount > 0);

        // A fresh load of the location opens every covered bed without a box.
        f.Manager.LoadLevel();
        // RunUntilStarted returns as soon as the current level is running, so the old level must
        // be gone first, or the wait could end on it.
        f.Run(0.5);
        f.RunUntilStarted();
        var reloaded = f.Level.treatmentRooms[0];
        // Without this check the bed assertions below could be looking at the old room.
        Assert.NotSame(room, reloaded);
        Assert.False(reloaded.beds[1].IsLocked);
        Assert.False(reloaded.beds[1].unlockBoxRoot!.ActiveSelf);
        Assert.Equal(0, reloaded.beds[1].UsageCount);
    }

    [Fact]
    public void A_room_bought_while_playing_opens_its_first_bed_behind_a_box()
    {
        using var f = new LevelFixture(0);
        f.RunUntilStarted();
        var room = f.Level.treatmentRooms[0];
        Assert.True(room.lockedRoot!.ActiveSelf);
        // Changes only the model; the room itself follows when UpdateRoomEvent is called.
        room.generatorModel!.IsUnlocked = true;
        room.UpdateRoomEvent();                    // what the room's level-change notification does
        Assert.False(room.lockedRoot.ActiveSelf);
        Assert.True(room.beds[0].IsLocked);
        Assert.True(room.beds[0].unlockBoxRoot!.ActiveSelf);
        f.Run(30);
        // The only open room has its bed behind a box, so patients pass the counter, stop at
        // WaitingForAvailableBed and none can be served.
        Assert.Equal(0, GameConfig.TotalCustomerServed);
        Assert.Contains(f.Level.customers, c => c.state == CustomerState.WaitingForAvailableBed);
        room.beds[0].unlockedBoxButton!.Tap();
        f.Run(30);
        Assert.True(GameConfig.TotalCustomerServed > 0);
    }

    [Fact]
    public void A_room_bought_beside_a_working_one_takes_no_patient_until_its_crate_is_opened()
    {
        using var f = new LevelFixture(0, before: FirstRoom(0, 20));
        f.RunUntilStarted();
        // Opens any box still showing in the first room, so the second room's crate is the only
        // closed one in the checks below.
        foreach (var bed in f.Level.treatmentRooms[0].beds)
            if (bed.unlockBoxRoot is { ActiveSelf: true }) bed.unlockedBoxButton!.Tap();
        f.Run(20);
        var second = f.Level.treatmentRooms[1];
        // Credits the full unlock price, so the purchase does not depend on the starting balance.
        CurrencyManager.AddToBalance(CurrencyType.Money, second.generatorModel!.generatorUnlockCost.value);
        Assert.True(Purchases.TryUnlockRoom(second.generatorModel));
        Assert.True(second.beds[0].unlockBoxRoot!.ActiveSelf);

        var served = GameConfig.TotalCustomerServed;
        f.Run(60);
        Assert.DoesNotContain(f.Level.customers, c => c.treatmentRoom == second);
        // At least four more patients in the minute show that the closed crate does not hold up
        // the first room.
        Assert.True(GameConfig.TotalCustomerServed >= served + 4, $"{GameConfig.TotalCustomerServed - served} served in a minute beside the crate");

        second.beds[0].unlockedBoxButton!.Tap();
        f.Run(60);
        Assert.True(second.beds[0].UsageCount > 0, "the unpacked bed takes patients");
    }

    [Fact]
    public void Idle_assistant_falls_asleep_after_four_seconds_and_wakes_when_handed_a_customer()
    {
        // No room is unlocked, so the assistant has nothing to do from the start.
        using var f = new LevelFixture(0);
        f.RunUntilStarted();
        var a = f.Level.assistants[0];
        var t = 0.0;
        // Stops on the first sleeping frame, so t is the time the assistant stayed awake. It may
        // include more than the idle time, hence a lower bound of 4 s and a cap of 20 s.
        while (!a.IsSleeping && t < 20) { f.Frame(); t += LevelFixture.Step; }
        Assert.True(a.IsSleeping);
        Assert.True(t >= 4.0, $"asleep after {t:0.00} s");
        Assert.Null(a.CurrentCustomer);

        // An open room gives the assistant work again; the loop checks it on the first frame it
        // holds a customer.
        f.Location.generators[0].IsUnlocked = true;
        var handed = false;
        for (var i = 0; i < 60 * 20 && !handed; i++)
        {
            f.Frame();
            if (a.CurrentCustomer == null) continue;
            handed = true;
            Assert.False(a.IsSleeping);
        }
        Assert.True(handed);
    }

    [Fact]
    public void Litter_appears_on_schedule_and_the_janitor_sweeps_it_while_its_reward_runs()
    {
        // A reward large enough to show at the first minute's earnings: the sweep must pay it.
        using var f = new LevelFixture(1, before: c =>
        {
            // The vector holds the shortest and longest wait in seconds. With 3 to 4 s the first
            // piece is due by 4 s and the second between 6 and 8 s, so the checks find one at 5 s
            // and two at 9 s.
            c.trashSpawnTimeRange = new Vector2(3, 4);
            c.trashRewardAmountRange = new Vector2(25, 25);
        });
        f.RunUntilStarted();
        var janitor = f.Level.janitor!;
        var spots = janitor.trashList;
        Assert.NotEmpty(spots);
        f.Run(5);
        Assert.Single(spots, s => s.IsActive);
        // A scale of zero is how the janitor is hidden while no reward runs; full scale means it
        // is out.
        Assert.Equal(Vector3.Zero, janitor.transform.LocalScale);
        f.Run(4);
        Assert.Equal(2, spots.Count(s => s.IsActive));

        // Waits of 1000 s outlast the test, so the janitor can get every spot empty.
        f.Config.trashSpawnTimeRange = new Vector2(1000, 1000);
        // 60 s covers the 20 s of sweeping and the 10 s walk home, so the janitor is still out
        // when its position is checked.
        f.Config.janitorReward.ExpiryTime = TimeManager.CurrentTime.AddSeconds(60);
        var money = GameConfig.Instance.Money;
        f.Run(20);
        Assert.DoesNotContain(spots, s => s.IsActive);
        Assert.True(GameConfig.Instance.Money > money);
        Assert.Equal(Vector3.One, janitor.transform.LocalScale);
        f.Run(10);
        Assert.True(Vector3.Distance(janitor.transform.Position, janitor.Home) < 0.2f, $"janitor at {janitor.transform.Position}, home {janitor.Home}");

        // Ends the reward while the janitor has no litter to finish, so it is hidden within 2 s.
        f.Config.janitorReward.ExpiryTime = TimeManager.CurrentTime;
        f.Run(2);
        Assert.Equal(Vector3.Zero, janitor.transform.LocalScale);
    }

    [Fact]
    public void Janitor_finishes_the_litter_it_walks_to_when_its_reward_ends()
    {
        using var f = new LevelFixture(1, before: c => c.trashSpawnTimeRange = new Vector2(2, 2));
        f.RunUntilStarted();
        // With a fixed wait of 2 s, pieces are due at 2 s and 4 s, so at 3 s Single finds exactly
        // one.
        f.Run(3);
        f.Config.trashSpawnTimeRange = new Vector2(1000, 1000);
        var janitor = f.Level.janitor!;
        var spot = janitor.trashList.Single(s => s.IsActive);
        f.Config.janitorReward.ExpiryTime = TimeManager.CurrentTime.AddSeconds(60);
        // Gives the janitor up to 10 s to choose its target, so the reward can be ended at that
        // very moment.
        for (var i = 0; i < 600 && janitor.CleaningTrash == null; i++) f.Frame();
        Assert.Same(spot, janitor.CleaningTrash);
        f.Config.janitorReward.ExpiryTime = TimeManager.CurrentTime;
        f.Run(2);
        // Two seconds after the end an idle janitor would be hidden; this one stays visible
        // because it still has a spot to clean.
        Assert.Equal(Vector3.One, janitor.transform.LocalScale);
        f.Run(15);
        Assert.False(spot.IsActive);
        Assert.Null(janitor.CleaningTrash);
        Assert.Equal(Vector3.Zero, janitor.transform.LocalScale);
    }

    [Theory]
    // reward range -> paid
    [InlineData(30f, 60f, true)]
    [InlineData(0.2f, 0.5f, false)]
    public void Tapping_litter_pays_seconds_of_earnings_unless_below_one(float min, float max, bool paid)
    {
        using var f = new LevelFixture(1, before: c =>
        {
            c.trashSpawnTimeRange = new Vector2(2, 2);
            c.trashRewardAmountRange = new Vector2(min, max);
        });
        f.RunUntilStarted();
        f.Run(3);
        var spot = f.Level.janitor!.trashList.Single(s => s.IsActive);
        Assert.Single(spot.trashObjects, o => o.ActiveSelf);
        var eps = f.Level.EarningsPerSeconds;
        // At 1.0 per second the reward range reads directly as money: 30 to 60 s pays 30 to 60,
        // while 0.2 to 0.5 s stays below 1 and pays nothing.
        Assert.Equal(1.0, eps);
        var before = GameConfig.Instance.Money;
        spot.colliderButton!.Tap();
        Assert.False(spot.IsActive);
        Assert.DoesNotContain(spot.trashObjects, o => o.ActiveSelf);
        var gained = GameConfig.Instance.Money - before;
        if (paid)
        {
            Assert.InRange(gained, eps * min, eps * max);
            Assert.False(spot.gameObject.ActiveSelf);
        }
        else
        {
            Assert.Equal(0, gained);
        }
        // A second click on a spot already cleared must leave the balance where the first one put
        // it.
        spot.OnClick();
        Assert.Equal(before + gained, GameConfig.Instance.Money);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void No_litter_in_the_first_location_nor_while_a_popup_is_open(int location, bool popup)
    {
        using var f = new LevelFixture(location, before: c => c.trashSpawnTimeRange = new Vector2(1, 2));
        // The list of open views is static, so the popup can be there before the level starts.
        if (popup) GameManager.ActiveViews.Add(new UIView("GamePlay", "Shop"));
        f.RunUntilStarted();
        var spots = f.Level.janitor!.trashList;
        // With waits of 1 to 2 s, 20 s is time for several pieces, so empty spots mean litter is
        // held back and not merely late.
        for (var i = 0; i < 60 * 20; i++)
        {
            f.Frame();
            Assert.DoesNotContain(spots, s => s.IsActive);
        }
        // The first location has no litter even without a popup, so only the other case goes on to
        // show litter once the views are closed.
        if (!popup) return;
        GameManager.ActiveViews.Clear();
        f.Run(3);
        Assert.Contains(spots, s => s.IsActive);
    }

    [Fact]
    public void Invited_friend_is_extra_staff_and_leaves_after_its_life_time_never_mid_treatment()
    {
        var cleared = 0;
        using var f = new LevelFixture(0, before: c =>
        {
            // Busy runs first, and the next lines then cut its counts to one assistant and six
            // customers.
            Busy(0)(c);
            c.levels[0].initialAssistantsCount = 1;
            c.levels[0].initialCustomerCount = 6;
            c.assistantInviteLifeTime = 30;
            // The trusted clock can be read here because the fixture adds it before it calls this
            // callback. The invitation lasts 5 minutes, so the 30 s life time is what ends the
            // visit.
            GameConfig.InvitedPlayerExpiryTime = TimeManager.CurrentTime.AddMinutes(5);
        });
        var head = f.Config.shopData.playerShopItems.First(i => i.itemType == ItemType.Head);
        f.Presenter.InvitedPlayer = () => new InvitedPlayerInfo { userName = "Friend", head = head };
        f.Presenter.InvitedPlayerCleared = () => cleared++;
        f.RunUntilStarted();
        var friend = f.Level.invitedAssistant!;
        Assert.NotNull(friend);
        // The friend is held in a field of its own, so the regular staff count stays at one both
        // during the visit and after it.
        Assert.DoesNotContain(friend, f.Level.assistants);
        Assert.Single(f.Level.assistants);
        Assert.Same(head, friend.head);

        var end = friend.LifeEndTime;
        // The tolerance of 0.1 s allows for the few frames between the friend's arrival and this
        // check.
        Assert.Equal(TimeManager.CurrentTime.AddSeconds(30), end, TimeSpan.FromSeconds(0.1));
        var worked = false;
        // The cap of 120 s leaves about 90 s after the life time for a treatment to finish.
        for (var i = 0; i < 60 * 120 && !friend.IsDestroyed; i++)
        {
            f.Frame();
            worked |= friend.CurrentCustomer != null;
            // The life time is a minimum: the friend may outlast it, but must not be dead before
            // it.
            if (TimeManager.CurrentTime < end) Assert.False(friend.isDead);
            var treating = f.Level.treatmentRooms.SelectMany(r => r.beds).Any(b => b.assistant == friend);
            // Removal shows as shrinking, so a scale below 0.99 while a bed still names the friend
            // means it was taken from a patient.
            if (treating) Assert.False(friend.transform.LocalScale.X < 0.99f, "killed during a treatment");
        }
        Assert.True(worked);
        Assert.True(friend.IsDestroyed);
        Assert.True(cleared >= 1);
        Assert.Null(f.Level.invitedAssistant);
        Assert.Single(f.Level.assistants);
    }
}

/// <summary>
/// Covers what a level shows or swaps around the patient flow, such as the investor, the entrance
/// and the upgrade hint, and how a level is loaded or replaced.
/// </summary>
public class LevelOffersTests
{
    [Fact]
    public void Investor_appears_within_its_interval_and_hides_again_after_its_screen()
    {
        var offer = false;
        var screens = 0;
        using var f = new LevelFixture(0);
        // These callbacks take the place of the screens: offer keeps what the level last asked for
        // and is read back through InvestorOfferShown.
        f.Presenter.InvestorOffer = on => offer = on;
        f.Presenter.InvestorOfferShown = () => offer;
        f.Presenter.InvestorScreen = () => screens++;
        f.RunUntilStarted();
        var investor = f.Level.investorButton!;
        var range = f.Location.investorShowInterval;
        Assert.False(investor.gameObject.ActiveSelf);
        // Stops half a second short of the earliest appearance. The second run then adds up to
        // range.Y + 0.5, just past the latest one.
        f.Run(range.X - 0.5);
        Assert.False(investor.gameObject.ActiveSelf);
        f.Run(range.Y - range.X + 1);
        Assert.True(investor.gameObject.ActiveSelf);
        Assert.True(offer);

        investor.Tap();
        Assert.Equal(1, screens);
        Assert.False(investor.interactable);
        // The button is no longer interactable, so a second tap must not open another screen.
        investor.Tap();
        Assert.Equal(1, screens);

        f.Level.HideInvestor();
        Assert.False(investor.gameObject.ActiveSelf);
        Assert.False(offer);
        // Hiding also schedules the next visit, again within the interval and counted from the
        // present scene time.
        Assert.InRange(f.Level.InvestorDueTime - f.Clock.Time, range.X, range.Y);
    }

    [Fact]
    public void Golden_entrance_replaces_the_normal_gate_while_its_reward_runs()
    {
        using var f = new LevelFixture(0);
        f.RunUntilStarted();
        var normal = f.Level.normalGate!;
        var golden = f.Level.goldenGate!;
        Assert.True(normal.ActiveSelf);
        Assert.False(golden.ActiveSelf);
        f.Config.goldenEntranceReward.ExpiryTime = _Game.Scripts.Time.TimeManager.CurrentTime.AddMinutes(30);
        // The main loop looks at it once a pass: at most 3 s apart.
        f.Run(3.5);
        Assert.False(normal.ActiveSelf);
        Assert.True(golden.ActiveSelf);
        f.Config.goldenEntranceReward.ExpiryTime = _Game.Scripts.Time.TimeManager.CurrentTime;
        // Called directly, so the change back shows without waiting for the next pass of the main
        // loop.
        f.Level.UpdateGoldenEntrance();
        Assert.True(normal.ActiveSelf);
        Assert.False(golden.ActiveSelf);
    }

    [Fact]
    public void Upgrades_are_available_while_one_is_affordable_and_not_bought()
    {
        using var f = new LevelFixture(0);
        f.RunUntilStarted();
        var upgrades = f.Location.upgrades.upgrades;
        var cheapest = upgrades.MinBy(u => u.unlockCost.value)!;
        var money = GameConfig.Instance.Money;
        // Empties the balance so that nothing priced in money is affordable; the guard skips a
        // removal of zero.
        if (money > 0) _Game.Scripts.Economy.CurrencyManager.RemoveFromBalance(_Game.Scripts.Data.Core.CurrencyType.Money, money);
        Assert.False(f.Level.AreUpgradesAvailable());
        // Credits the exact price in the currency the upgrade asks for, which must be enough to
        // count as affordable.
        _Game.Scripts.Economy.CurrencyManager.AddToBalance(cheapest.unlockCost.id, cheapest.unlockCost.value);
        Assert.True(f.Level.AreUpgradesAvailable());
        // Another upgrade at the same price would still be affordable, so all of them up to that
        // price are marked as bought, not just the cheapest.
        foreach (var u in upgrades) if (u.unlockCost.value <= cheapest.unlockCost.value) u.IsUnlocked = true;
        Assert.False(f.Level.AreUpgradesAvailable());
    }

    [Fact]
    public void A_location_without_a_template_runs_empty_with_a_warning()
    {
        using var f = new LevelFixture(0, before: c =>
        {
            c.levels[0].levelPrefab = "no-such-hospital";
            c.levels[0].generators[0].IsUnlocked = true;
        });
        f.RunUntilStarted();
        f.Run(10);
        Assert.True(f.Logs.Contains(Caremont.Runtime.Diagnostics.LogLevel.Warning, "No location template 'no-such-hospital'"));
        // Errors that mention the view manager are tolerated here; any other error fails the test.
        Assert.DoesNotContain(f.Logs.Lines, l => l.Level >= Caremont.Runtime.Diagnostics.LogLevel.Error && !l.Message.Contains("view manager"));
        // A room is unlocked, yet without a layout no customer gets past its initial state.
        Assert.All(f.Level.customers, c => Assert.Equal(CustomerState.None, c.state));
    }

    [Fact]
    public void A_location_load_stops_the_old_level_and_clears_its_characters()
    {
        using var f = new LevelFixture(0, before: c => c.levels[0].generators[0].IsUnlocked = true);
        f.RunUntilStarted();
        f.Run(20);
        var old = f.Level;
        // ToList copies the references, so the old characters can still be checked after the level
        // has emptied its own lists.
        var people = old.customers.Cast<Caremont.Runtime.Core.Component>().Concat(old.assistants).ToList();
        Assert.NotEmpty(people);
        f.Manager.LoadLevel();
        // Six frames are enough for the old level and its characters to be destroyed, before the
        // new one has to be running.
        f.Run(0.1);
        Assert.True(old.IsDestroyed);
        Assert.All(people, p => Assert.True(p.IsDestroyed));
        f.RunUntilStarted();
        Assert.NotSame(old, f.Level);
        f.Run(30);
        Assert.True(GameConfig.TotalCustomerServed > 0);
        Assert.DoesNotContain(f.Logs.Lines, l => l.Level >= Caremont.Runtime.Diagnostics.LogLevel.Error && !l.Message.Contains("view manager"));
    }
}

/*
 * Tests the rules for owning, wearing and removing shop items, and the multipliers that result.
 * Most tests open a PrefsScope, build a small catalogue in code and then change it through the
 * item flags, WearItem and RemoveItem. The flags live in PlayerPrefs under the item id, so the
 * scope must be opened before they are touched. Results are read back as worn ids, change events,
 * stored keys and log lines.
 */
using _Game.Scripts.Data;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Tests.Data;

namespace Caremont.Tests.Shop;

public class ShopDataTests
{
    /// <summary>
    /// Bonuses left out are 0, so an item adds only to the multipliers named in the call.
    /// </summary>
    private static PlayerShopModel Item(int id, ItemType type, bool isDefault = false, float speed = 0, float time = 0, float reward = 0) => new()
    {
        id = id, itemType = type, isDefaultItem = isDefault, itemName = "item " + id,
        speedMultiple = speed, taskTimeMultiple = time, taskRewardMultiple = reward,
    };

    /// <summary>Two heads, two bodies, two misc items; the first of each slot is its default.</summary>
    private static ShopData Catalogue() => new()
    {
        playerShopItems =
        {
            Item(10, ItemType.Head, true), Item(11, ItemType.Head, speed: 0.1f), Item(12, ItemType.Head, speed: 0.05f, reward: 0.2f),
            Item(20, ItemType.Body, true), Item(21, ItemType.Body, time: 0.2f),
            Item(30, ItemType.Misc, true), Item(31, ItemType.Misc, speed: 0.05f),
        },
    };

    /// <summary>
    /// Ids come out in catalogue order, not in the order the items were put on, so expected lists
    /// can be written slot by slot.
    /// </summary>
    private static List<int> Worn(ShopData shop) => shop.playerShopItems.Where(i => i.IsEquipped).Select(i => i.id).ToList();

    /// <summary>Counts cloth changes for the rest of the test (the listeners end with its context).</summary>
    private sealed class ClothsEvents
    {
        /// <summary>
        /// Ids in the order the events arrived, with repeats kept, so a missing or an extra event
        /// shows up.
        /// </summary>
        public readonly List<int> Ids = new();
        public ClothsEvents() => ShopData.OnPlayerClothsChanged += item => Ids.Add(item.id);
    }

    [Fact]
    public void New_player_owns_and_wears_exactly_the_default_items()
    {
        using var s = new PrefsScope();
        var shop = Catalogue();
        Assert.Equal(new[] { 10, 20, 30 }, shop.playerShopItems.Where(i => i.IsUnlocked).Select(i => i.id));
        Assert.Equal(new[] { 10, 20, 30 }, Worn(shop));
        // Default items count as owned and worn without any stored entry, and reading the flags
        // writes none.
        Assert.Empty(s.Store.Keys);
        shop.CalculatePlayerStats();
        Assert.Equal((1f, 1f, 1f), (shop.GetSpeedMultiple, shop.GetTaskTimeMultiple, shop.GetTaskRewardMultiple));
    }

    [Fact]
    public void Wearing_keeps_one_item_per_slot_and_raises_the_event()
    {
        using var s = new PrefsScope();
        var events = new ClothsEvents();
        var shop = Catalogue();
        var (h1, h2, body) = (shop.GetItem(11)!, shop.GetItem(12)!, shop.GetItem(21)!);

        shop.WearItem(h1);
        Assert.Equal(new[] { 10, 20, 30 }, Worn(shop)); // not owned: refused, nothing stored
        Assert.Empty(events.Ids);
        // The key is the item id followed by the flag name.
        Assert.False(PlayerPrefs.HasKey("11IsEquipped"));

        h1.IsUnlocked = h2.IsUnlocked = body.IsUnlocked = true;
        // The item refused a moment ago is accepted now; ownership is the only thing that changed.
        shop.WearItem(h1);
        shop.WearItem(body);
        Assert.Equal(new[] { 11, 21, 30 }, Worn(shop));
        shop.WearItem(h2);
        Assert.Equal(new[] { 12, 21, 30 }, Worn(shop));
        shop.WearItem(h2); // already worn: nothing happens
        Assert.Equal(new[] { 11, 21, 12 }, events.Ids);
        // Head 12 adds 0.05 speed and 0.2 reward, body 21 adds 0.2 time and the default misc item
        // adds nothing. The stats are current without a call to CalculatePlayerStats, so WearItem
        // has updated them.
        Assert.Equal((1.05f, 1.2f, 1.2f), (shop.GetSpeedMultiple, shop.GetTaskTimeMultiple, shop.GetTaskRewardMultiple));
    }

    [Fact]
    public void Removing_puts_the_slot_default_back_on()
    {
        using var s = new PrefsScope();
        var events = new ClothsEvents();
        var shop = Catalogue();
        var head = shop.GetItem(11)!;
        head.IsUnlocked = true;
        shop.WearItem(head);

        shop.RemoveItem(head);
        Assert.Equal(new[] { 10, 20, 30 }, Worn(shop));
        Assert.Equal(1f, shop.GetSpeedMultiple);

        shop.RemoveItem(shop.GetItem(10)); // the default goes straight back on, with the event
        Assert.Equal(new[] { 10, 20, 30 }, Worn(shop));
        shop.RemoveItem(head); // not worn: nothing
        // 11 from wearing the head, 10 when its removal brings the default back, and 10 again when
        // the default itself is removed. The last call raises nothing.
        Assert.Equal(new[] { 11, 10, 10 }, events.Ids);
    }

    [Fact]
    public void Removing_from_a_slot_without_a_default_still_drops_its_bonus()
    {
        using var s = new PrefsScope();
        // A slot whose only item is not a default, so removal has nothing to put on in its place.
        // The bonus must go all the same, and a warning is logged.
        var shop = new ShopData { playerShopItems = { Item(40, ItemType.Misc, speed: 0.3f) } };
        shop.playerShopItems[0].IsUnlocked = true;
        shop.WearItem(shop.playerShopItems[0]);
        Assert.Equal(1.3f, shop.GetSpeedMultiple, 5);
        shop.RemoveItem(shop.playerShopItems[0]);
        Assert.Equal(1f, shop.GetSpeedMultiple);
        Assert.True(s.LogSink.Contains(LogLevel.Warning, "no default Misc item"));
    }

    /// <summary>
    /// Worn ids followed by the expected speed, time and reward multipliers. Bonuses are added to
    /// 1, not multiplied together: head 11 and misc 31 give 1 + 0.1 + 0.05 = 1.15 speed.
    /// </summary>
    public static TheoryData<int[], float, float, float> WornSets => new()
    {
        { new[] { 10, 20, 30 }, 1f, 1f, 1f },
        { new[] { 11, 20, 31 }, 1.15f, 1f, 1f },
        { new[] { 12, 21, 31 }, 1.1f, 1.2f, 1.2f },
        { new[] { 11, 21, 30 }, 1.1f, 1.2f, 1f },
    };

    [Theory]
    [MemberData(nameof(WornSets))]
    public void Stats_sum_the_worn_items(int[] worn, float speed, float time, float reward)
    {
        using var s = new PrefsScope();
        var shop = Catalogue();
        foreach (var id in worn)
        {
            var item = shop.GetItem(id)!;
            item.IsUnlocked = true;
            shop.WearItem(item);
        }
        // Needed for the row of defaults: those items are worn already, so WearItem does nothing
        // and would not bring the stats up to date.
        shop.CalculatePlayerStats();
        Assert.Equal(speed, shop.GetSpeedMultiple, 5);
        Assert.Equal(time, shop.GetTaskTimeMultiple, 5);
        Assert.Equal(reward, shop.GetTaskRewardMultiple, 5);
        // The static method works on any set of items, worn or not, and skips null entries. The
        // appended null checks that.
        var any = ShopData.GetPlayerStats(worn.Select(shop.GetItem).Append(null));
        Assert.Equal((speed, time, reward), (any.speed, any.time, any.reward), new ApproxTriple());
    }

    [Fact]
    public void Stats_of_no_items_are_neutral()
    {
        Assert.Equal((1f, 1f, 1f), ShopData.GetPlayerStats(Array.Empty<PlayerShopModel>()));
        Assert.Equal((1f, 1f, 1f), ShopData.GetPlayerStats(new PlayerShopModel?[] { null, null }));
        Assert.Equal((1f, 1f, 1f), ShopData.GetPlayerStats(null));
    }

    [Fact]
    public void Flags_are_stored_under_the_item_id_and_never_worn_unowned()
    {
        using var s = new PrefsScope();
        var shop = Catalogue();
        var item = shop.GetItem(21)!;
        item.IsEquipped = true;
        // The -1 default tells a stored 0 from a missing key: setting the flag on an unowned item
        // does write an entry, but as false.
        Assert.Equal(0, PlayerPrefs.GetInt("21IsEquipped", -1));
        Assert.False(item.IsEquipped);
        item.IsUnlocked = true;
        Assert.Equal(1, PlayerPrefs.GetInt("21IsUnlocked", -1));
        shop.WearItem(item);
        Assert.Equal(1, PlayerPrefs.GetInt("21IsEquipped", -1));
        Assert.Equal(0, PlayerPrefs.GetInt("20IsEquipped", -1)); // the default body was taken off explicitly

        // A value other than 1 (a damaged entry) reads as false, not as owned.
        PlayerPrefs.SetInt("11IsUnlocked", 2);
        // The item is not a default, so its stored entry alone decides, and only an exact 1 counts
        // as owned.
        Assert.False(shop.GetItem(11)!.IsUnlocked);
    }

    [Fact]
    public void A_store_with_two_worn_items_in_a_slot_counts_only_the_first()
    {
        using var s = new PrefsScope();
        var shop = Catalogue();
        // A catalogue update made a new item the default while an older head was stored as worn.
        shop.GetItem(11)!.IsUnlocked = true;
        // Written straight to the preferences, because WearItem would have taken the default head
        // off and the double entry could not arise.
        PlayerPrefs.SetInt("11IsEquipped", 1);
        shop.CalculatePlayerStats();
        // Head 10 stands before head 11 in the catalogue, so it is the one that counts and the 0.1
        // speed of item 11 is left out.
        Assert.Equal(1f, shop.GetSpeedMultiple);
        Assert.Equal(10, shop.GetEquippedItem(ItemType.Head)!.id);
        Assert.True(s.LogSink.Contains(LogLevel.Warning, "only the first counts"));
        // Removing the default puts it straight back on, and that wear clears the other item in
        // the slot.
        shop.RemoveItem(shop.GetItem(10));
        Assert.Equal(new[] { 10, 20, 30 }, Worn(shop)); // any wear in the slot repairs it
    }

    [Fact]
    public void A_failing_listener_neither_undoes_the_wear_nor_silences_the_others()
    {
        using var s = new PrefsScope();
        var events = new ClothsEvents();
        // Held in a variable typed as the event's delegate, so the lambda can be subscribed like
        // any listener.
        Action<PlayerShopModel> bad = _ => throw new InvalidOperationException("boom");
        ShopData.OnPlayerClothsChanged += bad;
        var shop = Catalogue();
        var head = shop.GetItem(11)!;
        head.IsUnlocked = true;
        shop.WearItem(head);
        // The exception does not reach the caller of WearItem: the item stays worn, the other
        // listener has its event, and the failure ends up in the log as an error.
        Assert.True(head.IsEquipped);
        Assert.Equal(new[] { 11 }, events.Ids);
        Assert.True(s.LogSink.Contains(LogLevel.Error, "boom"));
    }

    /// <summary>
    /// Compares three floats with a tolerance of 0.00001, since sums such as 1 + 0.1 + 0.05 need
    /// not equal the literal 1.15 exactly.
    /// </summary>
    private sealed class ApproxTriple : IEqualityComparer<(float, float, float)>
    {
        private static bool Near(float a, float b) => Math.Abs(a - b) < 1e-5f;
        public bool Equals((float, float, float) x, (float, float, float) y) => Near(x.Item1, y.Item1) && Near(x.Item2, y.Item2) && Near(x.Item3, y.Item3);
        /// <summary>
        /// Triples that count as equal must have the same hash code, and nearly equal floats would
        /// hash differently. One constant for all of them keeps that rule.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}

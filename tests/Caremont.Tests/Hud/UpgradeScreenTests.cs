/*
 * Checks the upgrades screen from listing to purchase, using a location with three upgrades and a
 * screen with four rows. Open and Close show and hide the screen and step frames for the
 * transition; in between, tests tap rows or change balances and read the result. An upgrade keeps
 * the row of its list position, and a bought one disappears only when the screen is opened again.
 * Rows follow the balance only while the screen is open.
 */
using _Game.Scripts.Economy;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Upgrades;
using _Game.Scripts.Data.Core;

namespace Caremont.Tests.Hud;

public sealed class UpgradeScreenTests : IDisposable
{
    private readonly HudScope _s = new();
    private readonly LevelConfig _location;
    private readonly UpgradeScreen _screen;

    public UpgradeScreenTests()
    {
        _location = new LevelConfig
        {
            levelIndex = 3,
            initialCustomerCount = 2,
            upgrades = new PrestigeUpgrades
            {
                upgrades =
                {
                    Upgrade("chairs", CurrencyType.Money, 100, eUpgradeType.AddCustomer, 1),
                    Upgrade("nurse", CurrencyType.Diamond, 50, eUpgradeType.AddAssistant, 1),
                    Upgrade("fund", CurrencyType.Money, 1000, eUpgradeType.MasterProductionMultiplier, 1),
                },
            },
        };
        _s.Config.levels.Add(_location);
        // With 150 money and 10 diamonds only the chairs at 100 can be paid; the nurse costs 50
        // diamonds and the fund 1000 money.
        _s.Config.Money = 150;
        _s.Config.Diamond = 10;
        // One row more than there are upgrades, so the last row has nothing to show.
        _screen = UpgradeScreen.Build(_s.Canvas, rows: 4, location: () => _location);
        _s.Views.Register(_screen.view);
    }

    public void Dispose()
    {
        _screen.Destroy();
        _s.Dispose();
    }

    private static UpgradeModel Upgrade(string key, CurrencyType currency, double cost, eUpgradeType type, double amount) => new()
    {
        key = key, upgradeName = key + " name", upgradeDescription = key + " text", rewardType = type, rewardAmount = amount,
        unlockCost = new CurrencyManager.Currency(currency, cost),
    };

    private void Open()
    {
        // 0.4 s is 24 frames, time for the show to run before a test taps or reads a row.
        _screen.view.Show();
        _s.StepSeconds(0.4);
    }

    private void Close()
    {
        _screen.OnCloseClick();
        _s.StepSeconds(0.4);
    }

    private UpgradeItem Row(int i) => _screen.upgradeItems[i];

    [Fact]
    public void Opening_lists_every_unbought_upgrade_in_its_slot_with_price_and_state()
    {
        // Bought before opening, so its row is hidden while the fund stays in row 2 and does not
        // move up.
        _location.upgrades.upgrades[1].IsUnlocked = true;
        Open();

        // (visible, interactable, cost text) per row; row 1 was bought before, row 3 has no upgrade.
        var expected = new (bool Visible, bool Interactable, string Cost)[]
        {
            (true, true, "<sprite=0> 100"),
            (false, false, ""),
            (true, false, "<sprite=3> 1K"),
            (false, false, ""),
        };
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Visible, Row(i).root.ActiveSelf);
            // For a hidden row only the visibility counts; the other expected values are
            // placeholders.
            if (!expected[i].Visible) continue;
            Assert.Equal(expected[i].Interactable, Row(i).purchaseButton.Interactable);
            Assert.Equal(expected[i].Cost, Row(i).itemCostText.Text);
        }
        Assert.Equal("chairs name", Row(0).titleText.Text);
        Assert.Equal("chairs text", Row(0).descriptionText.Text);
        Assert.False(_screen.allUnlockedObject.ActiveSelf);
        Assert.Contains(_screen.view, GameManager.ActiveViews);
    }

    [Fact]
    public void Buying_takes_the_price_applies_the_upgrade_and_keeps_the_row_as_unlocked_until_reopened()
    {
        Open();
        _s.Tap(Row(0).purchaseButton);

        var chairs = _location.upgrades.upgrades[0];
        Assert.True(chairs.IsUnlocked);
        // 150 - 100 leaves 50, and the 2 initial customers plus the upgrade's 1 make 3. The
        // analytics event carries the location's levelIndex, 3, and the upgrade's key.
        Assert.Equal(50, CurrencyManager.GetBalance(CurrencyType.Money));
        Assert.Equal(3, _location.currentCustomersCount);
        Assert.Contains("upgrade:3:chairs", _s.Analytics.DesignEvents);
        Assert.Single(_s.Audio.Voices, v => v.Clip == "upgrade");

        Assert.True(Row(0).root.ActiveSelf);
        Assert.Equal(UpgradeItem.UnlockedText, Row(0).itemCostText.Text);
        Assert.False(Row(0).purchaseButton.Interactable);

        // A second tap on the bought row takes nothing.
        _s.Tap(Row(0).purchaseButton);
        Assert.Equal(50, CurrencyManager.GetBalance(CurrencyType.Money));

        // Reopening lists the upgrades afresh: the bought row goes and the other two stay in their
        // slots.
        Close();
        Open();
        Assert.False(Row(0).root.ActiveSelf);
        Assert.True(Row(1).root.ActiveSelf);
        Assert.Same(_location.upgrades.upgrades[1], Row(1).Upgrade);
        Assert.Same(_location.upgrades.upgrades[2], Row(2).Upgrade);
    }

    [Fact]
    public void A_price_that_cannot_be_paid_buys_nothing()
    {
        Open();
        // Calls the handler directly, past the disabled button, so the purchase itself has to
        // refuse a price of 1000 against 150.
        Row(2).OnClickToPurchase();

        Assert.False(_location.upgrades.upgrades[2].IsUnlocked);
        Assert.Equal(150, CurrencyManager.GetBalance(CurrencyType.Money));
        Assert.Empty(_s.Analytics.DesignEvents);
    }

    [Fact]
    public void A_row_becomes_buyable_at_the_next_balance_change_while_open_and_stops_following_once_closed()
    {
        Open();
        Assert.False(Row(1).purchaseButton.Interactable);

        // 10 + 40 is exactly the price of 50, and the row must wake on the balance event without a
        // frame being stepped.
        CurrencyManager.AddToBalance(CurrencyType.Diamond, 40);
        Assert.True(Row(1).purchaseButton.Interactable);
        Assert.Equal("<sprite=1> 50", Row(1).itemCostText.Text);

        Close();
        Assert.DoesNotContain(_screen.view, GameManager.ActiveViews);
        // Back at 10 diamonds a refresh would disable the button, so a button that is still
        // enabled shows the closed screen did not react.
        CurrencyManager.RemoveFromBalance(CurrencyType.Diamond, 40);
        Assert.True(Row(1).purchaseButton.Interactable, "a closed screen does not refresh");
    }

    [Fact]
    public void With_everything_bought_the_rows_are_hidden_and_the_all_bought_note_shows()
    {
        // Set before opening, because the rows and the note are decided when the screen is shown.
        foreach (var u in _location.upgrades.upgrades) u.IsUnlocked = true;
        Open();

        Assert.All(_screen.upgradeItems, r => Assert.False(r.root.ActiveSelf));
        Assert.True(_screen.allUnlockedObject.ActiveSelf);
    }

    [Fact]
    public void More_upgrades_than_rows_lists_what_fits_and_says_so()
    {
        // Three more make six upgrades for four rows: the first four are listed and the shortage
        // is logged as an error.
        for (var i = 0; i < 3; i++) _location.upgrades.upgrades.Add(Upgrade("extra" + i, CurrencyType.Money, 1, eUpgradeType.AddCustomer, 1));
        Open();

        Assert.All(_screen.upgradeItems, r => Assert.True(r.root.ActiveSelf));
        Assert.True(_s.Logs.Contains(Caremont.Runtime.Diagnostics.LogLevel.Error, "4 rows for 6 upgrades"));
    }

    [Fact]
    public void A_free_upgrade_is_bought_without_a_debit()
    {
        // A zero price must still complete the purchase, and the log must hold no refused
        // deduction.
        _location.upgrades.upgrades[0].unlockCost.value = 0;
        Open();
        _s.Tap(Row(0).purchaseButton);

        Assert.True(_location.upgrades.upgrades[0].IsUnlocked);
        Assert.Equal(UpgradeItem.UnlockedText, Row(0).itemCostText.Text);
        Assert.False(_s.Logs.Contains(Caremont.Runtime.Diagnostics.LogLevel.Error, "Cannot deduct"));
    }

    /// <summary>
    /// Customers always show their number, while a single assistant shows the bare sign and the
    /// number appears from 2 on.
    /// </summary>
    [Theory]
    [InlineData(eUpgradeType.AddCustomer, 1.0, "+1")]
    [InlineData(eUpgradeType.AddCustomer, 2.0, "+2")]
    [InlineData(eUpgradeType.AddAssistant, 1.0, "✚")]
    [InlineData(eUpgradeType.AddAssistant, 2.0, "✚2")]
    public void A_rows_badge_counts_what_the_upgrade_adds(eUpgradeType type, double amount, string glyph)
    {
        Assert.Equal(glyph, UpgradeItem.Glyph(Upgrade("u", CurrencyType.Money, 1, type, amount)));
    }
}

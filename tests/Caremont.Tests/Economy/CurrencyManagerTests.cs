/*
 * Checks the ledger that holds the player's Money and Diamond balances: credits, debits,
 * affordability, refusals, events and the link to the earnings leaderboard. Most tests put a
 * starting balance straight into the scope's configuration, call CurrencyManager, then compare the
 * stored balance, the recorded updates, the log lines and the leaderboard score. The fixture's own
 * listener fills _updates from construction on, so a test sees announcements in the order they
 * were made. Seeding through the configuration matters, since a credit through the ledger would
 * itself announce and score.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Economy;

public sealed class CurrencyManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the session is open by the time the
    /// clock is set and the listener is attached.
    /// </summary>
    private readonly GameStateScope _scope = new();
    private readonly List<(CurrencyType Currency, double Balance)> _updates = new();

    public CurrencyManagerTests()
    {
        // A fixed Monday noon so leaderboard day keys are predictable.
        Quillfern.Leaderboard.Script.LeaderBoard.Clock.Now = () => new DateTime(2025, 3, 10, 12, 0, 0);
        CurrencyManager.OnUpdateBalance += Record;
    }

    public void Dispose() => _scope.Dispose();

    private void Record(CurrencyType currency, double balance) => _updates.Add((currency, balance));

    /// <summary>
    /// Gems are whole numbers, so the amount is cut toward zero before it is added: 2.9 gives 2 and
    /// 0.5 gives nothing. 2147483640 + 7 lands exactly on the largest int and must still be
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Diamond, 0, 2.9, 2)]
    [InlineData(CurrencyType.Money, 0, 2.9, 2.9)]
    [InlineData(CurrencyType.Money, 10, 0.1, 10.1)]
    [InlineData(CurrencyType.Money, -40, 15, -25)]
    [InlineData(CurrencyType.Diamond, 5, 0.5, 5)] // truncated to nothing, still announced
    [InlineData(CurrencyType.Diamond, 2147483640, 7, 2147483647)]
    public void Credit_changes_the_stored_balance_and_announces_the_new_balance(CurrencyType currency, double start, double amount, double expected)
    {
        // Seeds without an announcement, which is what lets the Assert.Single below count the
        // credit alone.
        SetBalance(currency, start);

        CurrencyManager.AddToBalance(currency, amount);

        // Compared to 12 decimals, since fractional sums such as 10 + 0.1 may carry a binary
        // rounding error.
        Assert.Equal(expected, CurrencyManager.GetBalance(currency), 12);
        var update = Assert.Single(_updates);
        Assert.Equal(currency, update.Currency);
        Assert.Equal(expected, update.Balance, 12);
        Assert.Empty(_scope.Logs.Lines);
    }

    /// <summary>
    /// Gem debits truncate as credits do: 3.7 takes 3, leaving 7. The 6e9 row shows that Money is
    /// not bound to the int range.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Money, 6e9, 5e9, 1e9)]
    [InlineData(CurrencyType.Money, 10, 25, -15)] // the ledger lets a balance go negative
    [InlineData(CurrencyType.Diamond, 10, 3.7, 7)]
    [InlineData(CurrencyType.Diamond, 0, 2, -2)]
    public void Debit_changes_the_stored_balance_and_announces_the_new_balance(CurrencyType currency, double start, double amount, double expected)
    {
        SetBalance(currency, start);

        CurrencyManager.RemoveFromBalance(currency, amount);

        Assert.Equal(expected, CurrencyManager.GetBalance(currency));
        Assert.Equal(new[] { (currency, expected) }, _updates);
    }

    /// <summary>
    /// The score counts what was earned, not what is left: two credits of 100 give 200, and neither
    /// the debit of 30 nor the 50 gems changes it.
    /// </summary>
    [Fact]
    public void Money_credits_feed_todays_leaderboard_score_and_gems_do_not()
    {
        CurrencyManager.AddToBalance(CurrencyType.Money, 100);
        CurrencyManager.AddToBalance(CurrencyType.Money, 100);
        CurrencyManager.AddToBalance(CurrencyType.Diamond, 50);
        CurrencyManager.RemoveFromBalance(CurrencyType.Money, 30);

        Assert.Equal(200, _scope.Board.GetUserScoreToday());
        // Equal to the day's score because the store starts empty and the clock stands still.
        Assert.Equal(200, _scope.Board.GetUserScoreThisWeek());
    }

    /// <summary>
    /// Fixes the order a listener may rely on: balance stored, score raised, OnUpdateBalance, then
    /// the credited or deducted event.
    /// </summary>
    [Fact]
    public void Listeners_see_the_stored_balance_and_the_score_already_updated_and_hear_the_relay_first()
    {
        var seen = new List<string>();
        // Reads the balance and score from inside the callback, so an announcement sent before
        // either was written would show the older numbers.
        void OnUpdate(CurrencyType c, double b) =>
            seen.Add($"update {c} {b} stored={CurrencyManager.GetBalance(c)} score={_scope.Board.GetUserScoreToday()}");
        void OnCredited(CurrencyType c, double b) => seen.Add($"credited {c} {b}");
        // Receives the new balance, not the amount taken: after 40 - 15 it hears 25.
        void OnDeducted(CurrencyType c, double b) => seen.Add($"deducted {c} {b}");
        CurrencyManager.OnUpdateBalance += OnUpdate;
        CurrencyManager.OnBalanceCredited += OnCredited;
        CurrencyManager.OnBalanceDeducted += OnDeducted;
        CurrencyManager.AddToBalance(CurrencyType.Money, 40);
        CurrencyManager.RemoveFromBalance(CurrencyType.Money, 15);

        Assert.Equal(new[]
        {
            "update Money 40 stored=40 score=40",
            "credited Money 40",
            "update Money 25 stored=25 score=40",
            "deducted Money 25",
        }, seen);
    }

    /// <summary>
    /// The first value picks credit (true) or debit. Zero is refused like a negative amount, and
    /// negative infinity gets the sign error rather than the non-finite warning, so the sign is
    /// tested first. The overflow rows depend on the balances the test seeds.
    /// </summary>
    public static TheoryData<bool, CurrencyType, double, LogLevel, string> Refusals => new()
    {
        { true, CurrencyType.Money, 0, LogLevel.Error, "Cannot add negative balance. You are deducting 0. Are you trying to deduct money? Use: RemoveFromBalance" },
        { true, CurrencyType.Diamond, -5, LogLevel.Error, "Cannot add negative balance. You are deducting -5. Are you trying to deduct money? Use: RemoveFromBalance" },
        { true, CurrencyType.Money, double.NegativeInfinity, LogLevel.Error, "Cannot add negative balance. You are deducting -Infinity. Are you trying to deduct money? Use: RemoveFromBalance" },
        { false, CurrencyType.Money, 0, LogLevel.Error, "Cannot deduct negative balance. You are deducting 0. Are you trying to add money? Use: AddToBalance" },
        { false, CurrencyType.Diamond, -2.5, LogLevel.Error, "Cannot deduct negative balance. You are deducting -2.5. Are you trying to add money? Use: AddToBalance" },
        { true, CurrencyType.Time, 5, LogLevel.Error, "Enter a valid currency ID. Currency ID Time not found" },
        { false, CurrencyType.Box, 1, LogLevel.Error, "Enter a valid currency ID. Currency ID Box not found" },
        // Amounts the sign test lets through but the stored balance could never recover from.
        { true, CurrencyType.Money, double.NaN, LogLevel.Warning, "Cannot add NaN Money: the amount is not a finite number. The balance is unchanged." },
        { true, CurrencyType.Money, double.PositiveInfinity, LogLevel.Warning, "Cannot add Infinity Money: the amount is not a finite number. The balance is unchanged." },
        { false, CurrencyType.Money, double.NaN, LogLevel.Warning, "Cannot deduct NaN Money: the amount is not a finite number. The balance is unchanged." },
        { false, CurrencyType.Diamond, double.PositiveInfinity, LogLevel.Warning, "Cannot deduct Infinity Diamond: the amount is not a finite number. The balance is unchanged." },
        { true, CurrencyType.Money, double.MaxValue, LogLevel.Warning, "Cannot add 1.7976931348623157E+308 Money: the balance would pass the largest number. The balance is unchanged." },
        { true, CurrencyType.Diamond, 2147483647, LogLevel.Warning, "Cannot add 2147483647 Diamond: the gem balance would pass 2147483647. The balance is unchanged." },
        { false, CurrencyType.Diamond, 3e9, LogLevel.Warning, "Cannot deduct 3000000000 Diamond: the gem balance would pass -2147483648. The balance is unchanged." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_operations_log_and_change_nothing(bool credit, CurrencyType currency, double amount, LogLevel level, string message)
    {
        // Chosen so the overflow rows really overflow: the largest double plus itself is infinity,
        // 10 + 2147483647 passes the int maximum, and 10 - 3e9 passes its minimum.
        _scope.Config.Money = double.MaxValue;
        _scope.Config.Diamond = 10;

        if (credit) CurrencyManager.AddToBalance(currency, amount);
        else CurrencyManager.RemoveFromBalance(currency, amount);

        // One line per refusal: an amount that fails several checks must not be reported twice.
        Assert.Equal(new[] { (level, message) }, _scope.Logs.Lines);
        Assert.Equal(double.MaxValue, _scope.Config.Money);
        Assert.Equal(10, _scope.Config.Diamond);
        Assert.Empty(_updates);
        // A refused credit must not reach the leaderboard either.
        Assert.Equal(0, _scope.Board.GetUserScoreToday());
    }

    /// <summary>
    /// An equal balance is enough, but a price of 0 is still refused while the balance is -5. A NaN
    /// price is refused without a log line.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Money, 100, 100, true)]
    [InlineData(CurrencyType.Money, 100, 100.01, false)]
    [InlineData(CurrencyType.Money, -5, 0, false)]
    [InlineData(CurrencyType.Diamond, 10, 10, true)]
    [InlineData(CurrencyType.Diamond, 10, 11, false)]
    [InlineData(CurrencyType.Money, 100, double.NaN, false)]
    public void CanBuy_is_true_when_the_balance_covers_the_amount(CurrencyType currency, double balance, double amount, bool expected)
    {
        SetBalance(currency, balance);

        Assert.Equal(expected, CurrencyManager.CanBuy(currency, amount));
        Assert.Empty(_scope.Logs.Lines);
    }

    [Fact]
    public void CanBuy_of_a_currency_without_a_balance_logs_and_is_false()
    {
        Assert.False(CurrencyManager.CanBuy(CurrencyType.Time, 1));
        Assert.Equal(new[] { (LogLevel.Error, "Enter a valid currency ID. Currency ID Time not found") }, _scope.Logs.Lines);
    }

    /// <summary>
    /// In this mode CanBuy says yes even for Time, which otherwise logs an error. Debits leave the
    /// balance alone yet still announce it, so listeners get 100 and 3, while credits work as usual
    /// and bring Money to 105.
    /// </summary>
    [Fact]
    public void Modded_version_buys_everything_and_debits_leave_the_balance_but_announce_it()
    {
        _scope.Config.playModdedVersion = true;
        _scope.Config.Money = 100;
        _scope.Config.Diamond = 3;

        Assert.True(CurrencyManager.CanBuy(CurrencyType.Money, 1e300));
        Assert.True(CurrencyManager.CanBuy(CurrencyType.Diamond, 4));
        Assert.True(CurrencyManager.CanBuy(CurrencyType.Time, 1));
        CurrencyManager.RemoveFromBalance(CurrencyType.Money, 50);
        CurrencyManager.RemoveFromBalance(CurrencyType.Diamond, 2);
        CurrencyManager.AddToBalance(CurrencyType.Money, 5);

        Assert.Equal(new[] { (CurrencyType.Money, 100.0), (CurrencyType.Diamond, 3.0), (CurrencyType.Money, 105.0) }, _updates);
        Assert.Equal(105, _scope.Config.Money);
        Assert.Equal(3, _scope.Config.Diamond);
        Assert.Empty(_scope.Logs.Lines);
    }

    /// <summary>
    /// Because no update is announced, code that shows the balance has to read it again after a
    /// reset.
    /// </summary>
    [Fact]
    public void ResetBalance_zeroes_money_only_and_stays_silent()
    {
        _scope.Config.Money = 1234.5;
        _scope.Config.Diamond = 7;

        CurrencyManager.ResetBalance();

        Assert.Equal(0, CurrencyManager.GetBalance(CurrencyType.Money));
        Assert.Equal(7, CurrencyManager.GetBalance(CurrencyType.Diamond));
        Assert.Empty(_updates);
    }

    /// <summary>
    /// The values are written past the ledger, so a copy cached inside it would fail here. Reading
    /// Time or Box gives 0 rather than an exception.
    /// </summary>
    [Fact]
    public void Balances_are_read_from_the_store_at_every_call()
    {
        _scope.Config.Money = 12.5;
        _scope.Config.Diamond = 4;

        Assert.Equal(12.5, CurrencyManager.GetBalance(CurrencyType.Money));
        Assert.Equal(4, CurrencyManager.GetBalance(CurrencyType.Diamond));
        Assert.Equal(0, CurrencyManager.GetBalance(CurrencyType.Time));
        Assert.Equal(0, CurrencyManager.GetBalance(CurrencyType.Box));
    }

    [Fact]
    public void Credit_without_a_configured_board_still_pays()
    {
        // Without a board there is nowhere to score, but the payment must not depend on that.
        _scope.Config.earningsLeaderBoard = null;

        CurrencyManager.AddToBalance(CurrencyType.Money, 10);
        CurrencyManager.AddToBalance(CurrencyType.Money, 10);

        Assert.Equal(20, _scope.Config.Money);
        // Two credits are made and one line is allowed, so a warning repeated per credit fails.
        Assert.True(_scope.Logs.Lines.Count <= 1);
        Assert.All(_scope.Logs.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
    }

    /// <summary>
    /// Writes the configuration directly, with no event, score or log. The cast drops a gem
    /// fraction, and a currency other than Diamond ends up in Money.
    /// </summary>
    private void SetBalance(CurrencyType currency, double value)
    {
        if (currency == CurrencyType.Diamond) _scope.Config.Diamond = (int)value;
        else _scope.Config.Money = value;
    }

    [Fact]
    public void The_ledger_follows_the_configuration_the_session_holds_now()
    {
        // The ledger reaches the configuration through what it registers: swapping the
        // configuration must not leave the ledger reading the old one's rules.
        SetBalance(CurrencyType.Money, 100);
        // The 100 was stored through the scope's configuration and still reads back after the
        // swap: the new instance changes the rules, not the balance.
        GameConfig.Instance = new GameConfig { playModdedVersion = true };
        CurrencyManager.RemoveFromBalance(CurrencyType.Money, 40);
        Assert.Equal(100, CurrencyManager.GetBalance(CurrencyType.Money));

        // A default configuration is not modded, so the debit counts again: 100 - 40 = 60.
        GameConfig.Instance = new GameConfig();
        CurrencyManager.RemoveFromBalance(CurrencyType.Money, 40);
        Assert.Equal(60, CurrencyManager.GetBalance(CurrencyType.Money));

        // Before anything reads the configuration, the registered asset is the book.
        GameConfig.Instance = null!;
        // Cleared before registering, so that the modded configuration is the one registered asset
        // to be found.
        Resources.Clear();
        Resources.Register(new GameConfig { playModdedVersion = true });
        CurrencyManager.RemoveFromBalance(CurrencyType.Money, 40);
        // Still 60: had the registered asset's modded rule been missed, the debit would have left
        // 20.
        Assert.Equal(60, CurrencyManager.GetBalance(CurrencyType.Money));
    }
}

using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;
using Caremont.Tests.Data;

namespace Caremont.Tests.Gameplay;

public sealed class PurchaseValuationTests
{
    /// <summary>
    /// One open room and one locked, no walking, two seconds of talk, one assistant, three
    /// patients. Room a at level 1 pays 2 x (10 + 10 x level) a treatment of 4 s; room b pays
    /// 2 x 60. One assistant serves a patient every 2 + 4 = 6 s (the staff bound, below the
    /// release's 0.4/s, the patients' 3/9.5 and the bed's 1/4), so the location earns 40/6 a second.
    /// </summary>
    private static LevelConfig Location()
    {
        var a = new GeneratorModel
        {
            key = "va", totalLevels = 10, baseProduction = 10, maxProduction = 110, productionCurve = AnimationCurve.Linear(),
            baseUpgradeCost = 100, maxUpgradeCost = 100,
            checkpointLevels = { new CheckpointModel { laps = 10, time = 4, productionMultiple = 1, costMultiple = 1 } },
        };
        var b = new GeneratorModel
        {
            key = "vb", totalLevels = 10, baseProduction = 60, maxProduction = 60,
            baseUpgradeCost = 1e9, maxUpgradeCost = 1e9,
            generatorUnlockCost = new CurrencyManager.Currency(CurrencyType.Money, 600),
            checkpointLevels = { new CheckpointModel { laps = 10, time = 4, productionMultiple = 1, costMultiple = 1 } },
        };
        var config = Fixtures.Location(0, 0, a, b);
        config.initialCustomerCount = 3;
        config.initialAssistantsCount = 1;
        config.upgrades.upgrades.AddRange(new[]
        {
            Priced(Fixtures.Upgrade("vu_prod", eUpgradeType.GeneratorProduction, 1, a), 50),
            Priced(Fixtures.Upgrade("vu_staff", eUpgradeType.AddAssistant, 1), 200),
            Priced(Fixtures.Upgrade("vu_chairs", eUpgradeType.AddCustomer, 1), 30),
            Priced(Fixtures.Upgrade("vu_master", eUpgradeType.MasterProductionMultiplier, 1), 80),
        });
        a.IsUnlocked = true;
        config.CalculateLevelStates();
        return config;
    }

    /// <summary>Curves evaluate in single precision.</summary>
    private static void Near(double expected, double actual) => Assert.Equal(expected, actual, Math.Abs(expected) * 1e-5);

    private static UpgradeModel Priced(UpgradeModel u, double price)
    {
        u.unlockCost = new CurrencyManager.Currency(CurrencyType.Money, price);
        return u;
    }

    [Theory]
    // a level adds 20/6 a second for 100
    [InlineData(OfferKind.RoomLevel, 0, 30.0)]
    // b's bed doubles the mean pay to 80 at the same pace: +40/6 for 600
    [InlineData(OfferKind.RoomUnlock, 1, 90.0)]
    // a pays 20 x (1 + 2) instead of 20 x (1 + 1): +20/6 for 50
    [InlineData(OfferKind.Upgrade, 0, 15.0)]
    // two assistants: the bed (1 every 4 s) sets the pace, 40/4 = 10 a second, +10/3 for 200
    [InlineData(OfferKind.Upgrade, 1, 60.0)]
    // every room pays 3/2 as much: +20/6 for 80
    [InlineData(OfferKind.Upgrade, 3, 24.0)]
    public void Payback_is_the_price_over_the_money_per_second_it_adds(OfferKind kind, int index, double seconds)
    {
        using var scope = new PrefsScope();
        var valuation = new PurchaseValuation().Evaluate(Location(), ServiceWalks.None, 1000);

        Near(40.0 / 6, valuation.CurrentPerSecond);
        Assert.True(valuation.TryFind(kind, index, out var offer));
        Assert.Equal(kind, offer.Kind);
        Assert.True(offer.HasPayback);
        Near(seconds, offer.PaybackSeconds);
    }

    [Fact]
    public void An_offer_that_adds_nothing_has_no_payback_and_is_never_best()
    {
        using var scope = new PrefsScope();
        // One more patient while the lone assistant sets the pace earns nothing more.
        var valuation = new PurchaseValuation().Evaluate(Location(), ServiceWalks.None, 1000);

        Assert.True(valuation.TryFind(OfferKind.Upgrade, 2, out var chairs));
        Assert.Equal(0, chairs.AddedPerSecond);
        Assert.False(chairs.HasPayback);
        Assert.True(double.IsNaN(chairs.PaybackSeconds));
        Assert.False(valuation.IsBest(OfferKind.Upgrade, 2));
        foreach (var o in valuation.Offers)
            Assert.True(o.HasPayback ? double.IsFinite(o.PaybackSeconds) : double.IsNaN(o.PaybackSeconds));
    }

    [Fact]
    public void The_best_buy_weighs_the_wait_for_money_against_the_payback()
    {
        using var scope = new PrefsScope();
        var config = Location();
        var valuation = new PurchaseValuation();

        // All affordable: the quickest payback, the room's production upgrade.
        valuation.Evaluate(config, ServiceWalks.None, 1000);
        Assert.True(valuation.IsBest(OfferKind.Upgrade, 0));

        // 40 in hand: the upgrade (50) is 1.5 s away at 40/6 a second, still the best.
        valuation.Evaluate(config, ServiceWalks.None, 40);
        Assert.True(valuation.IsBest(OfferKind.Upgrade, 0));
        Assert.True(valuation.TryGetBest(out var best));
        Assert.False(best.Affordable);
        Near(1.5 + 15, best.Score);

        // Once it is bought a level pays 30 x 3 instead of 20 x 3 (100 for +5 a second, 20 s),
        // sooner than the master upgrade (80 for +20/6, 24 s).
        config.upgrades.upgrades[0].IsUnlocked = true;
        config.CalculateLevelStates();
        valuation.Evaluate(config, ServiceWalks.None, 1000);
        Assert.False(valuation.TryFind(OfferKind.Upgrade, 0, out _));
        Assert.True(valuation.IsBest(OfferKind.RoomLevel, 0));
        Assert.True(valuation.TryFind(OfferKind.Upgrade, 3, out var master));
        Near(24, master.PaybackSeconds);
    }

    [Fact]
    public void Nothing_open_earns_nothing_and_a_free_first_room_pays_back_at_once()
    {
        using var scope = new PrefsScope();
        var config = Location();
        config.generators[0].IsUnlocked = false;
        config.generators[0].generatorUnlockCost = new CurrencyManager.Currency(CurrencyType.Money, 0);
        var valuation = new PurchaseValuation().Evaluate(config, ServiceWalks.None, 0);

        Assert.Equal(0, valuation.CurrentPerSecond);
        Assert.True(valuation.TryGetBest(out var best));
        Assert.Equal((OfferKind.RoomUnlock, 0, 0.0), (best.Kind, best.Index, best.PaybackSeconds));
        // With no income, what cannot be paid now is never reached.
        Assert.True(valuation.TryFind(OfferKind.RoomUnlock, 1, out var far));
        Assert.True(double.IsPositiveInfinity(far.Score));
    }

    [Fact]
    public void A_level_before_a_checkpoint_is_worth_the_run_to_it()
    {
        using var scope = new PrefsScope();
        var config = Location();
        var a = config.generators[0];
        // Flat production; the checkpoint at the last level triples it.
        a.maxProduction = 10;
        a.checkpointLevels[0].productionMultiple = 3;
        var valuation = new PurchaseValuation().Evaluate(config, ServiceWalks.None, 1000);

        Assert.True(valuation.TryFind(OfferKind.RoomLevel, 0, out var level));
        Assert.Equal(0, level.AddedPerSecond);
        // Nine levels (900) to go from 20 to 60 a treatment: +40/6 a second.
        Near(900 / (40.0 / 6), level.PaybackSeconds);
    }

    [Theory]
    // money in hand -> seconds to afford the whole run of nine levels (900) at the 20/6 a second the flat room earns
    [InlineData(1000, 0)]
    [InlineData(300, 180)]
    public void A_level_valued_as_a_run_says_so_and_waits_for_the_whole_run(double money, double wait)
    {
        using var scope = new PrefsScope();
        var config = Location();
        var a = config.generators[0];
        a.maxProduction = 10;
        a.checkpointLevels[0].productionMultiple = 3;
        var valuation = new PurchaseValuation().Evaluate(config, ServiceWalks.None, money);

        Assert.True(valuation.TryFind(OfferKind.RoomLevel, 0, out var level));
        Assert.Equal(8, level.RunLevels);
        Near(900, level.RunPrice);
        Near(40.0 / 6, level.RunAddedPerSecond);
        Near(wait + 900 / (40.0 / 6), level.Score);
        // Its first level alone is affordable; the run is what it waits for.
        Assert.True(level.Affordable);
    }

    [Fact]
    public void A_valuation_of_an_unchanged_state_only_rescores_and_any_change_is_seen()
    {
        using var scope = new PrefsScope();
        var config = Location();
        var valuation = new PurchaseValuation();
        valuation.Evaluate(config, ServiceWalks.None, 1000);
        Assert.True(valuation.TryFind(OfferKind.Upgrade, 0, out var rich));
        valuation.Evaluate(config, ServiceWalks.None, 40);
        Assert.True(valuation.TryFind(OfferKind.Upgrade, 0, out var poor));
        Assert.Equal(rich.PaybackSeconds, poor.PaybackSeconds);
        Assert.True(rich.Affordable && !poor.Affordable && poor.Score > rich.Score);

        // A level bought without a purchase (a tool, a restored save) is a new state all the same.
        var before = valuation.CurrentPerSecond;
        config.generators[0].CurrentLevel = 5;
        config.CalculateLevelStates();
        valuation.Evaluate(config, ServiceWalks.None, 1000);
        Assert.True(valuation.CurrentPerSecond > before);
        var bought = valuation.Count;
        config.upgrades.upgrades[1].IsUnlocked = true;
        config.CalculateLevelStates();
        valuation.Evaluate(config, ServiceWalks.None, 1000);
        Assert.Equal(bought - 1, valuation.Count);
    }

    [Fact]
    public void Staff_speed_counts_through_the_walks_of_hired_staff()
    {
        using var scope = new PrefsScope();
        var config = Location();
        config.upgrades.upgrades.Add(Priced(Fixtures.Upgrade("vu_shoes", eUpgradeType.AssistantSpeed, 1), 100));
        // Two seconds from the idle area to the desk, twice a patient: 10 s a patient, 4 + 2 + 4.
        var walks = new ServiceWalks(0, 0, 2, 2, new[] { 0f, 0f });
        var valuation = new PurchaseValuation().Evaluate(config, walks, 1000);
        Near(40.0 / 10, valuation.CurrentPerSecond);
        // The lone assistant is the player's own, who walks by its clothes: the shoes change nothing.
        Assert.True(valuation.TryFind(OfferKind.Upgrade, 4, out var shoes));
        Assert.False(shoes.HasPayback);

        // With a hired assistant beside it, faster walking pays.
        config.upgrades.upgrades[1].IsUnlocked = true;
        config.CalculateLevelStates();
        valuation.Evaluate(config, walks, 1000);
        Assert.True(valuation.TryFind(OfferKind.Upgrade, 4, out shoes));
        Assert.True(shoes.HasPayback && shoes.AddedPerSecond > 0);
    }
}

/// <summary>The bot buys what the hints mark best, on a real location.</summary>
public sealed class BotFollowsTheHintTests : IDisposable
{
    private readonly SessionScope _scope = new("hint");

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void On_a_fixed_state_the_bot_buys_the_offer_the_hint_marks_best()
    {
        using var session = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir,
            Headless = true,
            Bot = true,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        });
        var list = new DrawList();
        void Frame()
        {
            session.Input.BeginFrame();
            session.Frame(1 / 60.0);
            session.Render(list);
        }
        Level? level = null;
        for (var i = 0; i < 60 * 60 && level is not { IsRunning: true }; i++)
        {
            Frame();
            level = GameManager.instance?.CurrentLevel;
        }
        Assert.NotNull(level);
        var config = level.levelConfig!;
        // The first room part way up, the second shut, and money for a few purchases.
        config.generators[0].IsUnlocked = true;
        config.generators[0].CurrentLevel = 6;
        config.generators[1].IsUnlocked = false;
        var bot = session.Bot!;
        var before = bot.Report.Purchases;
        var bestBefore = bot.Report.BestBuys;

        for (var step = 0; step < 8; step++)
        {
            // 400 in hand, or what the best buy costs when the hint says it is worth saving for.
            var money = 400.0;
            var hint = level.ValuePurchases(money);
            Assert.True(hint.TryGetBest(out var best));
            for (var tries = 0; tries < 4 && !best.Affordable; tries++)
            {
                money = best.Price;
                Assert.True(level.ValuePurchases(money).TryGetBest(out best));
            }
            GameConfig.Instance.Money = money;
            var levels = config.generators.Select(g => (g.IsUnlocked, g.CurrentLevel)).ToArray();
            var bought = config.upgrades.upgrades.Select(u => u.IsUnlocked).ToArray();
            // Until the bot's next decision; patients paying in between may change the money, so put it back.
            var purchases = bot.Report.Purchases;
            for (var i = 0; i < 120 && bot.Report.Purchases == purchases; i++)
            {
                GameConfig.Instance.Money = Math.Min(GameConfig.Instance.Money, money);
                Frame();
            }
            Assert.True(bot.Report.Purchases > purchases, $"the bot bought nothing at step {step}");
            if (best.Kind == OfferKind.Upgrade) Assert.True(config.upgrades.upgrades[best.Index].IsUnlocked && !bought[best.Index]);
            else Assert.NotEqual(levels[best.Index], (config.generators[best.Index].IsUnlocked, config.generators[best.Index].CurrentLevel));
        }
        Assert.Equal(bot.Report.Purchases - before, bot.Report.BestBuys - bestBefore);
    }
}

/// <summary>The valuation's money per second against what patients actually pay on a real location.</summary>
public sealed class ServedEarningsMatchesPlayTests : IDisposable
{
    private readonly SessionScope _scope = new("served");

    public void Dispose() => _scope.Dispose();

    [Theory]
    // the lone assistant sets the pace
    [InlineData(1, 12, 0, 0)]
    // three rooms, three assistants: the patients and the release pace share it
    [InlineData(3, 30, 1, 3)]
    public void The_rate_it_values_by_is_close_to_the_rate_the_game_pays(int rooms, int level, int extraAssistants, int extraPatients)
    {
        using var session = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir,
            Headless = true,
            // Arrivals and treatments are drawn: a fixed seed makes a miss reproducible.
            Seed = 1,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        });
        var list = new DrawList();
        void Frame()
        {
            session.Input.BeginFrame();
            session.Frame(1 / 60.0);
            session.Render(list);
        }
        var config = GameConfig.Instance.levels[0];
        for (var i = 0; i < rooms; i++)
        {
            config.generators[i].IsUnlocked = true;
            config.generators[i].CurrentLevel = level;
        }
        var added = 0;
        foreach (var u in config.upgrades.upgrades)
        {
            if (u.rewardType == eUpgradeType.AddAssistant && added < extraAssistants) { u.IsUnlocked = true; added++; }
            if (u.rewardType == eUpgradeType.AddCustomer && extraPatients > 0) { u.IsUnlocked = true; extraPatients -= (int)u.rewardAmount; }
        }
        Level? level0 = null;
        for (var i = 0; i < 60 * 60 && level0 is not { IsRunning: true }; i++)
        {
            Frame();
            level0 = GameManager.instance?.CurrentLevel;
        }
        Assert.NotNull(level0);
        // Staff boxes open, the first patients through.
        for (var i = 0; i < 60 * 60; i++) Frame();
        foreach (var a in level0.assistants) a.OnBoxButtonClicked(false);
        for (var i = 0; i < 30 * 60; i++) Frame();

        var model = level0.ValuePurchases().CurrentPerSecond;
        double paid = 0;
        level0.PatientPaid += (_, amount) => paid += amount;
        // Payments come in lumps of a whole treatment: over five minutes the rate swung from
        // 0.52 to 1.12 of the rule with the seed, over twenty it stays within 0.76 to 0.94.
        const double seconds = 1200;
        for (var i = 0; i < seconds * 60; i++) Frame();
        var measured = paid / seconds;

        // Queues and walks the rule leaves out make play a little slower than the rule, never faster.
        Assert.InRange(measured / model, 0.55, 1.1);
    }
}

/*
 * Compares the payback texts and best-buy marks a headless session puts on screen with the
 * valuation they come from. A test first steps frames in Running until a location is live, then
 * lets Seed put that location in a known state, and only then opens panels and reads them. The
 * game is advanced by hand through Frame, in the order input, frame, render. Session and data
 * folder belong to one test instance and are disposed with it, session first.
 */
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Hud;

/// <summary>The payback times and the one best-buy badge on the room panel, the upgrades screen and over the rooms.</summary>
public sealed class BestBuyHintTests : IDisposable
{
    private readonly SessionScope _scope = new("hints");
    private readonly GameSession _s;
    private readonly DrawList _list = new();

    public BestBuyHintTests()
    {
        _s = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir,
            Headless = true,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        });
    }

    public void Dispose()
    {
        _s.Dispose();
        _scope.Dispose();
    }

    private void Frame()
    {
        _s.Input.BeginFrame();
        _s.Frame(1 / 60.0);
        _s.Render(_list);
    }

    private Level Running()
    {
        // Up to 3600 frames, a minute of game time. The check comes before the step, so a location
        // that already runs costs no frame.
        for (var i = 0; i < 60 * 60; i++)
        {
            if (GameManager.instance?.CurrentLevel is { IsRunning: true } level) return level;
            Frame();
        }
        throw new Xunit.Sdk.XunitException("the location did not start");
    }

    /// <summary>Two rooms open part way up, the third shut, a few upgrades bought, money for most offers.</summary>
    private LevelConfig Seed(Level level)
    {
        var config = level.levelConfig!;
        config.generators[0].IsUnlocked = true;
        config.generators[0].CurrentLevel = 30;
        config.generators[1].IsUnlocked = true;
        config.generators[1].CurrentLevel = 8;
        config.upgrades.upgrades[0].IsUnlocked = true;
        // The fields above are written directly, so the states derived from them are recalculated
        // before any frame reads them.
        config.CalculateLevelStates();
        GameConfig.Instance.Money = 5000;
        // Half a second of game time for the session to take up the seeded state.
        for (var i = 0; i < 30; i++) Frame();
        return config;
    }

    [Fact]
    public void Exactly_the_best_offer_carries_the_badge_and_every_payback_reads_as_a_time()
    {
        var level = Running();
        var config = Seed(level);
        var hints = _s.Hints!;
        // Brings the valuation up to the seeded state before the best offer is read. No frame is
        // stepped from here until the rooms and upgrade rows are checked, so patients cannot
        // change the money in between.
        hints.Refresh();
        Assert.True(hints.Valuation!.TryGetBest(out var best));

        var badges = 0;
        var panel = GeneratorUI.instance!;
        for (var i = 0; i < config.generators.Count; i++)
        {
            var room = config.generators[i];
            panel.OnClickRoom(room, null);
            // An offer's index counts rooms or upgrades depending on its kind: index 1 is the
            // second room for a room offer and the second upgrade for an upgrade offer. The kind
            // must therefore be tested along with the index.
            var expectBadge = best.Kind != OfferKind.Upgrade && best.Index == i;
            Assert.Equal(expectBadge, panel.bestBadge.ActiveSelf);
            if (panel.bestBadge.ActiveSelf) badges++;
            AssertTime(panel.paybackText.ActiveSelf ? panel.paybackText.Text : "");
            // Reads as (open and below the last level) or shut. A room at its last level has
            // nothing left to buy, so no offer is looked up for it.
            if (room.IsUnlocked && room.CurrentLevel < room.totalLevels || !room.IsUnlocked)
                Assert.True(hints.TryGetRoom(room, out var offer) && offer.HasPayback == panel.paybackText.ActiveSelf);
            panel.ClosePopup();
        }

        var screen = _s.Upgrades!;
        screen.view.Show(instant: true);
        screen.Show();
        foreach (var row in screen.upgradeItems)
        {
            if (row.Upgrade == null) continue;
            // The offer's index refers to the config's list, so the row's upgrade is looked up
            // there instead of trusting the row's own position.
            var index = config.upgrades.upgrades.IndexOf(row.Upgrade);
            var expectBadge = best.Kind == OfferKind.Upgrade && best.Index == index;
            Assert.Equal(expectBadge, row.bestBadge.ActiveSelf);
            if (row.bestBadge.ActiveSelf) badges++;
            AssertTime(row.paybackText.ActiveSelf ? row.paybackText.Text : "");
        }
        // Counted over rooms and upgrade rows together, so a best offer that no panel marks fails
        // here as well as one marked twice.
        Assert.Equal(1, badges);

        // The star over the rooms follows the same best offer.
        for (var i = 0; i < 10; i++) Frame();
        var markers = _s.Scene.FindObjectsOfType<GeneratorUpgradeUI>();
        Assert.NotEmpty(markers);
        // The kind is tested first because an upgrade's index may lie beyond the end of the room
        // list.
        foreach (var m in markers)
            Assert.Equal(best.Kind != OfferKind.Upgrade && m.generatorModel == config.generators[best.Index], m.IsBestShown);
    }

    [Fact]
    public void Switched_off_the_hints_show_nothing_anywhere()
    {
        var level = Running();
        var config = Seed(level);
        // Switched off only after Seed has stepped frames with the hints in their default state,
        // so marks already showing have to go as well.
        GameConfig.Display.BestBuyHints = false;
        for (var i = 0; i < 30; i++) Frame();

        var panel = GeneratorUI.instance!;
        foreach (var room in config.generators)
        {
            panel.OnClickRoom(room, null);
            Assert.False(panel.paybackText.ActiveSelf);
            Assert.False(panel.bestBadge.ActiveSelf);
            panel.ClosePopup();
        }
        var screen = _s.Upgrades!;
        screen.Show();
        Assert.All(screen.upgradeItems, r => Assert.False(r.bestBadge.ActiveSelf || r.paybackText.ActiveSelf));
        Assert.All(_s.Scene.FindObjectsOfType<GeneratorUpgradeUI>(), m => Assert.False(m.IsBestShown));
    }

    /// <summary>Empty, or "pays back in" a duration: never a number the player cannot read.</summary>
    private static void AssertTime(string text)
    {
        Assert.DoesNotContain("Infinity", text);
        Assert.DoesNotContain("NaN", text);
        Assert.DoesNotContain("∞", text);
        // Accepts "pays back in 45s" or "with 3 more levels: pays back in 2m 5s". Days can only be
        // the first unit, so "1d 3h" passes and "3h 1d" does not.
        if (text.Length > 0) Assert.Matches(@"^(with (1 more level|\d+ more levels): )?pays back in \d+[smhd]( \d+[smh])?$", text);
    }
}

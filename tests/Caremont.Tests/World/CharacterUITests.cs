/*
 * Covers the markers that float over characters and rooms: circle timers, chat bubbles, earn
 * pop-ups and the upgrade marker. Tests build a CharacterUI through a fixture, call its static
 * methods, which work through the current instance, and advance time with Run in seconds or Step
 * in frames. CharacterUI lists live markers in SpawnedItems and draws them under Root; a removed
 * marker may be parked inactive for reuse instead of destroyed. The expected positions show the
 * fixture's view: one world unit is 64 pixels, with x to the right and z up the screen. The second
 * class tests the upgrade marker against money.
 */
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.UI;
using _Game.Scripts.UI.World;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using Caremont.Tests.Economy;
using Caremont.Tests.Runtime;

namespace Caremont.Tests.World;

public class CharacterUITests
{
    /// <summary>Off the overlay: destroyed, or parked out of sight until the next marker of its kind.</summary>
    private static bool Removed(CharacterUI ui, Component marker) =>
        marker.IsDestroyed || !marker.gameObject.ActiveSelf && !ui.SpawnedItems.Contains(marker.gameObject);

    [Fact]
    public void Circle_timer_fills_over_its_duration_then_removes_itself()
    {
        // Disposed at the end of the test, also when an assert fails, as CharacterUI is reached
        // through a static instance that later tests use too.
        using var f = new WorldUIFixture();
        var ui = f.BuildCharacterUI();
        var head = f.Point(new Vector3(1, 0, 0), "head");

        var timer = CharacterUI.ShowCircleTimer(head, 2f);
        Assert.NotNull(timer);
        Assert.Equal(0f, timer.Fill);
        Assert.Single(ui.SpawnedItems);
        Assert.Same(ui.transform, timer.transform.Parent);

        f.Run(1.0);
        // One of two seconds has passed, so the fill should be near a half; the range allows for
        // whole frames.
        Assert.InRange(timer.Fill, 0.45f, 0.55f);
        Assert.True(timer.Element!.ActiveInHierarchy);
        // The point at x = 1 gives 64 pixels to the right.
        Assert.Equal(new Vector2(64, 0), timer.Element.AnchoredPosition);

        // The total is now 2.05 s, just over the duration, so the timer has removed itself without
        // a call to RemoveItem.
        f.Run(1.05);
        Assert.True(Removed(ui, timer));
        Assert.Empty(ui.SpawnedItems);
        // Looks for active children and not for an empty list, since a parked marker may stay
        // under Root.
        Assert.DoesNotContain(ui.Root!.Children, e => e.ActiveSelf);
    }

    [Fact]
    public void A_new_timer_on_the_same_element_restarts_from_empty()
    {
        using var f = new WorldUIFixture();
        f.BuildCharacterUI();
        var timer = CharacterUI.ShowCircleTimer(f.Point(Vector3.Zero), 2f)!;
        f.Run(1.5);
        // Reuses the component in the middle of its fill. One second later it stands at 1 / 4 =
        // 0.25, whereas the first timer would have ended half a second after this call.
        timer.Init(f.Point(Vector3.Zero), 4f);
        Assert.Equal(0f, timer.Fill);
        f.Run(1.0);
        Assert.InRange(timer.Fill, 0.2f, 0.3f); // the old 2 s fill was killed, not left to finish
        Assert.False(timer.IsDestroyed);
    }

    [Fact]
    public void Chat_bubble_shows_the_icon_and_stays_until_removed()
    {
        using var f = new WorldUIFixture();
        var ui = f.BuildCharacterUI();
        var bubble = CharacterUI.ShowCharacterChatBubble(f.Point(new Vector3(0, 0, 2)), "room_cardiology")!;

        Assert.Equal("room_cardiology", bubble.Icon);
        // Half a minute passes with no effect: a bubble has no lifetime of its own and waits for
        // RemoveItem.
        f.Run(30);
        Assert.False(bubble.IsDestroyed);
        // z = 2 is two units up the screen, and up is negative y, hence -128.
        Assert.Equal(new Vector2(0, -128), bubble.Element!.AnchoredPosition);

        CharacterUI.RemoveItem(bubble);
        Assert.True(Removed(ui, bubble));
        Assert.Empty(ui.SpawnedItems);
        CharacterUI.RemoveItem(bubble); // a second removal is harmless
    }

    [Fact]
    public void Earn_pop_up_shows_its_text_over_the_others_and_leaves_after_a_second()
    {
        using var f = new WorldUIFixture();
        var ui = f.BuildCharacterUI();
        var spot = f.Point(new Vector3(-1, 0, 0));
        // A timer at the same spot gives the pop-up something to be drawn over, and its 10 s
        // outlast the test.
        var timer = CharacterUI.ShowCircleTimer(spot, 10f)!;
        var text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, 1500, false, true);

        var pop = CharacterUI.ShowCoinEarnUIElement(spot, text)!;
        f.Step();

        Assert.Equal(text, pop.amountText!.Text);
        Assert.True(pop.particleImage!.IsPlaying);
        // The last child is drawn on top, so being last is what "over the others" means.
        Assert.Same(pop.Element, ui.Root!.Children[^1]);
        Assert.Equal(new Vector2(-64, 0), pop.Element!.AnchoredPosition);
        // Turned on again after newer markers, it comes back on top of them.
        CharacterUI.ShowCircleTimer(spot, 10f);
        // Switching the object off and on is what reuse of a parked marker does, so activation
        // itself has to bring the element to the front.
        pop.gameObject.SetActive(false);
        pop.gameObject.SetActive(true);
        Assert.Same(pop.Element, ui.Root.Children[^1]);

        f.Run(0.9);
        Assert.False(pop.IsDestroyed);
        // Together with the 0.9 s before, 1.05 s have passed since the pop-up was switched on
        // again, which is past its lifetime of one second.
        f.Run(0.15);
        Assert.True(Removed(ui, pop));
        Assert.False(timer.IsDestroyed);
        // The two circle timers are left; the pop-up has taken only itself off the list.
        Assert.Equal(2, ui.SpawnedItems.Count);
    }

    [Fact]
    public void Earn_pop_up_stays_where_the_money_was_earned()
    {
        using var f = new WorldUIFixture();
        f.BuildCharacterUI();
        var walker = f.Point(new Vector3(2, 0, 0));
        var pop = CharacterUI.ShowCoinEarnUIElement(walker, "5")!;
        f.Step();
        // Moves the anchor from x 2 to x 5. A marker that follows would go to 320, but the pop-up
        // keeps 2 * 64 = 128.
        walker.LocalPosition = new Vector3(5, 0, 0);
        f.Step(frames: 5);
        Assert.Equal(new Vector2(128, 0), pop.Element!.AnchoredPosition);
    }

    [Fact]
    public void Reset_destroys_every_spawned_marker()
    {
        using var f = new WorldUIFixture();
        var ui = f.BuildCharacterUI();
        var p = f.Point(Vector3.Zero);
        var items = new Component[]
        {
            CharacterUI.ShowCircleTimer(p, 5)!,
            CharacterUI.ShowCharacterChatBubble(p, "x")!,
            CharacterUI.ShowCoinEarnUIElement(p, "1")!,
        };
        // Parks or destroys one marker before the reset. It is no longer in SpawnedItems, so a
        // reset that walks just that list would miss it if it was parked.
        CharacterUI.RemoveItem(items[0]);

        CharacterUI.OnReset();
        // The checks come a frame after the reset, so clean-up that waits for the end of a frame
        // has been done.
        f.Step();

        Assert.All(items, i => Assert.True(i.IsDestroyed));
        Assert.Empty(ui.SpawnedItems);
        Assert.Empty(ui.Root!.Children);
        Assert.Empty(ui.transform.Children);
    }

    [Fact]
    public void A_second_CharacterUI_removes_itself()
    {
        using var f = new WorldUIFixture();
        using var logs = new LogCapture();
        var first = f.BuildCharacterUI();
        // The first instance keeps its place. The second destroys its own object and overlay layer
        // while it is being built, and logs a warning.
        var second = f.BuildCharacterUI();

        Assert.Same(first, CharacterUI.instance);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Single(f.Layer.Children); // its overlay layer went with it
        // Shows that the static calls still reach a working instance after the second one has
        // gone.
        Assert.NotNull(CharacterUI.ShowCircleTimer(f.Point(Vector3.Zero), 1));
        Assert.True(logs.Sink.Contains(LogLevel.Warning, "second one"));
    }

    [Fact]
    public void Without_a_CharacterUI_the_calls_return_nothing()
    {
        using var f = new WorldUIFixture();
        // Clears the static instance, so the result does not depend on what ran before. Each call
        // below must cope with null: the Show methods return null, while OnReset and RemoveItem do
        // nothing.
        CharacterUI.instance = null;
        Assert.Null(CharacterUI.ShowCircleTimer(f.Point(Vector3.Zero), 1));
        Assert.Null(CharacterUI.ShowCoinEarnUIElement(f.Point(Vector3.Zero), "1"));
        CharacterUI.OnReset();
        // RemoveItem accepts a component or a game object, so a bare null would not tell the
        // compiler which one is meant.
        CharacterUI.RemoveItem((GameObject?)null);
    }

    [Fact]
    public void A_template_without_its_component_logs_and_shows_nothing()
    {
        using var f = new WorldUIFixture();
        using var logs = new LogCapture();
        var ui = f.BuildCharacterUI();
        // Swaps in a template whose object lacks the timer component. The call has to notice this
        // after creating the object, log the template's name and take the object away again.
        ui.circleTimerUiElement = new Prefab("Broken", (scene, parent) => scene.CreateObject("Broken", parent));

        Assert.Null(CharacterUI.ShowCircleTimer(f.Point(Vector3.Zero), 1));
        Assert.Empty(ui.SpawnedItems);
        Assert.True(logs.Sink.Contains(LogLevel.Error, "Broken"));
        // The stray object may need one frame to go, so the children are checked after a step.
        f.Step();
        Assert.Empty(ui.transform.Children);
    }

    [Fact]
    public void The_sessions_presenter_shows_the_markers_on_the_overlay()
    {
        using var f = new WorldUIFixture();
        var ui = f.BuildCharacterUI();
        // The session code reaches the markers through this presenter, which gets the window size
        // as a function and hands back what CharacterUI created.
        var presenter = new _Game.Scripts.Bootstrap.SessionLevelPresenter(() => new Vector2(1280, 720));
        {
            var head = f.Point(new Vector3(1, 0, 0));
            var timer = Assert.IsType<CircleTimerUIElement>(presenter.ShowCircleTimer(head, 3f));
            // This customer has no head anchor set, so the presenter has to fall back to the
            // customer's own transform, at z = 1.
            var customer = f.Point(new Vector3(0, 0, 1), "customer").gameObject.AddComponent<_Game.Scripts.Characters.Customer>();
            var bubble = Assert.IsType<CharacterChatBubbleUIElement>(presenter.ShowCharacterChatBubble(customer, "room_x"));
            presenter.ShowCoinEarnUIElement(head, "7");
            f.Step();
            // Without a head anchor the bubble sits over the customer itself.
            Assert.Equal(new Vector2(0, -64), bubble.Element!.AnchoredPosition);
            Assert.Equal(3, ui.SpawnedItems.Count);

            // One removal passes the component and the other its game object; both must lead to
            // the same marker. The pop-up is what remains.
            presenter.RemoveItem(bubble);
            presenter.RemoveItem(timer.gameObject);
            Assert.True(Removed(ui, bubble) && Removed(ui, timer));
            Assert.Single(ui.SpawnedItems);
        }
    }

    [Fact]
    public void Particle_burst_draws_while_playing_and_nothing_after()
    {
        var canvas = new Caremont.Runtime.UI.UICanvas();
        var burst = canvas.Add(new UIParticleBurst());
        var list = new DrawList();
        burst.Play();
        canvas.BuildDrawList(list);
        // One draw entry for each particle, and no others, as the burst is alone on the canvas.
        Assert.Equal(burst.Count, list.Count);

        // Goes just past the lifetime, and the list is cleared so that it holds the second build
        // alone.
        burst.Advance(burst.Lifetime + 0.01f);
        list.Clear();
        canvas.BuildDrawList(list);
        Assert.Equal(0, list.Count);
        Assert.False(burst.IsPlaying);
    }
}

/// <summary>
/// Checks when a room's marker offers the next step: unlocking while the room is locked, upgrading
/// once it is open. The marker is judged a frame after it is created and again when the balance
/// changes, but not while its object is inactive.
/// </summary>
public class GeneratorUpgradeUITests
{
    /// <summary>
    /// Each row gives both costs, so the wrong one would change the result. A locked room with 50
    /// money stays unmarked although the upgrade costs 1, and an open room is marked although
    /// unlocking would cost 1e9. Money equal to the cost, 100 against 100, is enough. At the last
    /// level the marker stays off whatever the price.
    /// </summary>
    [Theory]
    // unlocked, level, last level, upgrade cost, unlock cost, money -> marker shown
    [InlineData(false, 1, 10, 40.0, 100.0, 150.0, true)]
    [InlineData(false, 1, 10, 40.0, 100.0, 100.0, true)]
    [InlineData(false, 1, 10, 1.0, 100.0, 50.0, false)]
    [InlineData(true, 3, 10, 40.0, 1e9, 50.0, true)]
    [InlineData(true, 3, 10, 60.0, 1.0, 50.0, false)]
    [InlineData(true, 10, 10, 1.0, 1.0, 50.0, false)] // last level: nothing left to buy
    public void Marker_shows_while_the_next_step_is_affordable(bool unlocked, int level, int last, double upgradeCost, double unlockCost, double money, bool shown)
    {
        // Declared before the fixture and so disposed after it, which keeps the game state in
        // place while the UI is taken down.
        using var state = new GameStateScope();
        using var f = new WorldUIFixture();
        f.BuildCharacterUI();
        var model = Room(unlocked, level, last, upgradeCost, unlockCost);
        if (money > 0) CurrencyManager.AddToBalance(CurrencyType.Money, money);

        var marker = CharacterUI.InitGeneratorUi(model, f.Point(new Vector3(0, 0, 1)))!;
        Assert.False(marker.IsMarkerShown); // judged one frame later
        Assert.Equal("room_icon", marker.generatorIcon!.Sprite);
        f.Step();

        Assert.Equal(shown, marker.IsMarkerShown);
        Assert.Equal(new Vector2(0, -64), marker.Element!.AnchoredPosition);
    }

    [Fact]
    public void Marker_follows_balance_changes_and_stops_listening_when_inactive()
    {
        using var state = new GameStateScope();
        using var f = new WorldUIFixture();
        f.BuildCharacterUI();
        var marker = CharacterUI.InitGeneratorUi(Room(true, 2, 10, 100, 1), f.Point(Vector3.Zero))!;
        f.Step();
        Assert.False(marker.IsMarkerShown);

        // 150 covers the cost of 100. The marker reacts inside the call, without a step, so it is
        // driven by the balance change and not by polling.
        CurrencyManager.AddToBalance(CurrencyType.Money, 150);
        Assert.True(marker.IsMarkerShown);
        CurrencyManager.RemoveFromBalance(CurrencyType.Money, 100);
        Assert.False(marker.IsMarkerShown);

        // While inactive the marker must ignore the balance, even though 500 more makes the
        // upgrade affordable.
        marker.gameObject.SetActive(false);
        CurrencyManager.AddToBalance(CurrencyType.Money, 500);
        Assert.False(marker.IsMarkerShown);
        // Back on, it catches up with what it missed.
        marker.gameObject.SetActive(true);
        Assert.True(marker.IsMarkerShown);
    }

    /// <summary>
    /// Builds a room with just the values the marker needs. Both costs are in Money, the currency
    /// the tests add to the balance, and the icon name is the one the marker is expected to show.
    /// </summary>
    private static GeneratorModel Room(bool unlocked, int level, int last, double upgradeCost, double unlockCost)
    {
        var model = new GeneratorModel
        {
            key = "test_room",
            generatorIcon = "room_icon",
            totalLevels = last,
            upgradeCurrency = CurrencyType.Money,
            currentUpgradeCost = upgradeCost,
            generatorUnlockCost = new CurrencyManager.Currency(CurrencyType.Money, unlockCost),
        };
        model.IsUnlocked = unlocked;
        model.CurrentLevel = level;
        return model;
    }
}

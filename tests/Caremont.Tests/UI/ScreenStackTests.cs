/*
 * Exercises the stack that keeps GameManager.ActiveViews and the HUD in step with views as they
 * show, hide, get marked or go away. A StackCase begins a session, routes a new ViewManager and
 * journals the HUD calls; tests then add views to it, show and hide them, and compare the list and
 * the journal. Asserting straight after a call checks what happens at once, while asserting after
 * Settle checks what the end of a transition does. ActiveViews and ViewRouting are static, so a
 * test holds its case in a using declaration and the session is disposed at the end.
 */
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.Session;
using Caremont.Runtime.UI;

namespace Caremont.Tests.UI;

public class ScreenStackTests
{
    private sealed class StackCase : IDisposable
    {
        /// <summary>
        /// Field initializers run in textual order and before the constructor body, so the session
        /// has begun by the time the fixture and the manager are made and routed.
        /// </summary>
        private readonly SessionContext _context = SessionContext.Begin(7);
        public readonly UIFixture F = new();
        public readonly ViewManager Views = new();
        /// <summary>What the HUD was told, in order: "hide", "show".</summary>
        public readonly List<string> Hud = new();

        public StackCase()
        {
            ViewRouting.Use(Views);
            // Hooked right after routing and before a view is added, so the journal starts empty
            // and misses no HUD change.
            Stack.SetHudVisible = visible => Hud.Add(visible ? "show" : "hide");
        }

        /// <summary>
        /// Read from ViewRouting on each use, not cached, so it is the stack in force at that
        /// moment.
        /// </summary>
        public ScreenStack Stack => ViewRouting.Screens;

        /// <summary>
        /// Puts the view on the canvas first and registers it second; registering with the routed
        /// manager is what makes the stack follow it. By default the view blocks until its fade has
        /// ended and leaves the HUD alone.
        /// </summary>
        public UIView Add(string name, ViewBlocking blocking = ViewBlocking.UntilHidden, bool coversHud = false, ViewTransition transition = ViewTransition.Fade)
        {
            var v = F.Canvas.Add(new UIView("GamePlay", name, transition) { Blocking = blocking, CoversHud = coversHud });
            Views.Register(v);
            return v;
        }

        /// <summary>Long enough for any transition to end.</summary>
        public void Settle() => F.Idle(30, 0.02f);

        public void Dispose() => _context.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_screens_open_in_order_and_close_in_either_order(bool newestFirst)
    {
        using var c = new StackCase();
        var store = c.Add("Store", coversHud: true);
        var wardrobe = c.Add("Shop", coversHud: true);
        store.Show();
        wardrobe.Show();
        // No frame has run since the two Show calls, so entries are made when showing starts, in
        // call order, and not when the fade ends.
        Assert.Equal(new[] { store, wardrobe }, GameManager.ActiveViews);
        Assert.Same(wardrobe, c.Stack.Top);
        Assert.False(GameManager.CanShowPopup);
        // The HUD goes once, however many screens cover it.
        Assert.Equal(new[] { "hide" }, c.Hud);

        // With newestFirst the wardrobe closes and the store is left, otherwise the reverse, so an
        // entry must come out of either end of the list without disturbing the other.
        var (first, second) = newestFirst ? (wardrobe, store) : (store, wardrobe);
        first.Hide();
        c.Settle();
        Assert.Equal(new[] { second }, GameManager.ActiveViews);
        Assert.Equal(new[] { "hide" }, c.Hud);
        // The remaining screen covers the HUD too, so closing the first one must not journal a
        // "show".
        Assert.True(c.Stack.HudCovered);

        second.Hide();
        c.Settle();
        Assert.Empty(GameManager.ActiveViews);
        Assert.True(GameManager.CanShowPopup);
        Assert.Equal(new[] { "hide", "show" }, c.Hud);
    }

    /// <summary>
    /// UntilHiding drops the entry as Hide begins, hence false; UntilHidden keeps it until the fade
    /// is over, hence true. The HUD does not depend on this and returns at the start of the hide in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(ViewBlocking.UntilHiding, false)]
    [InlineData(ViewBlocking.UntilHidden, true)]
    public void A_closing_screen_blocks_as_marked_and_gives_the_hud_back_as_it_starts_to_hide(ViewBlocking blocking, bool openWhileHiding)
    {
        using var c = new StackCase();
        var map = c.Add("LocationChange", blocking, coversHud: true);
        map.Show();
        c.Settle();
        map.Hide();
        // Guards the next two checks: they mean something just while the fade is still running.
        Assert.True(map.IsHiding);
        Assert.Equal(openWhileHiding, GameManager.ActiveViews.Contains(map));
        Assert.Equal(new[] { "hide", "show" }, c.Hud);
        c.Settle();
        Assert.Empty(GameManager.ActiveViews);
    }

    [Theory]
    [InlineData(ViewBlocking.UntilHiding)]
    [InlineData(ViewBlocking.UntilHidden)]
    public void A_screen_shown_again_while_it_fades_out_is_open_once_and_keeps_the_hud_away(ViewBlocking blocking)
    {
        using var c = new StackCase();
        var store = c.Add("Store", blocking, coversHud: true);
        store.Show();
        c.Settle();
        store.Hide();
        // Three frames of 0.02 s are 0.06 s, short enough that the view is still fading out when
        // it is shown again.
        c.F.Idle(3, 0.02f);
        store.Show();
        Assert.True(store.IsShowing);
        Assert.Equal(new[] { store }, GameManager.ActiveViews);
        // Runs past the moment the interrupted fade would have ended; a late "hidden" from it must
        // not remove the entry.
        c.Settle();
        Assert.Equal(new[] { store }, GameManager.ActiveViews);
        Assert.Equal(new[] { "hide", "show", "hide" }, c.Hud);
    }

    [Fact]
    public void A_view_that_is_not_a_blocking_screen_is_never_open()
    {
        using var c = new StackCase();
        var panel = c.Add("GamePlay", ViewBlocking.None);
        panel.Show(instant: true);
        Assert.Empty(GameManager.ActiveViews);
        Assert.Empty(c.Hud);
    }

    [Fact]
    public void A_screen_hidden_at_once_by_its_own_show_handler_is_not_left_open()
    {
        using var c = new StackCase();
        var consent = c.Add("Consent", ViewBlocking.UntilHiding, coversHud: true);
        // One recorded true proves two things: the entry is made before ShowStarted listeners run,
        // and the handler ran once.
        var heard = new List<bool>();
        // Its handler sees itself open, then swallows the showing.
        consent.ShowStarted.AddListener(() =>
        {
            heard.Add(GameManager.ActiveViews.Contains(consent));
            consent.Hide(instant: true);
        });
        // Hide runs nested inside this Show, so whatever Show does after its listeners return must
        // not bring the entry or the HUD cover back.
        consent.Show();
        Assert.True(consent.IsHidden);
        Assert.Equal(new[] { true }, heard);
        Assert.Empty(GameManager.ActiveViews);
        Assert.False(c.Stack.HudCovered);
        Assert.Equal(new[] { "hide", "show" }, c.Hud);
    }

    [Fact]
    public void A_screen_shown_and_hidden_instantly_leaves_nothing_behind()
    {
        using var c = new StackCase();
        var popup = c.Add("Notice");
        popup.Show(instant: true);
        // There is no Settle in this test: an instant show and an instant hide must both update
        // the list within the call.
        Assert.Equal(new[] { popup }, GameManager.ActiveViews);
        popup.Hide(instant: true);
        Assert.Empty(GameManager.ActiveViews);
    }

    [Theory]
    [InlineData("detached")]
    [InlineData("unregistered")]
    public void A_screen_destroyed_while_open_leaves_the_stack_and_gives_the_hud_back(string how)
    {
        using var c = new StackCase();
        // Does not cover the HUD, so the "show" expected further down can come just from the
        // board's removal.
        var below = c.Add("Settings");
        var board = c.Add("Leaderboard", coversHud: true);
        below.Show();
        board.Show();
        c.Settle();
        // Two ways to lose a view without Hide: taking it off the canvas, or taking it out of the
        // manager. Neither waits for a frame.
        if (how == "detached") board.SetParent(null);
        else c.Views.Unregister(board);
        Assert.Equal(new[] { below }, GameManager.ActiveViews);
        Assert.Equal(new[] { "hide", "show" }, c.Hud);
        // Nothing of it comes back later.
        c.Settle();
        Assert.Equal(new[] { below }, GameManager.ActiveViews);
    }

    [Fact]
    public void A_screen_that_still_keeps_its_own_entry_is_never_doubled()
    {
        using var c = new StackCase();
        var old = c.Add("Old");
        // The view keeps the list by hand next to the stack. As the stack's entry may already be
        // there, the handler looks before adding, and one entry must result.
        old.ShowStarted.AddListener(() => { if (!GameManager.ActiveViews.Contains(old)) GameManager.ActiveViews.Add(old); });
        old.HideStarted.AddListener(() => GameManager.ActiveViews.Remove(old));
        old.Show();
        Assert.Equal(new[] { old }, GameManager.ActiveViews);
        old.Hide();
        // The view blocks until hidden, yet its own handler removes the entry as hiding starts.
        // The stack must accept that and, once settled, find nothing to remove.
        Assert.Empty(GameManager.ActiveViews);
        c.Settle();
        Assert.Empty(GameManager.ActiveViews);
        // An entry made by hand for a view the stack does not know stays the caller's.
        var loose = new UIView("GamePlay", "Loose");
        GameManager.ActiveViews.Add(loose);
        // Makes the stack add and remove an entry of its own, which shows that it edits the list
        // and does not rebuild it, as that would lose the loose one.
        old.Show(instant: true);
        old.Hide(instant: true);
        Assert.Equal(new[] { loose }, GameManager.ActiveViews);
    }

    [Fact]
    public void A_screen_marked_while_it_is_up_counts_at_once_and_unmarked_leaves()
    {
        using var c = new StackCase();
        var splash = c.Add("Splash", ViewBlocking.None);
        splash.Show(instant: true);
        Assert.Empty(GameManager.ActiveViews);
        // The view is already up, so setting the property must itself open it; no further Show
        // comes.
        splash.Blocking = ViewBlocking.UntilHidden;
        splash.CoversHud = true;
        Assert.Equal(new[] { splash }, GameManager.ActiveViews);
        Assert.Equal(new[] { "hide" }, c.Hud);
        // The HUD cover is cleared while the view still blocks. Clearing the blocking afterwards
        // must not journal a second "show".
        splash.CoversHud = false;
        splash.Blocking = ViewBlocking.None;
        Assert.Empty(GameManager.ActiveViews);
        Assert.Equal(new[] { "hide", "show" }, c.Hud);
    }

    [Fact]
    public void A_screen_already_up_when_the_stack_starts_watching_is_open()
    {
        using var c = new StackCase();
        var views = new ViewManager();
        var splash = c.F.Canvas.Add(new UIView("Common", "Splash", visible: true) { Blocking = ViewBlocking.UntilHidden });
        // Blocking and registered like the splash but not visible, so it must stay out when the
        // stack takes in the manager's views.
        var hidden = c.F.Canvas.Add(new UIView("GamePlay", "Store") { Blocking = ViewBlocking.UntilHidden });
        views.Register(splash);
        views.Register(hidden);
        // Both views were registered before this call, so the stack has to read their present
        // state; no show event will reach it.
        ViewRouting.Use(views);
        Assert.Equal(new[] { splash }, GameManager.ActiveViews);
        // The old manager's screens are no longer followed.
        c.Add("Settings").Show(instant: true);
        Assert.Equal(new[] { splash }, GameManager.ActiveViews);
        // A view registered while up is taken in as well.
        var late = c.F.Canvas.Add(new UIView("GamePlay", "Notice", visible: true) { Blocking = ViewBlocking.UntilHidden });
        views.Register(late);
        Assert.Equal(new[] { splash, late }, GameManager.ActiveViews);
    }
}

/*
 * Checks the life cycle of overlay views: showing, hiding, reversing, stacking order and lookup by
 * category and name. ViewCase registers views with a ViewManager and writes each view's four
 * events into one shared list, so a test can compare the exact order of events after driving time
 * with Idle. Some tests go through the manager and others call Show and Hide on the view itself. A
 * separate class covers the warning for an unknown view, and TestId supplies an enum for routing.
 */
using System.Numerics;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace Caremont.Tests.UI;

public class UIViewTests
{
    private sealed class ViewCase
    {
        public readonly UIFixture F = new();
        public readonly ViewManager Views = new();
        public readonly List<string> Events = new();

        /// <summary>
        /// Listeners are attached before Register, so an event raised during registration would
        /// also show up in Events. These recording listeners come first, ahead of those a test adds
        /// later.
        /// </summary>
        public UIView Add(string category, string name, ViewTransition transition = ViewTransition.FadeScale)
        {
            var v = F.Canvas.Add(new UIView(category, name, transition));
            v.ShowStarted.AddListener(() => Events.Add(name + ":ShowStarted"));
            v.Shown.AddListener(() => Events.Add(name + ":Shown"));
            v.HideStarted.AddListener(() => Events.Add(name + ":HideStarted"));
            v.Hidden.AddListener(() => Events.Add(name + ":Hidden"));
            Views.Register(v);
            return v;
        }
    }

    [Fact]
    public void Animated_show_and_hide_raise_each_event_once_in_order_and_take_their_duration()
    {
        var c = new ViewCase();
        var v = c.Add("GamePlay", "Upgrades");
        // A freshly registered view starts inactive without raising a Hidden event, as the exact
        // event list at the end confirms.
        Assert.False(v.ActiveSelf);

        c.Views.Show("GamePlay", "Upgrades");
        Assert.True(v.IsShowing);
        Assert.True(v.ActiveSelf);
        // ShowStarted is raised inside the Show call, before a frame has run; Shown has to wait
        // for the end of the animation.
        Assert.Equal(new[] { "Upgrades:ShowStarted" }, c.Events);
        c.F.Idle(10, 0.02f); // 0.2 s of 0.25
        Assert.True(v.IsShowing);
        // Three more frames bring the total to 13 * 0.02 = 0.26 s, just past the 0.25 s the
        // animation takes. Alpha and scale must then be exactly 1, with no remainder from the
        // easing.
        c.F.Idle(3, 0.02f);
        Assert.True(v.IsVisible);
        Assert.Equal(1f, v.EffectAlpha);
        Assert.Equal(Vector2.One, v.EffectScale);

        c.Views.Show("GamePlay", "Upgrades"); // already visible: nothing
        c.Views.Hide("GamePlay", "Upgrades");
        Assert.True(v.IsHiding);
        c.F.Idle(20, 0.02f);
        Assert.True(v.IsHidden);
        Assert.False(v.ActiveSelf);
        // Extra frames after the end would reveal an event raised a second time.
        c.F.Idle(5);
        Assert.Equal(new[] { "Upgrades:ShowStarted", "Upgrades:Shown", "Upgrades:HideStarted", "Upgrades:Hidden" }, c.Events);
    }

    [Fact]
    public void Instant_show_and_hide_complete_in_the_call()
    {
        var c = new ViewCase();
        var v = c.Add("Common", "Splash");
        c.Views.Show("Common", "Splash", instant: true);
        Assert.True(v.IsVisible);
        c.Views.Hide("Common", "Splash", instant: true);
        Assert.True(v.IsHidden);
        Assert.False(v.ActiveSelf);
        // Hiding a view that is already hidden adds no events: the list still has one HideStarted
        // and one Hidden.
        c.Views.Hide("Common", "Splash", instant: true);
        Assert.Equal(new[] { "Splash:ShowStarted", "Splash:Shown", "Splash:HideStarted", "Splash:Hidden" }, c.Events);
    }

    [Fact]
    public void Hiding_during_a_show_reverses_from_where_it_was_without_a_shown_event()
    {
        var c = new ViewCase();
        var v = c.Add("GamePlay", "Shop", ViewTransition.Fade);
        // Fade is used so that EffectAlpha alone tells how far the transition has come.
        v.Show();
        c.F.Idle(5, 0.02f); // 40 % in
        var alphaAtTurn = v.EffectAlpha;
        v.Hide();
        // The turn must not jump. Alpha right after Hide equals alpha right before it, and starts
        // to fall with the next frame.
        Assert.Equal(alphaAtTurn, v.EffectAlpha, 4);
        c.F.Idle(1, 0.02f);
        Assert.True(v.EffectAlpha < alphaAtTurn);
        // Going back takes as long as it came: 0.1 s, not the full 0.25 s.
        c.F.Idle(4, 0.02f);
        Assert.True(v.IsHidden);
        // Enough frames for a full show to have ended, so a Shown left over from the interrupted
        // show would be caught here.
        c.F.Idle(20, 0.02f);
        Assert.Equal(new[] { "Shop:ShowStarted", "Shop:HideStarted", "Shop:Hidden" }, c.Events);

        // And the other way: a show during a hide comes back up.
        c.Events.Clear();
        v.Show(instant: true);
        v.Hide();
        // Only 0.04 s into the hide, so the view is still partly visible when Show turns it round.
        // Hidden must therefore be missing from the list, while ShowStarted and Shown are raised
        // again.
        c.F.Idle(2, 0.02f);
        v.Show();
        c.F.Idle(20, 0.02f);
        Assert.True(v.IsVisible);
        Assert.Equal(new[] { "Shop:ShowStarted", "Shop:Shown", "Shop:HideStarted", "Shop:ShowStarted", "Shop:Shown" }, c.Events);
    }

    [Fact]
    public void Instant_call_during_a_transition_finishes_it()
    {
        var c = new ViewCase();
        var v = c.Add("GamePlay", "Store");
        v.Show();
        c.F.Idle(2);
        // The instant call completes the running show instead of starting a new one: Shown
        // follows, but ShowStarted is not raised twice. The hide below works the same way.
        v.Show(instant: true);
        Assert.True(v.IsVisible);
        v.Hide();
        v.Hide(instant: true);
        Assert.True(v.IsHidden);
        Assert.Equal(new[] { "Store:ShowStarted", "Store:Shown", "Store:HideStarted", "Store:Hidden" }, c.Events);
    }

    [Fact]
    public void Animation_runs_in_real_time_with_a_long_frame_and_a_listener_may_reverse_it()
    {
        var c = new ViewCase();
        var v = c.Add("GamePlay", "Loading");
        v.Show();
        // A single frame of 5 s is 20 times the 0.25 s duration, so progress has to be capped at
        // the end for alpha to be exactly 1.
        c.F.Idle(1, 5f); // one long hitch never overshoots
        Assert.True(v.IsVisible);
        Assert.Equal(1f, v.EffectAlpha);

        var w = c.Add("GamePlay", "Box");
        // Hides the view from within its own Show call. After raising ShowStarted, Show has to
        // notice that the state has changed; if it carried on, the view would end up visible and
        // raise Shown after Hidden.
        w.ShowStarted.AddListener(() => w.Hide(instant: true));
        w.Show(instant: true);
        Assert.True(w.IsHidden);
        Assert.DoesNotContain("Box:Shown", c.Events);
    }

    [Fact]
    public void Later_shown_views_draw_and_catch_the_pointer_on_top_unless_a_higher_layer_is_there()
    {
        var c = new ViewCase();
        var a = c.Add("GamePlay", "Upgrades");
        var b = c.Add("GamePlay", "Shop");
        var header = c.Add("GamePlay", "Header");
        header.Layer = 1;
        // The stretched image gives each view something to hit at the centre of the canvas, and
        // its Parent then tells which view was hit. The header gets none, so it does not catch the
        // pointer.
        foreach (var v in new[] { a, b }) v.Add(new UIImage("bg")).Stretch();
        header.Show(true);
        b.Show(true);
        a.Show(true);
        // Children are drawn in list order, the last on top. Among layer 0 the view shown last
        // comes last, and the header stays above both although it was shown first.
        Assert.Equal(new UIElement[] { b, a, header }, c.F.Canvas.Children);
        Assert.Same(a, c.F.System.HitTest(new Vector2(640, 360))!.Parent);
        // The filter leaves out the header, which is showing on a higher layer, so the answer is
        // the topmost view of layer 0.
        Assert.Same(a, c.Views.TopView(v => v.Layer == 0));
        b.Hide(true); b.Show(true);
        Assert.Equal(new UIElement[] { a, b, header }, c.F.Canvas.Children);
        Assert.Same(b, c.Views.TopView(v => v.Layer == 0));
    }

    [Fact]
    public void A_view_shows_above_plain_elements_even_when_a_higher_layer_view_was_added_before_them()
    {
        // The game builds its no-network screen (high layer) before the HUD (a plain element):
        // an opening screen must still draw over the HUD.
        var c = new ViewCase();
        var notice = c.Add("Common", "NoNetwork");
        notice.Layer = 20;
        var hud = c.F.Canvas.Add(new UIElement("Hud"));
        var settings = c.Add("GamePlay", "Settings");
        var upgrades = c.Add("GamePlay", "Upgrades");
        var header = c.Add("GamePlay", "Header");
        header.Layer = 1;
        var banner = c.F.Canvas.Add(new UIElement("Banner"));
        // Showing a view moves it to just below the header, the layer 1 view that follows it. The
        // notice has a higher layer too but sits before the HUD, so placing the view below the
        // notice would hide it behind the HUD.
        upgrades.Show(true);
        settings.Show(true);
        // Only the views being shown change places. The notice, HUD, header and banner keep their
        // order although the notice and header are still hidden.
        Assert.Equal(new UIElement[] { notice, hud, upgrades, settings, header, banner }, c.F.Canvas.Children);
        upgrades.Hide(true); upgrades.Show(true);
        Assert.Equal(new UIElement[] { notice, hud, settings, upgrades, header, banner }, c.F.Canvas.Children);
    }

    [Fact]
    public void Routing_addresses_every_view_of_a_category_and_name_and_accepts_identifier_enums()
    {
        var c = new ViewCase();
        var one = c.Add("GamePlay", "Upgrades");
        var two = c.Add("GamePlay", "Upgrades");
        var other = c.Add("Common", "Upgrades");
        // The enum's type name gives the category and its member the view name, so this equals
        // Show("GamePlay", "Upgrades"). The result is the number of views addressed: 2, as the one
        // in Common does not match.
        Assert.Equal(2, c.Views.Show(TestId.GamePlay.Upgrades, instant: true));
        Assert.True(one.IsVisible && two.IsVisible);
        Assert.False(other.IsVisible);
        Assert.True(c.Views.IsVisible("GamePlay", "Upgrades"));
        Assert.Equal(2, c.Views.GetViews("GamePlay", "Upgrades").Count);
        c.Views.HideAll(instant: true);
        Assert.True(c.Views.IsHidden("GamePlay", "Upgrades"));
    }

    [Fact]
    public void Hiding_view_ignores_clicks_and_hidden_views_do_not_block()
    {
        var c = new ViewCase();
        var v = c.Add("GamePlay", "Investor");
        var button = v.Add(UIFixture.Button("ok", 0, 0, 200, 200));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        v.Show(true);
        // The hide is animated, so the button is still on screen when the tap comes; it is the
        // hiding state that has to stop the click.
        v.Hide();
        c.F.Tap(new Vector2(50, 50));
        Assert.Equal(0, clicks);
        // Lets the hide finish. An inactive view must no longer count as UI under the pointer, or
        // it would block input to the scene behind it.
        c.F.Idle(30);
        Assert.False(c.F.System.IsPointerOverUI(new Vector2(50, 50)));
    }
}

public class UIViewLogTests
{
    [Fact]
    public void Showing_an_unknown_view_logs_and_changes_nothing()
    {
        var sink = new CaptureLogSink();
        Log.AddFlowSink(sink);
        // Flow sinks are registered on the static Log, so the sink is removed in finally; a failed
        // assert would otherwise leave it attached.
        try
        {
            var views = new ViewManager();
            Assert.Equal(0, views.Show("GamePlay", "Nope"));
            Assert.True(sink.Contains(LogLevel.Warning, "No view GamePlay/Nope"));
        }
        finally { Log.RemoveFlowSink(sink); }
    }
}

/// <summary>
/// The nested type and its member must be spelled like the category and view name used in the
/// routing test, since the lookup is built from those names.
/// </summary>
internal static class TestId
{
    public enum GamePlay { Upgrades }
}

/*
 * Verifies how pointer and keyboard input reaches UI elements: what counts as over the UI, which
 * element is hit, and when buttons, toggles and text fields react. Tests place elements in a
 * UIFixture, play pointer steps one frame at a time and then read counters, tints or hit results.
 * Button tests share ClickCase, whose counter rises with each click event. The scene test skips
 * the fixture and feeds the scene's own input, to show that a registered input system is run by
 * the scene's tick.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;

namespace Caremont.Tests.UI;

public class UIInputTests
{
    /// <summary>
    /// Ways to put something, or nothing, at the tested point. None has no branch in the switch, so
    /// the canvas stays empty.
    /// </summary>
    public enum Blocker { None, Image, TransparentFullScreen, GroupNoRaycast, Inactive, ClippedAway, PlainContainer, TextLabel }

    [Theory]
    [InlineData(Blocker.None, false)]
    [InlineData(Blocker.Image, true)]
    [InlineData(Blocker.TransparentFullScreen, true)]
    [InlineData(Blocker.GroupNoRaycast, false)]
    [InlineData(Blocker.Inactive, false)]
    [InlineData(Blocker.ClippedAway, false)]
    [InlineData(Blocker.PlainContainer, false)]
    [InlineData(Blocker.TextLabel, false)]
    public void Pointer_is_over_UI_only_over_a_visible_raycast_blocking_element(Blocker blocker, bool over)
    {
        var f = new UIFixture();
        // Centre of the 100x100 box at (350, 250) that several cases use, so a false result there
        // comes from the case's own setting and not from a miss.
        var point = new Vector2(400, 300);
        switch (blocker)
        {
            case Blocker.Image:
                f.Canvas.Add(UIFixture.Box("img", 350, 250, 100, 100));
                break;
            case Blocker.TransparentFullScreen:
                // Colour alpha plays no part in hit testing, so an invisible full-screen image
                // still blocks.
                f.Canvas.Add(new UIImage("blocker") { Color = Color.Clear }).Stretch();
                break;
            case Blocker.GroupNoRaycast:
                // The flag covers descendants: the image inside would block on its own, as the
                // Image case shows.
                var group = f.Canvas.Add(new UIElement("group") { BlocksRaycasts = false });
                group.Stretch();
                group.Add(UIFixture.Box("img", 350, 250, 100, 100));
                break;
            case Blocker.Inactive:
                f.Canvas.Add(UIFixture.Box("img", 350, 250, 100, 100)).SetActive(false);
                break;
            case Blocker.ClippedAway:
                var clip = f.Canvas.Add(new UIElement("clip") { ClipChildren = true });
                // The clip area ends at 100, so the box starting at 350 lies wholly outside it and
                // can't be hit.
                clip.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
                clip.Add(UIFixture.Box("img", 350, 250, 100, 100));
                break;
            case Blocker.PlainContainer:
                f.Canvas.Add(new UIElement("panel")).Stretch();
                break;
            case Blocker.TextLabel:
                // Text lets the pointer through by default; the button label test below has to set
                // RaycastTarget to be hit.
                f.Canvas.Add(new UIText("label", "hello")).Stretch();
                break;
        }
        f.Move(point);
        // The first overload relies on the pointer position dispatched by Move, the second takes a
        // point directly; both must agree.
        Assert.Equal(over, f.System.IsPointerOverUI());
        Assert.Equal(over, f.System.IsPointerOverUI(point));
    }

    [Fact]
    public void Pointer_over_UI_uses_window_pixels_on_a_scaled_canvas_and_the_topmost_canvas()
    {
        var f = new UIFixture(2560, 1440);
        var img = f.Canvas.Add(UIFixture.Box("img", 100, 100, 50, 50));
        // At scale 2 the box covers 200 to 300 in the window. The point (120, 120) would be inside
        // if it were read as canvas units, so the miss shows that it isn't.
        Assert.Same(img, f.System.HitTest(new Vector2(250, 250)));
        Assert.Null(f.System.HitTest(new Vector2(120, 120)));

        // The higher sort order puts this canvas in front, so its cover wins at a point where img
        // was hit before.
        var top = new UICanvas("top") { SortOrder = 5 };
        top.SetScreenSize(2560, 1440);
        var cover = top.Add(UIFixture.Box("cover", 0, 0, 1280, 720));
        f.System.AddCanvas(top);
        Assert.Same(cover, f.System.HitTest(new Vector2(250, 250)));
    }

    [Fact]
    public void Later_siblings_and_children_are_hit_before_earlier_ones()
    {
        var f = new UIFixture();
        var back = f.Canvas.Add(UIFixture.Box("back", 0, 0, 200, 200));
        var front = f.Canvas.Add(UIFixture.Box("front", 50, 50, 100, 100));
        var child = back.Add(UIFixture.Box("child", 0, 0, 60, 60));
        // The point lies in both back (0 to 200) and front (50 to 150), and the later sibling
        // wins. At (10, 10) the child beats its parent.
        Assert.Same(front, f.System.HitTest(new Vector2(100, 100)));
        Assert.Same(child, f.System.HitTest(new Vector2(10, 10)));
        front.SetAsFirstSibling();
        // Now back is the later sibling. Its child ends at 60, so back itself is hit.
        Assert.Same(back, f.System.HitTest(new Vector2(100, 100)));
    }

    /// <summary>
    /// One button covering x 100 to 200 and y 100 to 150, with a click counter. Tests use its
    /// centre, (150, 125), as the point over it and (500, 500) as a point away from it.
    /// </summary>
    private sealed class ClickCase
    {
        public readonly UIFixture F = new();
        public readonly UIButton Button;
        public int Clicks;
        public ClickCase()
        {
            Button = F.Canvas.Add(UIFixture.Button("b", 100, 100, 100, 50));
            Button.OnClick.AddListener(() => Clicks++);
        }
    }

    [Fact]
    public void Button_clicks_on_release_over_itself_and_shows_pressed_feedback()
    {
        var c = new ClickCase();
        c.F.Press(new Vector2(150, 125));
        Assert.True(c.Button.IsPressed);
        Assert.Equal(0, c.Clicks);
        Assert.NotEqual(Color.White, c.Button.Tint);
        // Moving while held is fine as long as the release point, here (190, 140), is still inside
        // the button.
        c.F.Move(new Vector2(190, 140));
        c.F.Release(new Vector2(190, 140));
        Assert.Equal(1, c.Clicks);
        Assert.False(c.Button.IsPressed);
        Assert.Equal(c.Button.HoverTint, c.Button.Tint); // still under the pointer
    }

    public enum HoverStep { Over, Away, OverDisabled, Pressed, HiddenWhileOver, OverBehindPopup }

    [Theory]
    [InlineData(HoverStep.Over, "hover")]
    [InlineData(HoverStep.Away, "normal")]
    [InlineData(HoverStep.OverDisabled, "disabled")]
    [InlineData(HoverStep.Pressed, "pressed")]
    [InlineData(HoverStep.HiddenWhileOver, "normal")]
    [InlineData(HoverStep.OverBehindPopup, "normal")]
    public void A_button_under_the_pointer_tints_only_while_it_would_take_the_click(HoverStep step, string look)
    {
        var c = new ClickCase();
        var over = new Vector2(150, 125);
        switch (step)
        {
            case HoverStep.Over:
                c.F.Move(over);
                break;
            case HoverStep.Away:
                c.F.Move(over);
                c.F.Move(new Vector2(500, 500));
                break;
            case HoverStep.OverDisabled:
                c.Button.Interactable = false;
                c.F.Move(over);
                break;
            case HoverStep.Pressed:
                c.F.Press(over);
                break;
            case HoverStep.HiddenWhileOver:
                c.F.Move(over);
                // The button is inactive while the pointer leaves, so it must not come back still
                // wearing its hover tint.
                c.Button.SetActive(false);
                c.F.Move(new Vector2(500, 500));
                c.Button.SetActive(true);
                break;
            case HoverStep.OverBehindPopup:
                c.F.Move(over);
                c.F.Canvas.Add(new UIImage("popup")).Stretch();
                // Same position as before: the new popup has to take the hover away without the
                // pointer travelling.
                c.F.Move(over);
                break;
        }
        // One frame without events, so the look must hold when nothing moves.
        c.F.Idle(1);
        var expected = look switch
        {
            "hover" => c.Button.HoverTint,
            "disabled" => c.Button.DisabledTint,
            "pressed" => c.Button.PressedTint,
            _ => c.Button.NormalTint,
        };
        Assert.Equal(expected, c.Button.Tint);
        // Guards the cases above: if hover and normal looked alike, they would prove little.
        Assert.NotEqual(c.Button.NormalTint, c.Button.HoverTint);
    }

    [Fact]
    public void Button_press_and_release_in_one_frame_clicks_once()
    {
        var c = new ClickCase();
        // Both button edges arrive before a single dispatch, so input has to keep them as events
        // and not just the final state, which is up. The idle frames then show that the click
        // isn't repeated.
        c.F.Frame(i => { i.MovePointer(new Vector2(150, 125)); i.SetButton(PointerButton.Primary, true); i.SetButton(PointerButton.Primary, false); });
        c.F.Idle(2);
        Assert.Equal(1, c.Clicks);
    }

    [Fact]
    public void Button_release_outside_does_not_click()
    {
        var c = new ClickCase();
        c.F.Press(new Vector2(150, 125));
        c.F.Release(new Vector2(500, 500));
        Assert.Equal(0, c.Clicks);
        Assert.False(c.Button.IsPressed);
    }

    [Fact]
    public void Press_outside_and_release_over_the_button_does_not_click()
    {
        var c = new ClickCase();
        // A click needs the press to start on the button; a release over it is not enough.
        c.F.Press(new Vector2(500, 500));
        c.F.Release(new Vector2(150, 125));
        Assert.Equal(0, c.Clicks);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Non_interactable_button_or_group_does_not_click_but_still_blocks(bool disableGroup, bool disableButton)
    {
        var c = new ClickCase();
        var group = c.F.Canvas.Add(new UIElement("group"));
        group.Stretch();
        // The group is stretched over the canvas, so the button keeps its place after the move and
        // the same point still meets it.
        c.Button.SetParent(group);
        if (disableGroup) group.Interactable = false;
        if (disableButton) c.Button.Interactable = false;
        c.F.Tap(new Vector2(150, 125));
        Assert.Equal(0, c.Clicks);
        // A disabled button still absorbs the pointer, so a tap on it doesn't fall through to what
        // is behind.
        Assert.True(c.F.System.IsPointerOverUI());
        Assert.Equal(c.Button.DisabledTint, c.Button.Tint);
        // Re-enabled, it clicks again and loses the grey look.
        group.Interactable = true; c.Button.Interactable = true;
        c.F.Tap(new Vector2(150, 125));
        Assert.Equal(1, c.Clicks);
        Assert.Equal(c.Button.HoverTint, c.Button.Tint);
    }

    [Fact]
    public void Button_deactivated_while_held_does_not_click()
    {
        var c = new ClickCase();
        c.F.Press(new Vector2(150, 125));
        // Hiding the button cancels the press, so a release at the same point neither clicks nor
        // leaves it stuck as pressed.
        c.Button.SetActive(false);
        c.F.Release(new Vector2(150, 125));
        Assert.Equal(0, c.Clicks);
        Assert.False(c.Button.IsPressed);
    }

    [Fact]
    public void A_click_on_text_inside_a_button_reaches_the_button()
    {
        var c = new ClickCase();
        // The stretched label covers the button and is hit first, so the click has to climb from
        // it to its parent.
        c.Button.Add(new UIText("label", "Buy") { RaycastTarget = true }).Stretch();
        c.F.Tap(new Vector2(150, 125));
        Assert.Equal(1, c.Clicks);
    }

    [Fact]
    public void Toggle_flips_on_click_raises_its_event_and_swaps_graphics()
    {
        var f = new UIFixture();
        var t = f.Canvas.Add((UIToggle)new UIToggle("t").Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), Vector2.Zero));
        t.OnGraphic = t.Add(new UIImage("on"));
        t.OffGraphic = t.Add(new UIImage("off"));
        t.ApplyGraphics();
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);

        f.Tap(new Vector2(50, 25));
        Assert.True(t.IsOn);
        Assert.True(t.OnGraphic.ActiveSelf);
        Assert.False(t.OffGraphic.ActiveSelf);
        f.Tap(new Vector2(50, 25));
        Assert.False(t.IsOn);
        Assert.Equal(new[] { true, false }, seen);

        // Not interactable: taps are ignored, code still sets the state.
        t.Interactable = false;
        f.Tap(new Vector2(50, 25));
        Assert.False(t.IsOn);
        t.IsOn = true;
        Assert.True(t.OnGraphic.ActiveSelf);
        t.SetIsOnWithoutNotify(false);
        // Two entries come from the taps and the third from setting IsOn in code. The ignored tap
        // and SetIsOnWithoutNotify add none.
        Assert.Equal(new[] { true, false, true }, seen);
    }

    [Fact]
    public void Scene_system_dispatches_input_in_early_update_and_ticks_in_real_time()
    {
        var clock = new ManualClock();
        var scene = new Scene(clock);
        var canvas = new UICanvas();
        var button = canvas.Add(UIFixture.Button("b", 0, 0, 100, 100));
        var view = canvas.Add(new UIView("GamePlay", "Shop"));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.AddSystem(new UIInputSystem(canvas));
        // Scaled time stands still, so the click and the view below must not depend on it.
        clock.TimeScale = 0; // paused game

        // Each step opens an input frame, adds events, advances the clock and ticks. The press and
        // the release go in separate ticks.
        scene.Input.BeginFrame();
        scene.Input.MovePointer(new Vector2(50, 50));
        scene.Input.SetButton(PointerButton.Primary, true);
        clock.Advance(0.1); scene.Tick();
        scene.Input.BeginFrame();
        scene.Input.SetButton(PointerButton.Primary, false);
        clock.Advance(0.1); scene.Tick();
        Assert.Equal(1, clicks);

        view.Show();
        for (var i = 0; i < 3; i++) { scene.Input.BeginFrame(); clock.Advance(0.1); scene.Tick(); }
        Assert.True(view.IsVisible);
    }

    [Fact]
    public void Text_field_focuses_on_click_takes_typed_text_backspace_and_max_length()
    {
        var f = new UIFixture();
        var field = f.Canvas.Add((UITextField)new UITextField("name") { MaxLength = 5 }.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 40), Vector2.Zero));
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // Typing before the field has focus is dropped, not saved up for later.
        f.Frame(i => i.TypeText("ignored"));
        Assert.Equal("", field.Text);

        f.Tap(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        // The tab is filtered out, leaving "abc".
        f.Frame(i => i.TypeText("ab\tc"));
        Assert.Equal("abc", field.Text);
        // Three of five characters are used, so "de" fits and the rest is cut.
        f.Frame(i => i.TypeText("defgh"));
        Assert.Equal("abcde", field.Text);
        f.Frame(i => i.PressKey(Key.Backspace));
        Assert.Equal("abcd", field.Text);

        // Losing focus ends the edit and raises the event once with the final text, not once per
        // keystroke.
        f.Tap(new Vector2(600, 600)); // elsewhere
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "abcd" }, ended);
        f.Frame(i => i.TypeText("z"));
        Assert.Equal("abcd", field.Text);
    }
}

/*
 * Verifies that a raise layer lifts chosen elements above its dimming cover without moving them in
 * the tree. Rig builds a HUD with two buttons and adds the layer after it, so the dim covers both
 * until one is raised. Tests raise Target, then tap or build a draw list and compare click counts
 * and command order. Other stays below and shows what the dim does to everything that isn't
 * raised.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace Caremont.Tests.UI;

/// <summary>Lifting an element above a dimming overlay: drawn above it, tapped through it, put back.</summary>
public class UIRaiseLayerTests
{
    private sealed class Rig
    {
        public readonly UIFixture F = new();
        public readonly UIElement Hud;
        public readonly UIButton Target, Other;
        public readonly UIRaiseLayer Layer;
        public int TargetClicks, OtherClicks;

        public Rig()
        {
            Hud = F.Canvas.Add(new UIElement("Hud"));
            Hud.Stretch();
            Target = Hud.Add(UIFixture.Button("Target", 100, 100, 120, 60));
            // An unusual colour lets the tests find this button's command in the draw list.
            Target.Color = Color.FromHex("#123456");
            Target.Add(new UIText("Label", "go") { RaycastTarget = true }).Stretch();
            Other = Hud.Add(UIFixture.Button("Other", 400, 100, 120, 60));
            Target.OnClick.AddListener(() => TargetClicks++);
            Other.OnClick.AddListener(() => OtherClicks++);
            Layer = F.Canvas.Add(new UIRaiseLayer());
        }

        /// <summary>
        /// Read from the laid-out rect at each call, in window pixels, as the input system expects.
        /// </summary>
        public Vector2 TargetPoint => Target.ScreenRect.Center;
        public Vector2 OtherPoint => Other.ScreenRect.Center;
    }

    [Fact]
    public void A_raised_button_takes_taps_through_the_dim_and_loses_them_again_once_lowered()
    {
        var r = new Rig();
        r.F.Canvas.EnsureLayout();
        Assert.True(r.Layer.Raise(r.Target));
        r.F.Tap(r.TargetPoint);
        r.F.Tap(r.OtherPoint);
        // Other's tap landed on the dim and was swallowed.
        Assert.Equal((1, 0), (r.TargetClicks, r.OtherClicks));
        // Over the label, a child of the raised button: the button still clicks.
        Assert.Equal("Label", r.F.System.HitTest(r.TargetPoint)?.Name);

        r.Layer.Lower(r.Target);
        r.F.Tap(r.TargetPoint);
        Assert.Equal(1, r.TargetClicks);
        // Lowering the button doesn't remove the dim, so the layer itself is now what the point
        // hits.
        Assert.Same(r.Layer, r.F.System.HitTest(r.TargetPoint));
    }

    [Fact]
    public void A_raised_element_draws_once_after_the_dim_and_an_undimmed_layer_passes_taps_to_what_lies_below()
    {
        var r = new Rig();
        r.Layer.Raise(r.Target);
        var list = new DrawList();
        r.F.Canvas.BuildDrawList(list);
        var dim = -1;
        var target = new List<int>();
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Keeps the first match as the dim's index; -1 means it wasn't drawn.
            if (c.Color == r.Layer.DimColor && dim < 0) dim = i;
            if (c.Color == r.Target.Color) target.Add(i);
        }
        Assert.True(dim >= 0, "the dim is drawn");
        // One match shows that the button is skipped at its usual place in the tree and isn't
        // drawn twice.
        Assert.Single(target);
        Assert.True(target[0] > dim, "the raised button draws above the dim");

        r.Layer.Dimmed = false;
        r.F.Tap(r.OtherPoint);
        Assert.Equal(1, r.OtherClicks);
    }

    [Fact]
    public void A_dim_that_lets_world_taps_through_still_keeps_them_from_the_overlay_below_it()
    {
        var r = new Rig();
        r.Layer.LetsWorldTapsThrough = true;
        r.Layer.Raise(r.Target);
        r.F.Move(r.OtherPoint);
        // The dim isn't reported as UI, so game code may act on the tap, yet Other beneath it
        // still gets no click.
        Assert.False(r.F.System.IsPointerOverUI(), "the world gets the tap");
        r.F.Tap(r.OtherPoint);
        Assert.Equal(0, r.OtherClicks);
        Assert.True(r.F.System.IsPointerOverUI(r.TargetPoint), "the raised button is overlay");
        r.F.Press(r.OtherPoint);
        // The press follows the same rule as the hover: one that begins on such a dim doesn't
        // count as starting over the UI.
        Assert.False(r.F.System.PressStartedOverUI);
    }

    public enum Hidden { ParentInactive, ParentTransparent, ParentNoRaycast }

    /// <summary>
    /// Drawing and input are separate: an alpha of 0 on the parent hides the button but leaves it
    /// tappable, while BlocksRaycasts does the reverse. An inactive parent stops both.
    /// </summary>
    [Theory]
    [InlineData(Hidden.ParentInactive, false, false)]
    [InlineData(Hidden.ParentTransparent, false, true)]
    [InlineData(Hidden.ParentNoRaycast, true, false)]
    public void A_raised_element_keeps_its_ancestors_visibility_and_input(Hidden how, bool drawn, bool tappable)
    {
        var r = new Rig();
        r.Layer.Raise(r.Target);
        switch (how)
        {
            case Hidden.ParentInactive: r.Hud.SetActive(false); break;
            case Hidden.ParentTransparent: r.Hud.Alpha = 0; break;
            case Hidden.ParentNoRaycast: r.Hud.BlocksRaycasts = false; break;
        }
        var list = new DrawList();
        r.F.Canvas.BuildDrawList(list);
        var seen = false;
        for (var i = 0; i < list.Count; i++) seen |= list[i].Color == r.Target.Color;
        Assert.Equal(drawn, seen);
        r.F.Tap(r.TargetPoint);
        Assert.Equal(tappable ? 1 : 0, r.TargetClicks);
    }

    [Fact]
    public void Only_elements_of_the_same_tree_below_the_layer_can_be_raised_and_a_second_layer_takes_one_over()
    {
        var r = new Rig();
        var stranger = new UIButton("Stranger");
        // A button that was never added to the canvas is refused, as is the canvas itself, which
        // contains the layer.
        Assert.False(r.Layer.Raise(stranger));
        Assert.False(r.Layer.Raise(r.F.Canvas));
        var inner = r.F.Canvas.Add(new UIElement("Holder"));
        var nested = inner.Add(new UIRaiseLayer("Nested"));
        Assert.False(nested.Raise(inner), "its own ancestor");

        Assert.True(r.Layer.Raise(r.Target));
        // An element belongs to one layer at a time, so the second Raise takes Target out of the
        // first layer's list and it stays raised throughout.
        Assert.True(nested.Raise(r.Target));
        Assert.Empty(r.Layer.Raised);
        Assert.True(r.Target.IsRaised);
        nested.LowerAll();
        Assert.False(r.Target.IsRaised);
    }
}

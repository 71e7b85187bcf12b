/*
 * Checks curve evaluation against closed formulas for the four presets, and against hand-worked
 * values for curves built from explicit keys.
 */
using _Game.Scripts.Data.Core;

namespace Caremont.Tests.Data;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void Presets_match_their_formulas(float t)
    {
        Assert.Equal(3 * t * t - 2 * t * t * t, AnimationCurve.EaseInOut().Evaluate(t), 5);
        Assert.Equal(t, AnimationCurve.Linear().Evaluate(t), 5);
        Assert.Equal(t * t, AnimationCurve.EaseIn().Evaluate(t), 5);
        Assert.Equal(1 - (1 - t) * (1 - t), AnimationCurve.EaseOut().Evaluate(t), 5);
    }

    [Fact]
    public void Constant_outside_the_keys_and_hermite_between_them()
    {
        // The keys are given out of order and must be evaluated by time. At 0.25, halfway between
        // values 2 and 3 with flat tangents, Hermite interpolation gives 2.5. A single key yields
        // its value at any time.
        var c = new AnimationCurve(new Keyframe(1, 4), new Keyframe(0, 2), new Keyframe(0.5f, 3, 0, 0));
        Assert.Equal(2f, c.Evaluate(-3));
        Assert.Equal(4f, c.Evaluate(7));
        Assert.Equal(3f, c.Evaluate(0.5f));
        Assert.Equal(2.5f, c.Evaluate(0.25f), 5);
        Assert.Equal(5f, new AnimationCurve(new Keyframe(0.3f, 5)).Evaluate(0.9f));
    }
}

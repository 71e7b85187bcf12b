/*
 * Checks EaseFunctions.Evaluate across the Ease enum: exact end points, finite values in between,
 * and which curves go outside 0 to 1. AllEases pairs the enum's values with an overshoot flag and
 * feeds them to the theory, so a newly added ease is tested without touching the test body. A
 * separate fact covers input outside the unit range.
 */
using Caremont.Runtime.Tweening;

namespace Caremont.Tests.Runtime;

public class EaseTests
{
    public static TheoryData<Ease, bool> AllEases()
    {
        // An ease missing from this set is expected to stay within 0 to 1, so a new overshooting
        // curve must be listed here or the theory fails.
        var overshooting = new HashSet<Ease>
        {
            Ease.InBack, Ease.OutBack, Ease.InOutBack, Ease.InElastic, Ease.OutElastic, Ease.InOutElastic,
        };
        var data = new TheoryData<Ease, bool>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e, overshooting.Contains(e));
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_maps_0_to_0_and_1_to_1_exactly_and_only_back_and_elastic_leave_the_unit_range(Ease ease, bool overshoots)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        var min = 0f;
        var max = 1f;
        for (var i = 1; i < 1000; i++)
        {
            var v = EaseFunctions.Evaluate(ease, i / 1000f);
            Assert.True(float.IsFinite(v), $"{ease} at {i / 1000f} is {v}");
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // The 1e-4 margin keeps float rounding from counting as an overshoot.
        var leaves = min < -1e-4f || max > 1f + 1e-4f;
        Assert.Equal(overshoots, leaves);
        // Continuity near the ends: no curve jumps to its end point.
        Assert.InRange(EaseFunctions.Evaluate(ease, 1e-4f), -0.05f, 0.05f);
        Assert.InRange(EaseFunctions.Evaluate(ease, 1 - 1e-4f), 0.95f, 1.05f);
    }

    [Fact]
    public void Out_of_range_input_clamps_to_the_end_points()
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.OutBack, -3f));
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.InElastic, 7f));
        // NaN compares false with both bounds, so range checks alone could let it through; 0 is
        // the required result.
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.Linear, float.NaN));
    }
}

using Caremont.Runtime.Timing;

namespace Caremont.Tests.Timing;

public sealed class WindowPacingTests
{
    /// <summary>Frames drawn in <paramref name="seconds"/> of a loop at <paramref name="hz"/>, each frame up to <paramref name="jitter"/> late.</summary>
    private static int Draws(WindowPacing pacing, double hz, double seconds, double jitter, int seed = 1)
    {
        var rng = new Random(seed);
        var draws = 0;
        for (var i = 0; i < hz * seconds; i++)
            if (pacing.ShouldDraw(i / hz + rng.NextDouble() * jitter)) draws++;
        return draws;
    }

    [Theory]
    [InlineData(60, 0.0)]
    [InlineData(60, 0.004)]
    [InlineData(144, 0.002)]
    [InlineData(30, 0.003)]
    public void An_unfocused_window_draws_fifteen_frames_a_second_and_no_more(double hz, double jitter)
    {
        var pacing = new WindowPacing();
        pacing.SetVisibility(WindowVisibility.Unfocused);

        var draws = Draws(pacing, hz, 10, jitter);

        // At most one per slot of 1/15 s (the first slot starts at once); jitter must not cost a whole slot in three.
        Assert.InRange(draws, 140, 151);
    }

    [Theory]
    [InlineData(WindowVisibility.Focused, 600)]
    [InlineData(WindowVisibility.Hidden, 0)]
    public void Focused_draws_every_frame_and_hidden_none(WindowVisibility visibility, int expected)
    {
        var pacing = new WindowPacing();
        pacing.SetVisibility(visibility);

        Assert.Equal(expected, Draws(pacing, 60, 10, 0.003));
    }

    [Fact]
    public void Coming_back_draws_at_once()
    {
        var pacing = new WindowPacing();
        pacing.SetVisibility(WindowVisibility.Unfocused);
        Assert.True(pacing.ShouldDraw(100.0));
        Assert.False(pacing.ShouldDraw(100.017));

        pacing.SetVisibility(WindowVisibility.Hidden);
        Assert.False(pacing.ShouldDraw(100.034));
        pacing.SetVisibility(WindowVisibility.Unfocused);
        Assert.True(pacing.ShouldDraw(100.051)); // the state changed: no waiting out the old slot
        pacing.SetVisibility(WindowVisibility.Focused);
        Assert.True(pacing.ShouldDraw(100.068));
    }

    [Fact]
    public void A_stall_does_not_bring_a_burst_of_draws_after_it()
    {
        var pacing = new WindowPacing();
        pacing.SetVisibility(WindowVisibility.Unfocused);
        Assert.True(pacing.ShouldDraw(0));
        // Two seconds without a frame, then a 60 Hz loop again: the grid starts afresh.
        var draws = 0;
        for (var i = 0; i < 60; i++)
            if (pacing.ShouldDraw(2 + i / 60.0)) draws++;
        Assert.InRange(draws, 14, 16);
    }
}

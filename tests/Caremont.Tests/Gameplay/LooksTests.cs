/*
 * Checks how character looks are drawn from weighted mesh lists: rescaling weights to percentages,
 * picking by running total, and choosing a head list by the male share. Weights names its entries
 * a, b, c in order, so an expected result tells the position that was picked. FixedRandom supplies
 * one exact roll where a case depends on it, while a seeded generator serves the statistical test.
 * No scene is needed, as the tests call the configuration and pool classes directly.
 */
using _Game.Scripts.Characters.Skins;

namespace Caremont.Tests.Gameplay;

public class LooksTests
{
    private static List<MeshProbability> Weights(params float[] weights) =>
        weights.Select((w, i) => new MeshProbability(((char)('a' + i)).ToString(), w)).ToList();

    /// <summary>A generator that always answers the same fraction.</summary>
    private sealed class FixedRandom(double value) : Random
    {
        /// <summary>
        /// Only NextDouble is fixed; the other draws of the base class keep their own behaviour.
        /// </summary>
        public override double NextDouble() => value;
    }

    /// <summary>
    /// Each weight is divided by the list's total and rounded on its own, so the results need not
    /// add up to 100: eight equal weights give 12 each, 96 in all.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 1, 2 }, new float[] { 25, 25, 50 })]
    [InlineData(new float[] { 1, 2 }, new float[] { 33, 67 })] // 33.33 rounds down, 66.67 up
    [InlineData(new float[] { 1, 1, 1, 1, 1, 1, 1, 1 }, new float[] { 12, 12, 12, 12, 12, 12, 12, 12 })] // 12.5: halves to the even neighbour
    [InlineData(new float[] { 3, 1 }, new float[] { 75, 25 })]
    [InlineData(new float[] { 20, 30, 50 }, new float[] { 20, 30, 50 })] // already percentages
    [InlineData(new float[] { 0, 0 }, new float[] { 0, 0 })] // nothing to scale
    [InlineData(new float[] { 250, 0 }, new float[] { 100, 0 })]
    public void Authoring_rescales_each_list_to_percentages(float[] weights, float[] expected)
    {
        // Each call to Weights creates new entries, so rescaling one list cannot show up in
        // another.
        var pool = new CharacterTypePool
        {
            maleHeadMeshes = Weights(weights),
            femaleHeadMeshes = Weights(weights),
            bodyMeshes = Weights(weights),
        };
        var config = new CharacterSkinConfig { characterPool = { pool } };

        config.OnValueChanged();

        foreach (var list in new[] { pool.maleHeadMeshes, pool.femaleHeadMeshes, pool.bodyMeshes })
            Assert.Equal(expected, list.Select(m => m.probability));
    }

    [Fact]
    public void Without_the_automatic_update_the_weights_stay_as_authored()
    {
        var pool = new CharacterTypePool { bodyMeshes = Weights(1, 2) };
        new CharacterSkinConfig { autoUpdatePercentage = false, characterPool = { pool } }.OnValueChanged();
        Assert.Equal(new float[] { 1, 2 }, pool.bodyMeshes.Select(m => m.probability));
    }

    /// <summary>
    /// Weights 20, 30 and 50 give running totals of 20, 50 and 100. The upper bound is inclusive:
    /// 20 still picks a, and 20.01 moves on to b.
    /// </summary>
    [Theory]
    [InlineData(0f, "a")]
    [InlineData(20f, "a")]
    [InlineData(20.01f, "b")]
    [InlineData(50f, "b")]
    [InlineData(50.01f, "c")]
    [InlineData(100f, "c")]
    [InlineData(100.5f, null)] // past the total: no entry reached
    public void A_draw_takes_the_first_entry_whose_running_weight_reaches_it(float r, string? expected)
    {
        Assert.Equal(expected, CharacterSkinConfig.SelectAt(Weights(20, 30, 50), r));
    }

    [Fact]
    public void Draws_follow_the_weights_and_degenerate_lists_stay_safe()
    {
        var random = new Random(1234);
        var list = Weights(20, 30, 50);
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        const int draws = 20_000;
        for (var i = 0; i < draws; i++) counts[CharacterSkinConfig.SelectMeshByProbability(list, random)!]++;

        // With 20,000 draws, a band of 0.02 to either side is more than five standard deviations,
        // and the seed makes the run repeatable.
        Assert.InRange(counts["a"] / (double)draws, 0.18, 0.22);
        Assert.InRange(counts["b"] / (double)draws, 0.28, 0.32);
        Assert.InRange(counts["c"] / (double)draws, 0.48, 0.52);
        // All weights zero: always the first; nothing to draw from: none.
        Assert.Equal("a", CharacterSkinConfig.SelectMeshByProbability(Weights(0, 0, 0), new FixedRandom(0.7)));
        Assert.Null(CharacterSkinConfig.SelectMeshByProbability(new List<MeshProbability>(), random));
        Assert.Null(CharacterSkinConfig.SelectMeshByProbability((IReadOnlyList<MeshProbability>?)null, random));
    }

    /// <summary>
    /// The head is male when the roll is strictly below the share: 0.49 against 0.5 is, 0.5 is not.
    /// A share of 0 therefore gives no male heads, and a share of 1 gives only male ones, as
    /// NextDouble stays below 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0, "female")]
    [InlineData(1f, 0.999999, "male")] // below 1 except when exactly 1
    [InlineData(0.5f, 0.49, "male")]
    [InlineData(0.5f, 0.5, "female")]
    public void The_male_share_picks_the_head_list(float male, double roll, string expected)
    {
        var pool = new CharacterTypePool
        {
            male = male,
            maleHeadMeshes = { new MeshProbability("male", 100) },
            femaleHeadMeshes = { new MeshProbability("female", 100) },
            bodyMeshes = { new MeshProbability("body", 100) },
        };

        // Each list has a single entry, so the roll can only decide between the two head lists.
        Assert.Equal(("body", expected, (string?)null), pool.GetCharacter(new FixedRandom(roll)));
    }
}

/*
 * Tests GameRandom for repeatable sequences, value ranges and edge arguments. Draw takes one value
 * from a mix of generator methods, so comparing two of its lists compares whole sequences. The
 * generators have fixed seeds, which makes even the statistical checks give the same result on
 * each run.
 */
using Caremont.Runtime.Randomness;

namespace Caremont.Tests.Runtime;

public class GameRandomTests
{
    /// <summary>
    /// The calls run in list order and share the state of r, so a difference in one draw can shift
    /// the ones after it. Int, uint and float convert to double exactly, so the lists can be
    /// compared for equality.
    /// </summary>
    private static List<double> Draw(GameRandom r) => new()
    {
        r.Range(0, 100), r.Range(-5f, 5f), r.Value, r.InsideUnitSphere.X, r.OnUnitSphere.Y, r.InsideUnitCircle.X,
        r.Chance(0.5f) ? 1 : 0, r.Pick(new[] { 10, 20, 30 }), r.NextUInt(),
    };

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_InitState_restarts_it()
    {
        var a = Draw(new GameRandom(42));
        Assert.Equal(a, Draw(new GameRandom(42)));
        Assert.NotEqual(a, Draw(new GameRandom(43)));
        var r = new GameRandom(7);
        // Moves r away from its starting state, so InitState has something to undo.
        Draw(r);
        r.InitState(42);
        Assert.Equal(a, Draw(r));
        Assert.Equal(42, r.Seed);
    }

    [Fact]
    public void Values_stay_in_their_ranges_and_cover_them()
    {
        var r = new GameRandom(1);
        var hits = new int[6];
        for (var i = 0; i < 60_000; i++)
        {
            var n = r.Range(-2, 4);
            Assert.InRange(n, -2, 3);
            // The upper bound is exclusive, so -2 to 3 map to slots 0 to 5. Six slots share 60,000
            // draws, about 10,000 each, and the check below allows 10 percent either way.
            hits[n + 2]++;
            Assert.InRange(r.Value, 0f, 1f);
            Assert.InRange(r.Range(2f, 3f), 2f, 3f);
            Assert.True(r.InsideUnitSphere.LengthSquared() <= 1f);
            Assert.True(r.InsideUnitCircle.LengthSquared() <= 1f);
            Assert.InRange(r.OnUnitSphere.Length(), 0.9999f, 1.0001f);
        }
        Assert.All(hits, h => Assert.InRange(h, 9_000, 11_000));
        // An empty or reversed range returns its lower bound instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 1));
        Assert.Equal(int.MaxValue - 1, new GameRandom(3).Range(int.MaxValue - 1, int.MaxValue));
        // This span is 2^32 - 1, too large for an int, so a width computed in int would overflow.
        Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Chance_pick_and_shuffle_edges()
    {
        var r = new GameRandom(9);
        for (var i = 0; i < 1000; i++)
        {
            Assert.True(r.Chance(1f));
            Assert.False(r.Chance(0f));
        }
        Assert.Throws<ArgumentException>(() => r.Pick(Array.Empty<int>()));
        var list = Enumerable.Range(0, 50).ToList();
        r.Shuffle(list);
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        // Sorting restores the input exactly, which shows that no element was lost or duplicated.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
    }
}

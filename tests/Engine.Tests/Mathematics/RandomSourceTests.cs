/*
 * Checks that the seeded random source repeats its sequence, keeps its draws inside their bounds,
 * reaches both ends of them and shuffles without losing items. Most tests make their own
 * RandomSource with a fixed seed, so they give the same result on every run. The last class tests
 * Rand, whose state is shared by its callers.
 */
namespace Ironvale.Engine.Tests.Mathematics;

public class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_restarts_it()
    {
        // Mixes the three kinds of draw, 150 values in all, so a difference in how one of them
        // uses up the sequence shifts what follows.
        static List<float> Draw(RandomSource r)
        {
            var list = new List<float>();
            for (int i = 0; i < 50; i++) { list.Add(r.Value); list.Add(r.Range(-5, 9)); list.Add(r.Range(2f, 3f)); }
            return list;
        }
        var a = new RandomSource(1234);
        var first = Draw(a);
        Assert.Equal(first, Draw(new RandomSource(1234)));
        Assert.NotEqual(first, Draw(new RandomSource(1235)));
        // The source has already been drawn from, so this shows that seeding drops the old state.
        a.Seed(1234);
        Assert.Equal(first, Draw(a));
    }

    [Fact]
    public void Draws_stay_in_bounds_and_cover_them()
    {
        var r = new RandomSource(7);
        var ints = new HashSet<int>();
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            // The upper bound of an integer range is excluded, so -3 to 4 gives the seven values
            // -3 to 3, all of which must turn up.
            int n = r.Range(-3, 4);
            Assert.InRange(n, -3, 3);
            ints.Add(n);
            // The ends are given in reverse order and must still bound the result.
            float f = r.Range(10f, -10f);
            Assert.InRange(f, -10f, 10f);
            lo = MathF.Min(lo, f); hi = MathF.Max(hi, f);
            var p = r.InsideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f);
        }
        Assert.Equal(7, ints.Count);
        Assert.True(lo < -9.9f && hi > 9.9f);
        // An empty integer range returns its lower bound.
        Assert.Equal(5, r.Range(5, 5));
        // This span is wider than an int can hold, so a width computed as an int would overflow.
        Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Value_maps_the_lowest_and_highest_draws_onto_both_ends()
    {
        Assert.Equal(0f, RandomSource.ToUnit(0));
        Assert.Equal(1f, RandomSource.ToUnit(uint.MaxValue));
        // Floats just below 1 lie 2^-24 apart, which is 256 draws out of 2^32, so a draw this far
        // below the top must already give less than 1.
        Assert.True(RandomSource.ToUnit(uint.MaxValue - 256) < 1f);
    }

    [Fact]
    public void Shuffle_permutes_and_is_reproducible()
    {
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        new RandomSource(99).Shuffle(a);
        new RandomSource(99).Shuffle(b);
        Assert.Equal(a, b);
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        // Sorting brings back the full range only if no item was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
    }
}

/// <summary>
/// Rand is static, so these tests join a named collection: xUnit does not run tests of one
/// collection in parallel, and another test there can't draw between the seed and the check.
/// </summary>
[Collection(EngineStatics.Name)]
public class RandTests
{
    [Fact]
    public void Rand_Seed_makes_the_shared_source_reproducible()
    {
        Rand.Seed(42);
        var first = new[] { Rand.Value, Rand.Range(0f, 100f), Rand.Range(0, 1000) };
        Rand.Seed(42);
        Assert.Equal(first, new[] { Rand.Value, Rand.Range(0f, 100f), Rand.Range(0, 1000) });
    }
}

/*
 * Checks the seeding and the bounds of EngineRandom, a static generator that InitState restarts
 * from a given seed.
 */
using Vqz.Engine.Diagnostics;

namespace Vqz.Engine.Tests.Diagnostics;

public class RandomTests : WorldTest
{
    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        EngineRandom.InitState(7);
        var first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        EngineRandom.InitState(7);
        var second = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_negative_seed_is_refused_rather_than_drawn_as_its_absolute_value(int seed)
    {
        // A valid seed goes in first, so that the last assertion can show that a refused one
        // leaves it in place.
        EngineRandom.InitState(5);

        Assert.Throws<ArgumentOutOfRangeException>(() => EngineRandom.InitState(seed));
        Assert.Equal(5, EngineRandom.Seed);
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_bound_and_float_ranges_stay_within_both()
    {
        // With 2000 draws over three values a missing one is practically impossible, so the set
        // shows that 2 and 4 occur and 5 does not.
        var ints = Enumerable.Range(0, 2000).Select(_ => EngineRandom.Range(2, 5)).ToHashSet();
        Assert.Equal([2, 3, 4], ints.Order());
        // An empty range gives its lower bound.
        Assert.Equal(3, EngineRandom.Range(3, 3));

        for (var i = 0; i < 2000; i++)
        {
            var f = EngineRandom.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.InRange(EngineRandom.Value, 0f, 1f);
        }
    }
}

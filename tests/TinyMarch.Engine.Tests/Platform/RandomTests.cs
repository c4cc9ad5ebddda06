/*
 * Checks that the engine's static random source repeats its sequence after the same seed and keeps
 * its integers and circle points within their limits.
 */
using TinyMarch.Engine.Platform;
using EngineRandom = TinyMarch.Engine.Platform.Random;

namespace TinyMarch.Engine.Tests.Platform;

public sealed class RandomTests : EngineFixture
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        EngineRandom.InitState(42);
        var a = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        EngineRandom.InitState(42);
        var b = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        // A generator stuck on one value would pass the equality too, so the draws must also vary.
        Assert.True(a.Distinct().Count() > 10);
    }

    [Fact]
    public void Integers_stay_in_their_range_and_reach_both_ends_and_circle_points_stay_inside()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // The upper end is exclusive: -2 to 3 gives the five values -2 to 2, which 2000 draws
            // practically cannot miss.
            var v = EngineRandom.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
            var p = EngineRandom.InsideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f);
        }
        Assert.Equal(5, seen.Count);
        // An empty range returns its lower end.
        Assert.Equal(4, EngineRandom.Range(4, 4));
    }
}

/*
 * Checks that GameRandom's float and int ranges keep within their bounds and spread over them.
 */
using Quenbor.Engine;

namespace Quenbor.Tests.Engine;

public class GameRandomTests
{
    [Fact]
    public void Ranges_stay_within_their_bounds_and_reach_across_them()
    {
        // The fixed seed repeats the same draws in every run, so the spread checks cannot fail by
        // chance.
        var random = new GameRandom(7);
        var floats = Enumerable.Range(0, 10_000).Select(_ => random.Range(2f, 3f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 2f, 3f));
        Assert.True(floats.Min() < 2.01f && floats.Max() > 2.99f, $"drawn from {floats.Min()} to {floats.Max()}");

        var ints = Enumerable.Range(0, 1_000).Select(_ => random.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order()); // the upper bound is exclusive
        Assert.Equal(5, random.Range(5, 5));
    }
}

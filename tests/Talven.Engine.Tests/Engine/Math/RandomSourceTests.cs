/*
 * Checks that RandomSource repeats its draws after a new test host starts or the same seed is set
 * again. The generator is shared static state, so the order of seeding and drawing matters.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine;

public class RandomSourceTests : EngineTestBase
{
    private static int[] Draw(int count) => Enumerable.Range(0, count).Select(_ => RandomSource.Range(0, 1000)).ToArray();

    [Fact]
    public void Every_test_host_starts_the_draws_from_the_same_seed()
    {
        var first = Draw(20);
        Host.Dispose();
        using var second = new EngineTestHost();

        Assert.Equal(first, Draw(20));
    }

    [Fact]
    public void A_seed_repeats_its_draws_and_ranges_hold()
    {
        RandomSource.InitState(7);
        var first = Draw(50);
        RandomSource.InitState(7);

        Assert.Equal(first, Draw(50));
        // The integer upper bound is exclusive, so 999 is the largest draw.
        Assert.All(first, v => Assert.InRange(v, 0, 999));
        Assert.Equal(5, RandomSource.Range(5, 5));
        Assert.InRange(RandomSource.Range(0.5f, 1.5f), 0.5f, 1.5f);
    }
}

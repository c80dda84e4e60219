using Kyto.Platform.Services;

namespace Kyto.Platform.Tests.Services;

public class RandomGenTests
{
    [Fact]
    public void RangesKeepToTheirBounds()
    {
        RandomGen.Seed(7);
        float lowest = 1, highest = 0;
        var ints = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            float v = RandomGen.Value;
            Assert.InRange(v, 0f, 1f);
            lowest = Math.Min(lowest, v);
            highest = Math.Max(highest, v);
            Assert.InRange(RandomGen.Range(-2.5f, 4f), -2.5f, 4f);
            ints.Add(RandomGen.Range(3, 6));
        }
        // Spread over the whole range, and the integer upper bound is never reached.
        Assert.True(lowest < 0.01f && highest > 0.99f);
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints);
        Assert.Equal(9, RandomGen.Range(9, 9));
    }

    [Fact]
    public void TheSameSeedGivesTheSameNumbers()
    {
        RandomGen.Seed(42);
        var a = Enumerable.Range(0, 5).Select(_ => RandomGen.Value).ToArray();
        RandomGen.Seed(42);
        var b = Enumerable.Range(0, 5).Select(_ => RandomGen.Value).ToArray();
        Assert.Equal(a, b);
    }
}

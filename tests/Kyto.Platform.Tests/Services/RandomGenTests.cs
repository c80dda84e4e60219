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

    /// <summary>Pearson correlation of two equally long series.</summary>
    static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average();
        double cov = a.Zip(b, (x, y) => (x - ma) * (y - mb)).Sum();
        double va = a.Sum(x => (x - ma) * (x - ma)), vb = b.Sum(y => (y - mb) * (y - mb));
        return cov / Math.Sqrt(va * vb);
    }

    [Fact]
    public void NeighbouringSeedsGiveUnrelatedNumbers()
    {
        const int seeds = 400;
        // The first draws of seeds 1, 2, 3 … and of their neighbours, as a portrait's first choices would see them.
        double[][] draws = Enumerable.Range(0, 3).Select(_ => new double[seeds + 1]).ToArray();
        for (int s = 0; s <= seeds; s++)
        {
            RandomGen.Seed(s + 1);
            for (int k = 0; k < draws.Length; k++) draws[k][s] = RandomGen.Value;
        }
        foreach (var first in draws)
        {
            var here = first[..seeds];
            var next = first[1..];
            // Independent series of 400 stay well within ±0.2.
            Assert.InRange(Correlation(here, next), -0.2, 0.2);
            // Spread over the range, not bunched by seed.
            Assert.InRange(here.Average(), 0.4, 0.6);
        }
        Assert.InRange(Correlation(draws[0], draws[1]), -0.2, 0.2);
    }
}

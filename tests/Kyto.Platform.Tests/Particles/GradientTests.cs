/*
 * Checks the values that shape particles over their life: Gradient colours, the default size curve
 * and the MinMax range. Keys or bounds are set directly and the results of Evaluate and Draw
 * compared, with no emitter or frame loop involved. RandomGen is shared static state, so the test
 * that draws from it seeds it first.
 */
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;

namespace Kyto.Platform.Tests.Particles;

public class GradientTests
{
    /// <summary>
    /// Each row holds the keys, a time and the alpha expected there. A key is written alpha first,
    /// then time, so new(1, 0.89f) is opaque at 0.89.
    /// </summary>
    public static IEnumerable<object[]> FadeTables()
    {
        // Fade in late, out at the end (the stars and hearts).
        var late = new GradientAlphaKey[] { new(0, 0.4f), new(1, 0.89f), new(0, 1) };
        yield return new object[] { late, 0f, 0f };
        yield return new object[] { late, 0.4f, 0f };
        // Halfway between the keys at 0.4 and 0.89, hence half the alpha.
        yield return new object[] { late, 0.645f, 0.5f };
        yield return new object[] { late, 0.89f, 1f };
        yield return new object[] { late, 0.945f, 0.5f };
        yield return new object[] { late, 1f, 0f };
        // Only out at the end.
        var end = new GradientAlphaKey[] { new(1, 0.89f), new(0, 1) };
        yield return new object[] { end, 0f, 1f };
        yield return new object[] { end, 0.5f, 1f };
        // From 0.89 to 1 the alpha falls over 0.11, and 0.033 of that is left: 0.033 / 0.11 = 0.3.
        yield return new object[] { end, 0.967f, 0.3f };
        // Held at nothing for a quarter, in, then out.
        var held = new GradientAlphaKey[] { new(0, 0), new(0, 0.25f), new(1, 0.89f), new(0, 1) };
        yield return new object[] { held, 0.1f, 0f };
        yield return new object[] { held, 0.25f, 0f };
        yield return new object[] { held, 0.57f, 0.5f };
        yield return new object[] { held, 0.89f, 1f };
        // Beyond the span, and keys given out of order.
        yield return new object[] { new GradientAlphaKey[] { new(0, 1), new(1, 0) }, 1.5f, 0f };
        // Sorted by time the keys run from 1 down to 0, so a quarter of the way gives 0.75; taken
        // in the order given they would not.
        yield return new object[] { new GradientAlphaKey[] { new(0, 1), new(1, 0) }, 0.25f, 0.75f };
    }

    [Theory]
    [MemberData(nameof(FadeTables))]
    public void AlphaKeysBlendLinearlyAndHoldBeyondTheEnds(GradientAlphaKey[] keys, float t, float alpha)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(Color.White, 0)], keys);
        var c = g.Evaluate(t);
        Assert.Equal(alpha, c.A, 3);
        Assert.Equal((1f, 1f, 1f), (c.R, c.G, c.B));
    }

    [Fact]
    public void ColourKeysGiveTheRgbAndEmptyListsMeanOpaqueWhite()
    {
        var g = new Gradient();
        Assert.Equal(Color.White, g.Evaluate(0.3f));
        // The single alpha key holds at 0.5 for all times, so halfway between red and blue the
        // result is half of each at alpha 0.5.
        g.SetKeys([new(new Color(1, 0, 0, 0.1f), 0), new(new Color(0, 0, 1), 1)], [new(0.5f, 0)]);
        var mid = g.Evaluate(0.5f);
        // The colour keys' own alpha is not used.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), mid);
        // Empty lists replace the earlier keys and do not leave them in force.
        g.SetKeys([], []);
        Assert.Equal(Color.White, g.Evaluate(0.7f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.89f, 0.89f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void SizeOverLifetimeGrowsFromNothingToFullSizeByDefault(float t, float size)
    {
        var module = new SizeOverLifetimeModule();
        // The curve can be read while the module is off. Past the end it holds its last value, so
        // a time of 2 still gives 1.
        Assert.False(module.Enabled);
        Assert.Equal(size, module.Size.Evaluate(t), 5);
        Assert.Equal(1f, module.Size.MaxValue);
    }

    [Fact]
    public void MinMaxKeepsItsOrderAndAConstantTakesNoRandomNumber()
    {
        var shrinking = new MinMax(0.7f, 0.3f);
        Assert.Equal((0.7f, 0.3f, 0.3f, 0.7f), (shrinking.First, shrinking.Second, shrinking.Min, shrinking.Max));
        // Extent is the largest distance from zero, so -0.9 outweighs 0.2 and the sign is dropped.
        Assert.Equal(0.9f, new MinMax(-0.9f, 0.2f).Extent);
        MinMax constant = 3f;
        Assert.True(constant.IsConstant);

        RandomGen.Seed(3);
        float first = RandomGen.Value;
        RandomGen.Seed(3);
        Assert.Equal(3f, constant.Draw());
        // Seeding with 3 again replays the same sequence. Had the constant's Draw taken a number,
        // this would be the second value and not the first.
        Assert.Equal(first, RandomGen.Value);
        for (int i = 0; i < 200; i++) Assert.InRange(shrinking.Draw(), 0.3f, 0.7f);
    }
}

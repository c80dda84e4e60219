/*
 * Checks Easing.Apply at and beyond both ends for each member of the Ease enum, then at inner
 * points for chosen eases. A new member joins the first test by itself, but its curve is checked
 * only once it has rows of its own in the second.
 */
using Kyto.Platform.Tweens;

namespace Kyto.Platform.Tests.Tweens;

public class EasingTests
{
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_clamps_time(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0));
        Assert.Equal(1f, Easing.Apply(ease, 1));
        Assert.Equal(0f, Easing.Apply(ease, -0.5f));
        Assert.Equal(1f, Easing.Apply(ease, 1.5f));
    }

    /// <summary>
    /// The values follow from the formulas: OutCubic at 0.5 is 1 - 0.5³ = 0.875, and InOutCubic at
    /// 0.75 is 1 - 0.5³ / 2 = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5)]
    [InlineData(Ease.InQuad, 0.5f, 0.25)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125)]
    [InlineData(Ease.InOutQuart, 0.5f, 0.5)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975)]      // overshoots past the end on the way
    [InlineData(Ease.OutBounce, 0.2f, 0.3025)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125)]
    [InlineData(Ease.SmoothStep, 0.25f, 0.15625)]
    [InlineData(Ease.SmoothStep, 0.5f, 0.5)]
    [InlineData(Ease.SmootherStep, 0.25f, 0.103515625)]
    [InlineData(Ease.SmootherStep, 0.5f, 0.5)]
    public void Eases_follow_their_curves_between_the_ends(Ease ease, float t, double expected)
    {
        // The last argument compares to five decimals, since Apply works in floats.
        Assert.Equal(expected, Easing.Apply(ease, t), 5);
    }
}

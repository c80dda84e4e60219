/*
 * Turns linear progress into eased progress, keeping no state between calls. Apply settles both
 * ends itself and passes only times strictly between 0 and 1 to Curve, which picks the formula and
 * leaves the piecewise ones to InOut and OutBounce.
 */
namespace Kyto.Platform.Tweens;

/// <summary>Ease curves over normalised time: 0 maps to 0 and 1 maps to 1 exactly.</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far OutBack overshoots: the peak is about 1.1, near t = 0.58.
    /// </summary>
    private const double BackOvershoot = 1.70158;

    /// <summary>Eased progress for time t, clamped to 0..1 first. Out-back overshoots 1 on the way.</summary>
    public static float Apply(Ease ease, float t)
    {
        // Negated so that NaN also gives 0.
        if (!(t > 0))
            return 0;
        if (t >= 1)
            return 1;
        return (float)Curve(ease, t);
    }

    /// <summary>
    /// An undefined ease throws only between the ends, since Apply returns earlier at 0 and 1.
    /// </summary>
    private static double Curve(Ease ease, double t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutCubic => 1 - Math.Pow(1 - t, 3),
        Ease.InOutCubic => InOut(t, 3),
        Ease.InQuart => Math.Pow(t, 4),
        Ease.OutQuart => 1 - Math.Pow(1 - t, 4),
        Ease.InOutQuart => InOut(t, 4),
        Ease.InOutQuint => InOut(t, 5),
        Ease.OutSine => Math.Sin(t * Math.PI / 2),
        Ease.OutBack => 1 + (BackOvershoot + 1) * Math.Pow(t - 1, 3) + BackOvershoot * Math.Pow(t - 1, 2),
        Ease.OutBounce => OutBounce(t),
        Ease.SmoothStep => t * t * (3 - 2 * t),
        Ease.SmootherStep => t * t * t * (t * (6 * t - 15) + 10),
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, null),
    };

    // Power curve accelerating to the midpoint and mirrored after it.
    private static double InOut(double t, int power) =>
        t < 0.5
            ? Math.Pow(2, power - 1) * Math.Pow(t, power)
            : 1 - Math.Pow(-2 * t + 2, power) / 2;

    private static double OutBounce(double t)
    {
        // n is d squared, so the first arc reaches 1 at t = 1 / d.
        const double n = 7.5625;
        const double d = 2.75;
        if (t < 1 / d)
            return n * t * t;
        if (t < 2 / d)
        {
            // Measures t from this arc's low point: at t = 2 / d, 0.5 / d remains, giving 0.25 +
            // 0.75 = 1, where the next arc begins.
            t -= 1.5 / d;
            return n * t * t + 0.75;
        }
        if (t < 2.5 / d)
        {
            t -= 2.25 / d;
            return n * t * t + 0.9375;
        }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }
}

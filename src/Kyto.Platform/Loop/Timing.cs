namespace Kyto.Platform.Loop;

internal static class Timing
{
    // Frame times are sums of clock differences; without a little slack a wait of 0.25 s over
    // six frames of 1/24 s could miss by a rounding error and resume one frame late.
    public const double Epsilon = 1e-6;

    public static bool Reached(double elapsed, double target) => elapsed >= target - Epsilon;
}

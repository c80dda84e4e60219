namespace Kyto.Platform.Services;

/// <summary>The app's seeded random numbers: integer ranges exclude their upper bound, float ranges include it.</summary>
public static class RandomGen
{
    private static Random random = new(1);

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>min..max−1; returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>min..max inclusive.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>0..1 inclusive.</summary>
    public static float Value => (float)(random.Next(0, (1 << 24) + 1) / (double)(1 << 24));
}

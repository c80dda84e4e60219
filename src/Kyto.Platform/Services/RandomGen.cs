namespace Kyto.Platform.Services;

/// <summary>The app's seeded random numbers: integer ranges exclude their upper bound, float ranges include it.</summary>
public static class RandomGen
{
    private static Random random = new(1);

    /// <summary>Reseeds; the seed is mixed first, so neighbouring seeds (1, 2, 3 …) give unrelated sequences.</summary>
    public static void Seed(int seed) => random = new Random(Mix(seed));

    /// <summary>The SplitMix64 finaliser of the seed, folded to 32 bits; a given seed always mixes the same.</summary>
    public static int Mix(int seed)
    {
        ulong z = unchecked((ulong)seed + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return unchecked((int)(z ^ (z >> 32)));
    }

    /// <summary>min..max−1; returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>min..max inclusive.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>0..1 inclusive.</summary>
    public static float Value => (float)(random.Next(0, (1 << 24) + 1) / (double)(1 << 24));
}

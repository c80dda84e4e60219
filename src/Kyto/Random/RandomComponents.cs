using Kyto.Shell;

namespace Kyto.Random;

/// <summary>Makes the randomize button's component nameable from view definitions.</summary>
public static class RandomComponents
{
    public static void Register() => AppComponents.Register(nameof(randomize), () => new randomize());
}

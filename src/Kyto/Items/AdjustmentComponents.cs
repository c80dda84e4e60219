using Kyto.Shell;

namespace Kyto.Items;

/// <summary>Makes the adjustment panel's components nameable from view definitions.</summary>
public static class AdjustmentComponents
{
    public static void Register() => AppComponents.Register(nameof(Iris), () => new Iris());
}

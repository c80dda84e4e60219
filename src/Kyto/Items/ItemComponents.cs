using Kyto.Shell;

namespace Kyto.Items;

/// <summary>Makes the item components that view definitions place nameable.</summary>
public static class ItemComponents
{
    public static void Register()
    {
        AppComponents.Register(nameof(Pattern), () => new Pattern());
    }
}

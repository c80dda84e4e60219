using Kyto.Items;
using Kyto.Shell;

namespace Kyto.Editor;

/// <summary>Makes the editor controller and the item button nameable from view definitions.</summary>
public static class EditorComponents
{
    public static void Register()
    {
        AppComponents.Register(nameof(DressManager), () => new DressManager());
        AppComponents.Register(nameof(ShopItem), () => new ShopItem());
        AppComponents.Register(nameof(HistoryButtons), () => new HistoryButtons());
    }
}

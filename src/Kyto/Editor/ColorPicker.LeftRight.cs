using Kyto.Items;

namespace Kyto.Editor;

public sealed partial class ColorPicker
{
    public const int OptionBarChild = 4;
    public const int StripChild = 2;

    /// <summary>Shows the option bar's choice strip and returns it.</summary>
    public Iris? getLeftRight()
    {
        var panel = View.Parent;
        if (panel == null || panel.ChildCount <= OptionBarChild) return null;
        var bar = panel.GetChild(OptionBarChild);
        if (bar.ChildCount <= StripChild) return null;
        var strip = bar.GetChild(StripChild);
        strip.SetActive(true);
        return strip.GetComponent<Iris>();
    }
}

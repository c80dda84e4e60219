using Kyto.Items;

namespace Kyto.Editor;

public sealed partial class ColorPicker
{
    /// <summary>The adjustment panel's option bar and its choice strip, siblings of the picker.</summary>
    public const string OptionBarName = "options";
    public const string StripName = "choiceStrip";

    /// <summary>Shows the option bar's choice strip and returns it.</summary>
    public Iris? getLeftRight()
    {
        var panel = View.Parent;
        if (panel == null) return null;
        var strip = panel.Require(OptionBarName + "/" + StripName);
        strip.SetActive(true);
        return strip.GetComponent<Iris>();
    }
}

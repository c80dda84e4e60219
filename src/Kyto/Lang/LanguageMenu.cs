using Kyto.Platform.Services;
using Kyto.Platform.Ui;

namespace Kyto.Lang;

/// <summary>
/// Turns the options panel's language slot into the language dropdown: the slot's "caption" label
/// shows the chosen language, its inactive "template" child is the open list.
/// </summary>
public static class LanguageMenu
{
    public static Dropdown? Build(View slot, Action<int> onPicked)
    {
        var template = slot.Find("template");
        var caption = slot.Find("caption")?.GetComponent<Label>();
        if (template == null || caption == null)
        {
            Log.Warn($"language slot '{slot.Name}' has no caption or template; no language dropdown");
            return null;
        }
        var dropdown = slot.GetComponent<Dropdown>() ?? slot.AddComponent(new Dropdown());
        dropdown.CaptionLabel = caption;
        dropdown.Template = template;
        dropdown.ClearOptions();
        dropdown.AddOptions(LanguagePositions.Entries());
        dropdown.OnValueChanged.AddListener(onPicked);
        return dropdown;
    }
}

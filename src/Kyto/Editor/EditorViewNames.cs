namespace Kyto.Editor;

/// <summary>
/// Names of the editor's views in editor.json and master.json that code looks up. Paths are
/// relative to the view named in each group's comment; reordering a definition keeps them valid.
/// </summary>
public static class EditorViewNames
{
    // Under the editor root.
    public const string EditorPanel = "editorPanel";

    // Under the editor panel.
    public const string Categories = "categories";
    public const string CategoryBar = "categories/bar";
    public const string Page = "page";
    public const string Scroll = "page/scroll";
    public const string Content = "page/scroll/content";
    /// <summary>The welcome overlay, a child of <see cref="Page"/> until the first press.</summary>
    public const string Welcome = "welcome";
    public const string PhotoPanel = "photoPanel";
    public const string HelpButton = "helpButton";
    public const string OptionsButton = "optionsButton";
    public const string Language = "language";
    public const string MotionLabel = "motionLabel";
    public const string ThemeButton = "themeButton";
    public const string Help = "help";
    public const string MotionOption = "optMotion";
    public const string MotionToggle = "optMotion/toggle";
    public const string SavePanel = "savePanel";
    /// <summary>The profile button list, under <see cref="SavePanel"/>.</summary>
    public const string ProfileList = SavePanel + "/" + SavePanelList;
    public const string SavePanelList = "viewport/list";
    public const string RandomPanel = "randomPanel";
    /// <summary>The take-photo tab button, one of the five tab buttons after the tab panels.</summary>
    public const string PhotoTab = "tab_photo";

    /// <summary>A button's caption and icon (category, tab, strip and adjustment buttons).</summary>
    public const string ButtonLabel = "label";
    public const string ButtonIcon = "icon";
    /// <summary>A tab button's caption, beside its icon.</summary>
    public const string TabCaption = "caption";

    /// <summary>The template item button, under <see cref="Content"/>.</summary>
    public const string ItemTemplate = "item";

    // Under the master root.
    public const string Adjustment = "adjust";

    // Under the adjustment panel.
    public const string Cancel = "cancel";
    public const string Done = "done";
    public const string ColorPicker = "colorpicker";
    /// <summary>The two sliders of the slider group (<see cref="DressManager.SliderGroupName"/>).</summary>
    public const string SliderOne = "one";
    public const string SliderTwo = "two";
    /// <summary>The opacity slider, under the option bar (<see cref="DressManager.OptionBarName"/>).</summary>
    public const string Opacity = "opacity";
}

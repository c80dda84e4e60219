using Kyto.Editor;
using Kyto.Platform.Prefs;
using Kyto.Platform.Services;
using Kyto.Platform.Text;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Lang;

/// <summary>
/// Puts the chosen language on the editor's fixed labels (welcome overlay, category buttons,
/// option buttons, help text and the help page's tab captions), keeps the language dropdown in
/// step with the "Lang" preference and labels the adjustment panel's remove button.
/// Sits on the editor root beside the editor controller.
/// </summary>
public sealed class LanguageSupport : Behaviour
{

    private Dropdown? dropdown;

    /// <summary>The editor panel.</summary>
    private View E => View.Require(EditorViewNames.EditorPanel);

    /// <summary>The language dropdown of the options panel; null when the view has no language slot.</summary>
    public Dropdown? LanguageDropdown => dropdown;

    protected override void Awake()
    {
        if (View.Find(EditorViewNames.EditorPanel)?.Find(EditorViewNames.Language) is { } slot)
            dropdown = LanguageMenu.Build(slot, languageWrapper);
    }

    /// <summary>Lays text out with the fonts of a language (Han characters differ between Chinese and Japanese faces).</summary>
    public static void UseLanguageFonts(int lang) => TextEnvironment.LanguageHint = AllTexts.LanguageCode(lang);

    /// <summary>What the editor does when it opens: a stored language other than English is applied.</summary>
    public void ApplyStoredLanguage()
    {
        int lang = AppSettings.Lang.Read();
        if (lang == KytoLang.English) return;
        ChangeLanguage(lang);
        setLanguageDropdown(lang);
    }

    /// <summary>What the editor does once the adjustment panel is bound: label its remove button.</summary>
    public static void LabelAdjustmentPanel(View cpa)
    {
        int lang = AppSettings.Lang.Read();
        if (lang != KytoLang.English) setMaster(lang, cpa);
    }

    /// <summary>
    /// The labels the editor texts go on, in text order; an entry is null where its view is gone
    /// (the welcome overlay after the first press) or carries no label.
    /// </summary>
    public List<Label?> GetLanguageInputs()
    {
        var labels = new List<Label?>();
        var e = E;
        labels.Add(LabelOf(e.Find(EditorViewNames.Page + "/" + EditorViewNames.Welcome)));
        if (e.Find(EditorViewNames.CategoryBar) is { } bar)
            foreach (var button in bar.Children)
                labels.Add(LabelOf(button.Find(EditorViewNames.ButtonLabel)));
        labels.Add(LabelOf(e.Find(EditorViewNames.HelpButton + "/" + EditorViewNames.ButtonLabel)));
        labels.Add(LabelOf(e.Find(EditorViewNames.OptionsButton + "/" + EditorViewNames.ButtonLabel)));
        labels.Add(LabelOf(e.Find(EditorViewNames.MotionLabel)));
        labels.Add(LabelOf(e.Find(EditorViewNames.ThemeButton + "/" + EditorViewNames.ButtonLabel)));
        var help = e.Find(EditorViewNames.Help);
        labels.Add(LabelOf(help));
        // The help page's tab icons, added under the help text: each holds its caption alone.
        if (help != null)
            foreach (var icon in help.Children)
                if (icon.ChildCount > 0) labels.Add(LabelOf(icon.GetChild(0)));
        return labels;
    }

    /// <summary>Applies language <paramref name="i"/> to the editor and stores it.</summary>
    public void ChangeLanguage(int i)
    {
        if (i is < 0 or >= KytoLang.LanguageCount) return;
        UseLanguageFonts(i);
        var texts = EditorTexts.WithTabs(i);
        var labels = GetLanguageInputs();
        for (int j = 0; j < labels.Count && j < texts.Length; j++)
        {
            var label = labels[j];
            if (label == null) continue;
            // The help page's tab captions are underlined.
            label.Text = j > EditorTexts.HelpText ? Underline(texts[j]) : texts[j];
        }
        RelabelTabs(KytoLang.TabDescriptors(i));
        var store = PreferenceStore.Shared;
        AppSettings.Lang.Write(store, i);
        store.Save();
        if (View.GetComponent<DressManager>()?.cpa is { } cpa)
            setMaster(i, cpa.View);
    }

    /// <summary>Shows language <paramref name="i"/> in the dropdown without applying it again.</summary>
    public void setLanguageDropdown(int i) => dropdown?.SetValueWithoutNotify(LanguagePositions.PositionOf(i));

    /// <summary>The dropdown's change action: <paramref name="position"/> is the entry picked.</summary>
    public void languageWrapper(int position)
    {
        Log.Debug($"Language: dropdown entry {position} picked");
        ChangeLanguage(LanguagePositions.IndexOf(position));
    }

    /// <summary>Labels the remove button of the adjustment panel that holds the colour picker <paramref name="cpa"/>.</summary>
    public static void setMaster(int i, View cpa)
    {
        var label = LabelOf(cpa.Parent?.Find(DressManager.OptionBarName + "/" + DressManager.RemoveButtonName + "/" + EditorViewNames.ButtonLabel));
        if (label != null) label.Text = EditorTexts.Remove(i);
    }

    // The tab buttons carry their captions too (under the icon); they speak the language as well.
    private void RelabelTabs(string[] captions)
    {
        var tabs = E.GetComponent<TabManager>()?.buttons;
        if (tabs == null) return;
        for (int k = 0; k < tabs.Length && k < captions.Length; k++)
            if (LabelOf(tabs[k].View.Find(EditorViewNames.TabCaption)) is { } caption) caption.Text = captions[k];
    }

    public static string Underline(string text) => "<u>" + text + "</u>";

    private static Label? LabelOf(View? v) => v?.GetComponent<Label>();
}

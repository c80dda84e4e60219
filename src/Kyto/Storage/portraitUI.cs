using Kyto.Lang;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Storage;

/// <summary>The new-portrait panel: save and notes buttons, the title, the name field and cancel.</summary>
public sealed class portraitUI : Behaviour
{
    public const string SaveName = "save", NotesName = "notes";

    private bool bound;

    public Button? SaveButton => ProfilePanel.ButtonAt(View, SaveName);
    public Button? NotesButton => ProfilePanel.ButtonAt(View, NotesName);
    public Button? CancelButton => ProfilePanel.ButtonAt(View, ProfilePanel.CancelName);
    public TextField? NameField => View.Find(ProfilePanel.NameFieldName)?.GetComponent<TextField>();

    /// <summary>The template's own binding: cancel closes the panel.</summary>
    public void Bind()
    {
        if (bound) return;
        bound = true;
        CancelButton?.OnClick.AddLayoutListener(_ => TurnOff());
    }

    /// <summary>Opens the panel for a new profile that will take slot <paramref name="p"/>.</summary>
    public void TurnOn(SaveManager sm, NotesUI nu, int p)
    {
        Bind();
        int lang = AppSettings.Lang.Read();
        ProfilePanel.SetLabel(View, SaveName, KytoLang.OK(lang));
        ProfilePanel.SetLabel(View, NotesName, ProfileTexts.AddNotes(lang));
        if (View.Find(ProfilePanel.TitleName)?.GetComponent<Label>() is { } title) title.Text = ProfileTexts.SaveTitle(lang);
        ProfilePanel.SetLabel(View, ProfilePanel.CancelName, ProfileTexts.Cancel(lang));

        var save = SaveButton;
        var notes = NotesButton;
        setButtonColors(save, notes);
        removeAllListeners(save, notes);
        var field = NameField;
        // A new portrait starts with an empty name, not the one saved last.
        field?.SetTextWithoutNotify("");
        save?.OnClick.AddListener(() =>
        {
            if (field == null) return;
            if (field.Text.Length == 0)
            {
                field.Text = ProfileTexts.NamePrompt(lang);
                return;
            }
            sm.Save(field, p, -1);
            TurnOff();
        });
        notes?.OnClick.AddListener(() => nu.TurnOn(p));
        ProfilePanel.Show(View);
    }

    public void TurnOff()
    {
        ProfilePanel.LockBelow(View, false);
        ProfilePanel.Hide(View);
    }

    public static void setButtonColors(Button? save, Button? notes) => ProfilePanel.setButtonColors(save, notes);

    public static void removeAllListeners(Button? save, Button? notes)
    {
        save?.OnClick.RemoveAllListeners();
        notes?.OnClick.RemoveAllListeners();
    }
}

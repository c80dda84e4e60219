using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Storage;

/// <summary>The profile panel: load, update and delete buttons, the notes area with its label, the name field and cancel.</summary>
public sealed class LoadUI : Behaviour
{
    public const string LoadName = "load", UpdateName = "update", DeleteName = "delete", NotesName = "notesArea";

    /// <summary>The slot shown; −1 while none.</summary>
    public int profile = -1;
    public NotesUI? nU;

    private bool bound;
    private Action<string>? renamed;

    public Button? LoadButton => ProfilePanel.ButtonAt(View, LoadName);
    public Button? UpdateButton => ProfilePanel.ButtonAt(View, UpdateName);
    public Button? DeleteButton => ProfilePanel.ButtonAt(View, DeleteName);
    public Button? CancelButton => ProfilePanel.ButtonAt(View, ProfilePanel.CancelName);
    public Label? NotesLabel => ProfilePanel.LabelOf(View.Find(NotesName));
    public TextField? NameField => View.Find(ProfilePanel.NameFieldName)?.GetComponent<TextField>();

    /// <summary>The template's own bindings: cancel closes, the notes area opens the notes editor, the name field renames.</summary>
    public void Bind()
    {
        if (bound) return;
        bound = true;
        CancelButton?.OnClick.AddLayoutListener(_ => TurnOff());
        ProfilePanel.ButtonAt(View, NotesName)?.OnClick.AddLayoutListener(_ => StartNotesEditor());
        NameField?.OnEndEdit.Add(SaveName);
    }

    public void TurnOn(int p, SaveManager sm, NotesUI notesU, Button caller)
    {
        Bind();
        nU = notesU;
        profile = -1;
        var prefs = PreferenceStore.Shared;
        int lang = AppSettings.Lang.Read(prefs);
        ProfilePanel.SetLabel(View, LoadName, ProfileTexts.Load(lang));
        ProfilePanel.SetLabel(View, UpdateName, ProfileTexts.Update(lang));
        ProfilePanel.SetLabel(View, ProfilePanel.CancelName, ProfileTexts.Cancel(lang));
        var notesLabel = NotesLabel;
        if (notesLabel != null) notesLabel.Text = prefs.GetString(ProfileKeys.Notes(p), "");
        var field = NameField;
        field?.SetTextWithoutNotify(prefs.GetString(ProfileKeys.Name(p), ""));

        var load = LoadButton;
        var update = UpdateButton;
        var delete = DeleteButton;
        var notesOk = notesU.OkButton;
        setButtonColors(load, update);
        removeAllListeners(load, update, delete, field, notesOk);

        load?.OnClick.AddListener(() =>
        {
            sm.Load(p);
            TurnOff();
        });
        update?.OnClick.AddListener(() =>
        {
            // The old records are dropped inside the save's own commit, so a failed or cut-short
            // update leaves the profile as it was.
            sm.Save(null, p, 1);
            TurnOff();
        });
        delete?.OnClick.AddListener(() => AskDelete(p, caller, lang));
        notesOk?.OnClick.AddListener(() =>
        {
            if (notesLabel != null && notesU.tmp != null) notesLabel.Text = notesU.tmp.Text;
        });
        renamed = _ =>
        {
            // The name as stored: a rename to nothing was refused and the old name stays.
            if (ProfilePanel.LabelOf(caller.View) is { } label) label.Text = prefs.GetString(ProfileKeys.Name(p), "");
        };
        field?.OnEndEdit.Add(renamed);

        profile = p;
        ProfilePanel.Show(View);
    }

    /// <summary>Deletes only once the user confirms; cancel (or Esc) keeps the profile and the panel open.</summary>
    private void AskDelete(int p, Button caller, int lang)
    {
        if (profile != p) return;
        var name = PreferenceStore.Shared.GetString(ProfileKeys.Name(p), "");
        var question = Shell.NotificationManager.Instance?.Confirm(ProfileTexts.DeleteQuestion(lang, name), ProfileTexts.Delete(lang), ProfileTexts.Cancel(lang), () =>
        {
            if (SaveManager.Delete(p))
            {
                if (caller.View != null && !caller.View.IsDestroyed) caller.View.Destroy();
            }
            else
                SaveManager.NotifyNotSaved();
            TurnOff();
        });
        if (question == null)
        {
            // Without a way to ask, nothing is deleted.
            Platform.Services.Log.Warn($"profile {p} not deleted: no question could be shown");
            return;
        }
        if (question.CancelButton is { } keep) keep.Colors = keep.Colors with { Normal = ProfilePanel.ButtonColor(), Highlighted = ProfilePanel.ButtonColor() };
    }

    public void TurnOff()
    {
        ProfilePanel.LockBelow(View, false);
        ProfilePanel.Hide(View);
    }

    /// <summary>Stores a new name for the profile shown. A blank name would free the slot, so it is refused.</summary>
    public void SaveName(string name)
    {
        if (profile == -1) return;
        var prefs = PreferenceStore.Shared;
        if (string.IsNullOrWhiteSpace(name))
        {
            NameField?.SetTextWithoutNotify(prefs.GetString(ProfileKeys.Name(profile), ""));
            return;
        }
        prefs.SetString(ProfileKeys.Name(profile), name);
        if (!prefs.Save()) SaveManager.NotifyNotSaved();
    }

    public void StartNotesEditor()
    {
        if (profile != -1) nU?.TurnOn(profile);
    }

    public static void setButtonColors(Button? load, Button? update) => ProfilePanel.setButtonColors(load, update);

    public void removeAllListeners(Button? load, Button? update, Button? delete, TextField? nameField, Button? notesOk)
    {
        load?.OnClick.RemoveAllListeners();
        update?.OnClick.RemoveAllListeners();
        delete?.OnClick.RemoveAllListeners();
        notesOk?.OnClick.RemoveAllListeners();
        if (nameField != null && renamed != null) nameField.OnEndEdit.Remove(renamed);
        renamed = null;
    }
}

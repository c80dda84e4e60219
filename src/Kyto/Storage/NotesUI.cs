/*
 * Edits one profile's notes in the preference store. LoadUI opens it through TurnOn, which fills
 * the field and then sets the slot; OK runs TurnOff, which stores the text and hides the panel
 * after a short wait.
 */
using System.Collections;
using Kyto.Lang;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Storage;

/// <summary>The notes editor: OK, the title and the notes field (<see cref="tmp"/>).</summary>
public sealed class NotesUI : Behaviour
{
    public const string OkName = "ok", FieldName = "field";

    /// <summary>The slot whose notes are edited; −1 while none is set.</summary>
    public int profile = -1;
    public TextField? tmp;

    private bool bound;

    public Button? OkButton => ProfilePanel.ButtonAt(View, OkName);

    /// <summary>The template's own binding: OK stores the notes and closes.</summary>
    public void Bind()
    {
        // TurnOn calls this at each opening; a second listener on OK would save and close twice
        // per click.
        if (bound) return;
        bound = true;
        tmp ??= View.Require(FieldName).GetComponent<TextField>();
        OkButton?.OnClick.AddLayoutListener(_ => TurnOff());
    }

    public void TurnOn(int p)
    {
        Bind();
        // With no slot set during the refill, SaveNotes returns early rather than writing under
        // the previous profile.
        profile = -1;
        tmp?.SetTextWithoutNotify(PreferenceStore.Shared.GetString(ProfileKeys.Notes(p), ""));
        int lang = AppSettings.Lang.Read();
        ProfilePanel.SetLabel(View, OkName, KytoLang.OK(lang));
        if (View.Find(ProfilePanel.TitleName)?.GetComponent<Label>() is { } title) title.Text = ProfileTexts.NotesTitle(lang);
        profile = p;
        View.SetAsLastSibling();
        ProfilePanel.Show(View);
    }

    public void SaveNotes()
    {
        if (profile == -1 || tmp == null) return;
        PreferenceStore.Shared.SetString(ProfileKeys.Notes(profile), tmp.Text);
        if (!PreferenceStore.Shared.Save()) SaveManager.NotifyNotSaved();
    }

    public void TurnOff()
    {
        // Stored before the wait, so the text doesn't depend on the routine finishing; a failed
        // save notifies, and the panel still closes.
        SaveNotes();
        StartRoutine(waitForSave());
    }

    public IEnumerator waitForSave()
    {
        // Stops further input during the 0.1 seconds before hiding.
        if (View.GetComponent<PanelGroup>() is { } group) group.Interactable = false;
        yield return new WaitSeconds(0.1f);
        ProfilePanel.Hide(View);
    }
}

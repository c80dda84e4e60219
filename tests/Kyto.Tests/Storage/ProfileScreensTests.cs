/*
 * Drives the save tab's panels as a user would and compares the list of profiles with the keys in
 * the preference store. The key SAVEn, with a literal n, holds the mark, one past the highest slot
 * taken, while SAVE0, SAVE1 and so on hold the names; a slot's records and notes start with its
 * number. A new profile takes the lowest free slot, and only one placed at the mark raises it.
 * Tests that need earlier profiles either seed the store before the tab opens or save them through
 * the fixture, and they step frames after a tap so that the panel it opens exists.
 */
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Shell;
using Kyto.Storage;

namespace Kyto.Tests.Storage;

public class ProfileScreensTests
{
    /// <summary>
    /// Compares colours as their three stored bytes, which leaves out alpha and small float
    /// differences.
    /// </summary>
    private static string Bytes(Color c) => RecordText.ColorToString(c);

    [Fact]
    public void NewProfilesFillTheFirstFreeSlotAndTheMarkOnlyGrowsAtTheTop()
    {
        var store = PreferenceStore.OpenInMemory();
        // A mark of 3 with names in slots 0 and 2 leaves slot 1 as a hole below the mark.
        store.SetInt("SAVEn", 3);
        store.SetString("SAVE0", "zero");
        store.SetString("SAVE2", "two");
        using var f = new ProfilesFixture(store).OpenSaveTab();
        Assert.Equal(["zero", "two"], f.ListLabels());
        Assert.Equal(1, SaveManager.getNext());

        f.SaveNew("one");
        Assert.Equal("one", store.GetString("SAVE1"));
        // Slot 1 lies below the mark, so filling it leaves the mark at 3.
        Assert.Equal(3, store.GetInt("SAVEn"));
        Assert.True(store.HasKey("1bh"));
        // Within a session a new profile goes to the end of the list, even though its slot 1 lies
        // between the other two.
        Assert.Equal(["zero", "two", "one"], f.ListLabels());

        // With no hole left the profile takes slot 3, the mark itself, which then moves to 4.
        f.SaveNew("three");
        Assert.Equal("three", store.GetString("SAVE3"));
        Assert.Equal(4, store.GetInt("SAVEn"));
        Assert.True(f.Dm.load!.check, "a save ends with the tick");
    }

    [Fact]
    public void AnEmptyNameIsAnsweredWithThePromptWhichTheNextTapSaves()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        f.Sm.SaveNotify();
        f.Host.Step();
        var pu = f.Sm.pu!;
        Assert.Equal("", pu.NameField!.Text);
        // The editor behind the panel is locked while the panel is open and must be released once
        // the save ends.
        Assert.False(f.Dm.EditorGroup.Interactable);

        // The first tap finds an empty field, puts the prompt into it and stores nothing; on the
        // second tap the prompt is a name like any other.
        pu.SaveButton!.OnClick.Invoke();
        f.Host.Steps(3);
        Assert.Equal("name?", pu.NameField.Text);
        Assert.False(f.Prefs.HasKey("SAVE0"));

        pu.SaveButton.OnClick.Invoke();
        f.WaitForSave();
        Assert.Equal("name?", f.Prefs.GetString("SAVE0"));
        Assert.True(f.Dm.EditorGroup.Interactable);
    }

    [Fact]
    public void TheNameFieldShowsItsLimitAsItNearsAndTheListEndsALongNameWithAnEllipsis()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        f.Sm.SaveNotify();
        f.Host.Wait(0.3);
        var field = f.Sm.pu!.NameField!;
        var counter = field.View.Find("counter")!.GetComponent<Label>()!;
        // Typed text goes to the focused field, so the field is focused by a real tap before the
        // engine sends characters.
        f.Tap(field.View);
        Assert.True(field.IsFocused);
        // Exactly 40 characters, the field's limit.
        const string name = "Sunday best with a very long name here!!";
        // At 29 characters the counter is still blank; the next one brings up 30/40 in the calm
        // colour.
        f.Host.Engine.Text(name[..29]);
        f.Host.Step();
        Assert.Equal("", counter.Text);
        f.Host.Engine.Text(name[29..30]);
        f.Host.Step();
        Assert.Equal("30/40", counter.Text);
        Assert.Equal(LimitCounter.Calm, counter.Color);
        // Sends the last 10 characters of the name and 8 more, 48 in all, so the field must drop
        // everything past 40.
        f.Host.Engine.Text(name[30..] + "and more");
        f.Host.Step();
        Assert.Equal(name, field.Text);
        Assert.Equal("40/40", counter.Text);
        Assert.Equal(LimitCounter.Reached, counter.Color);

        f.Sm.pu.SaveButton!.OnClick.Invoke();
        f.WaitForSave();
        var label = f.ListButton(name).View.GetChild(0).GetComponent<Label>()!;
        // The start stays readable and the end says that there is more.
        Assert.EndsWith(Label.Ellipsis, label.ShownText);
        Assert.StartsWith("Sunday best", label.ShownText);
        // The shortened text has to fit its label and must not start left of it; half a unit is
        // allowed for rounding.
        Assert.True(label.Layout.Fits && label.Layout.Lines[0].X >= -0.5f);
    }

    [Fact]
    public void NotesWrittenBeforeSavingBelongToTheSlotTheProfileTakes()
    {
        var store = PreferenceStore.OpenInMemory();
        // Slot 1 is named and slot 0 is free, so the notes must go to slot 0, not to the slot at
        // the mark.
        store.SetInt("SAVEn", 2);
        store.SetString("SAVE1", "kept");
        using var f = new ProfilesFixture(store).OpenSaveTab();
        f.Sm.SaveNotify();
        f.Host.Step();
        f.Sm.pu!.NotesButton!.OnClick.Invoke();
        f.Host.Step();
        var notes = f.Sm.nu!;
        Assert.Equal(notes.View.Parent!.ChildCount - 1, notes.View.GetSiblingIndex());
        notes.tmp!.Text = "red <i>scarf</i>";
        notes.OkButton!.OnClick.Invoke();
        f.Host.Wait(0.4);
        // The notes are stored under slot 0 before that slot has a name, so the save that follows
        // must choose the same slot and leave them there.
        Assert.Equal("red <i>scarf</i>", store.GetString("0NOTES"));

        f.Sm.pu.NameField!.Text = "scarf";
        f.Sm.pu.SaveButton!.OnClick.Invoke();
        f.WaitForSave();
        Assert.Equal("scarf", store.GetString("SAVE0"));

        f.ListButton("scarf").OnClick.Invoke();
        f.Host.Step();
        var label = f.Sm.lu!.NotesLabel!;
        Assert.Equal("red <i>scarf</i>", label.Text);
        // With rich text off, the tags in the notes are shown as typed and not read as styling.
        Assert.False(label.RichText);
    }

    [Fact]
    public void PanelButtonsKeepTheThemeInASoftRangeAndListButtonsTakeItAsItIs()
    {
        var store = PreferenceStore.OpenInMemory();
        store.SetInt("SAVEn", 1);
        store.SetString("SAVE0", "a");
        using var f = new ProfilesFixture(store, themeGrey: 35).OpenSaveTab();
        var listButton = f.ListButton("a");
        // The list button takes the grey of 35 unchanged, while the same grey comes out as
        // 160,100,90 on the panel's buttons below.
        Assert.Equal("35,35,35", Bytes(listButton.Colors.Normal));
        Assert.Equal("35,35,35", Bytes(listButton.Colors.Disabled));

        listButton.OnClick.Invoke();
        f.Host.Step();
        var lu = f.Sm.lu!;
        Assert.Equal("160,100,90", Bytes(lu.LoadButton!.Colors.Normal));
        Assert.Equal("160,100,90", Bytes(lu.UpdateButton!.Colors.Highlighted));
        Assert.Equal(lu.LoadButton.Colors.Pressed, lu.UpdateButton.Colors.Pressed);
        Assert.Equal(lu.LoadButton.Colors.Disabled, lu.UpdateButton.Colors.Disabled);
    }

    /// <summary>
    /// Languages 0 and 9 expect the same words; the other rows have their own.
    /// </summary>
    [Theory]
    [InlineData(0, "Load", "update", "Cancel")]
    [InlineData(3, "Загрузить", "Обновить", "Отменить")]
    [InlineData(9, "Load", "update", "Cancel")]
    [InlineData(6, "charger", "réactualiser", "Annuler")]
    [InlineData(7, "불러오기", "업데이트", "취소")]
    public void TheProfilePanelSpeaksTheStoredLanguage(int lang, string load, string update, string cancel)
    {
        var store = PreferenceStore.OpenInMemory();
        store.SetInt("SAVEn", 1);
        store.SetString("SAVE0", "a");
        using var f = new ProfilesFixture(store).OpenSaveTab();
        // Set after the tab is open but before the panel is, so the panel must read the language
        // when it opens.
        store.SetInt("Lang", lang);
        f.ListButton("a").OnClick.Invoke();
        f.Host.Step();
        var lu = f.Sm.lu!.View;
        string Text(int child) => lu.GetChild(child).GetChild(0).GetComponent<Label>()!.Text;
        // The buttons are found by position: load and update are the first two children and cancel
        // is the last, whatever lies between.
        Assert.Equal([load, update, cancel], new[] { Text(0), Text(1), Text(lu.ChildCount - 1) });
    }

    [Fact]
    public void RenamingChangesTheListButtonAtTheEndOfEditingAndABlankNameIsRefused()
    {
        var store = PreferenceStore.OpenInMemory();
        store.SetInt("SAVEn", 1);
        store.SetString("SAVE0", "old");
        using var f = new ProfilesFixture(store).OpenSaveTab();
        f.ListButton("old").OnClick.Invoke();
        f.Host.Step();
        var field = f.Sm.lu!.NameField!;
        Assert.Equal("old", field.Text);

        field.Text = "new name";
        // Changing the text alone renames nothing; the name is stored when the field loses focus.
        Assert.Equal(["old"], f.ListLabels());
        field.OnFocus();
        field.OnBlur();
        Assert.Equal("new name", store.GetString("SAVE0"));
        Assert.Equal(["new name"], f.ListLabels());

        // Spaces count as blank: the stored name stays and the field is set back to it.
        field.Text = "   ";
        field.OnFocus();
        field.OnBlur();
        Assert.Equal("new name", store.GetString("SAVE0"));
        Assert.Equal("new name", field.Text);
        Assert.Equal(["new name"], f.ListLabels());
    }

    [Fact]
    public void DeletingAMiddleProfileFreesItsSlotAndLeavesTheOthersWhereTheyAre()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        foreach (var n in new[] { "a", "b", "c" }) f.SaveNew(n);
        var store = f.Prefs;
        store.SetString("1NOTES", "notes of b");
        // A key in the older particle form also belongs to slot 1, so deleting the profile has to
        // remove it together with the notes and records.
        store.SetString("1particle_snow", " |255,255,255");
        Assert.True(store.HasKey("1HD"));

        f.ListButton("b").OnClick.Invoke();
        f.Host.Step();
        // Taken before the question is asked, so both ways of refusing can be checked against the
        // full set of keys.
        var keys = store.Keys.Order(StringComparer.Ordinal).ToList();
        // Delete asks first; its cancel, and Esc, keep the profile and the panel.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            f.Tap(f.Sm.lu!.DeleteButton!.View);
            var question = f.Question();
            Assert.NotNull(question);
            Assert.Equal("Delete the profile “b”? This cannot be undone.", question.Message!.Text);
            Assert.Equal(["Delete", "Cancel"], new[] { question.ConfirmButton!, question.CancelButton! }.Select(b => b.View.GetChild(0).GetComponent<Label>()!.Text));
            if (attempt == 0) f.Tap(question.CancelButton!.View);
            else
            {
                f.Host.Engine.Key(KeyCode.Escape);
                f.Host.Step();
            }
            Assert.Null(f.Question());
            Assert.Equal(["a", "b", "c"], f.ListLabels());
            Assert.Equal(keys, store.Keys.Order(StringComparer.Ordinal));
            // The panel below the question must work again after a refusal, or the next attempt
            // could not tap Delete.
            Assert.True(f.Sm.lu.View.GetComponent<PanelGroup>()!.Interactable);
        }
        f.Tap(f.Sm.lu!.DeleteButton!.View);
        f.Tap(f.Question()!.ConfirmButton!.View);
        f.Host.Wait(0.3);

        Assert.Null(f.Question());
        Assert.Equal(["a", "c"], f.ListLabels());
        // A leading 1 is enough to find the slot's keys here, because only slots 0 to 2 are in use
        // and no slot 10 could match.
        Assert.DoesNotContain(store.Keys, k => k.StartsWith('1') || k == "SAVE1");
        Assert.Equal("a", store.GetString("SAVE0"));
        Assert.Equal("c", store.GetString("SAVE2"));
        Assert.True(store.HasKey("0HD") && store.HasKey("2HD"));
        // The hole is in the middle, so the mark stays at 3 and the next profile goes into slot 1
        // without raising it.
        Assert.Equal(3, store.GetInt("SAVEn"));
        Assert.True(f.Dm.EditorGroup.Interactable);

        f.SaveNew("d");
        Assert.Equal("d", store.GetString("SAVE1"));
        Assert.Equal(3, store.GetInt("SAVEn"));
    }

    [Fact]
    public void UpdatingKeepsTheNameAndNotesAndDropsKindsThePortraitNoLongerWears()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        var rm = Kyto.Portrait.ResourcesManager.Instance()!;
        rm.LoadAll();
        f.Face.faceSet(rm.getSprite(Kyto.Portrait.itemType.glasses, ""), Kyto.Portrait.itemType.glasses);
        f.SaveNew("specs");
        f.Prefs.SetString("0NOTES", "round ones");
        Assert.True(f.Prefs.HasKey("0gl"));

        // Takes the glasses off after they were saved, so the update has to delete the record 0gl
        // as well as rewrite the others.
        f.Face.Remove("gl");
        f.ListButton("specs").OnClick.Invoke();
        f.Host.Step();
        f.Sm.lu!.UpdateButton!.OnClick.Invoke();
        f.WaitForSave();

        Assert.False(f.Prefs.HasKey("0gl"));
        Assert.True(f.Prefs.HasKey("0bh"));
        Assert.Equal("specs", f.Prefs.GetString("SAVE0"));
        // Notes share the slot's prefix with the records, so clearing old records must spare them.
        Assert.Equal("round ones", f.Prefs.GetString("0NOTES"));
        Assert.Equal(["specs"], f.ListLabels());
    }

    [Fact]
    public void NamesAreListedInTheOrderTheyWereSavedWhateverTheirLetters()
    {
        // Any way of sorting names (by culture or by code point) would put these in another order;
        // the app runs without culture data, so no list may depend on one.
        string[] names = ["Zoë", "ábel", "Émile", "adam", "Bob", "İpek", "ñandú"];
        using var f = new ProfilesFixture().OpenSaveTab();
        foreach (var n in names) f.SaveNew(n);
        Assert.Equal(names, f.ListLabels());
    }

    [Fact]
    public void TheListComesBackAfterARestartInSlotOrder()
    {
        // Needs a real file, since a store in memory would end with the first session.
        var dir = Directory.CreateTempSubdirectory("kyto-profiles");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.db");
            var store = PreferenceStore.Open(path);
            using (var f = new ProfilesFixture(store).OpenSaveTab())
            {
                foreach (var n in new[] { "first", "second", "third" }) f.SaveNew(n);
                f.ListButton("second").OnClick.Invoke();
                f.Host.Step();
                f.Sm.lu!.DeleteButton!.OnClick.Invoke();
                f.Host.Step();
                f.Question()!.Confirm();
                f.Host.Step();
            }
            // The fixture is already gone when the store closes, so the second session sees only
            // what reached the file.
            store.Dispose();

            var reopened = PreferenceStore.Open(path);
            try
            {
                using var g = new ProfilesFixture(reopened).OpenSaveTab();
                Assert.Equal(["first", "third"], g.ListLabels());
                Assert.Equal(3, reopened.GetInt("SAVEn"));
                // The third profile keeps slot 2: deleting the second leaves a hole and moves
                // nothing down.
                Assert.True(reopened.HasKey("2bh"));
            }
            finally { reopened.Dispose(); }
        }
        finally { dir.Delete(true); }
    }
}

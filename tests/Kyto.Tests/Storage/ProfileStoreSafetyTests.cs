/*
 * Checks that profiles and the notices about them stay right when the store is interrupted,
 * locked, read-only, damaged or holds a wrong mark. Most tests work on a real database file in a
 * folder of their own and compare the panels with what a second opening of the file finds.
 * SlotOnDisk gives one slot's state as text, Notices reads the messages on screen, and
 * CloseNotices clears them so that the next check sees only new ones. AppStore and StartupNotice
 * hold static state, which Dispose resets after each test.
 */
using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Shell;
using Kyto.Storage;
using Microsoft.Data.Sqlite;

namespace Kyto.Tests.Storage;

/// <summary>Profiles survive saves cut short, stores that cannot be written and damaged slot counters.</summary>
public sealed class ProfileStoreSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so no two of them share a folder or
    /// database file.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("kyto-store");

    private string DbPath => Path.Combine(dir.FullName, AppStore.FileName);

    /// <summary>
    /// Clears the static notice first so it cannot appear in the next test, and releases the app's
    /// store before its folder is deleted.
    /// </summary>
    public void Dispose()
    {
        StartupNotice.Pending = null;
        AppStore.Release();
        dir.Delete(true);
    }

    /// <summary>What a restart would find of one slot: its name, notes, records, face values, and the mark.</summary>
    private static string SlotOnDisk(string path, int slot)
    {
        using var store = PreferenceStore.Open(path);
        // A prefix alone is not enough: 10bh starts with 1 but belongs to slot 10, so a digit
        // after the prefix rules a key out. The mark is included because a save has to change it
        // together with the slot.
        var prefix = ProfileKeys.Slot(slot);
        bool OfSlot(string k) => k == ProfileKeys.Name(slot) || k == ProfileKeys.High
            || (k.StartsWith(prefix, StringComparison.Ordinal) && k.Length > prefix.Length && !char.IsAsciiDigit(k[prefix.Length]));
        // Reads each key as text, float and integer with a recognisable fallback for each, so the
        // snapshot needs no knowledge of which type a key holds. Ordinal order keeps two snapshots
        // comparable.
        return string.Join("\n", store.Keys.Where(OfSlot).Order(StringComparer.Ordinal)
            .Select(k => $"{k}={store.GetString(k, "~")}|{store.GetFloat(k, float.NaN)}|{store.GetInt(k, int.MinValue)}"));
    }

    [Theory]
    [InlineData("new at the mark")]
    [InlineData("new into a freed slot")]
    [InlineData("update")]
    public void ASaveCutShortAtAnyFrameLeavesTheSlotAsBeforeOrComplete(string which)
    {
        var store = PreferenceStore.Open(DbPath);
        try
        {
            using var f = new ProfilesFixture(store).OpenSaveTab();
            f.SaveNew("zero");
            int slot = 1;
            // Held back as an action, because the state before the save must be read from disk
            // first.
            Action start = () => StartNew(f, "one");
            if (which == "new into a freed slot")
            {
                f.SaveNew("one");
                f.SaveNew("two");
                f.ListButton("one").OnClick.Invoke();
                f.Host.Step();
                f.Sm.lu!.DeleteButton!.OnClick.Invoke();
                f.Question()!.Confirm();
                f.Host.Wait(0.3);
                // Left in the freed slot by an older save cut short: it must not join the new profile.
                store.SetString("1gl", "glasses|1,2,3");
                store.Save();
            }
            else if (which == "update")
            {
                slot = 0;
                store.SetString("0NOTES", "kept notes");
                store.Save();
                // The portrait must differ from the stored one, or the states before and after the
                // update would be equal and prove nothing.
                f.Face.hair.Color = Color.FromBytes(1, 2, 3);
                f.Face.VertEye = 7;
                start = () =>
                {
                    f.ListButton("zero").OnClick.Invoke();
                    f.Host.Step();
                    f.Sm.lu!.UpdateButton!.OnClick.Invoke();
                };
            }

            // Read after all preparation, so a leftover 1gl record counts as part of the earlier
            // state.
            var before = SlotOnDisk(DbPath, slot);
            start();
            // Reopening the file after each frame sees what a process killed in that frame would leave.
            var seen = new List<string> { SlotOnDisk(DbPath, slot) };
            // Collects at least four states, so the loop does not stop before the loading flag has
            // been raised, then goes on until the save ends; 30 frames bound it if it does not.
            for (int frame = 0; frame < 30 && (seen.Count < 4 || f.Dm.load!.isLoading); frame++)
            {
                f.Host.Step();
                seen.Add(SlotOnDisk(DbPath, slot));
            }
            var after = seen[^1];

            Assert.NotEqual(before, after);
            // The last state counts as the complete one, and a state that matches neither end is a
            // slot written in part.
            Assert.All(seen, state => Assert.True(state == before || state == after, $"half-written slot:\n{state}"));
            // Guards against a last state that is itself incomplete: an eye position and the hair
            // record must both be there.
            Assert.Contains($"{ProfileKeys.Record(slot, ProfileKeys.HorzEye)}=", after);
            Assert.Contains($"{ProfileKeys.Record(slot, "bh")}=", after);
            Assert.DoesNotContain("1gl=", after);
            using var reopened = PreferenceStore.Open(DbPath);
            // The fallback of -1 makes a missing mark fail too.
            Assert.True(reopened.GetInt(ProfileKeys.High, -1) > slot);
            Assert.Equal(which == "update" ? "zero" : "one", reopened.GetString(ProfileKeys.Name(slot)));
            if (which == "update")
            {
                Assert.Equal("kept notes", reopened.GetString("0NOTES"));
                Assert.Equal(7f, reopened.GetFloat("0VE"));
            }
        }
        finally { store.Dispose(); }
    }

    /// <summary>
    /// Taps save and returns without waiting for it to finish, so the caller can look at the file
    /// frame by frame.
    /// </summary>
    private static void StartNew(ProfilesFixture f, string name)
    {
        f.Sm.SaveNotify();
        f.Host.Step();
        f.Sm.pu!.NameField!.Text = name;
        f.Sm.pu.SaveButton!.OnClick.Invoke();
    }

    /// <summary>
    /// Each row gives the stored mark, the slots that have names and the slot expected next. With a
    /// mark of 1 and names in 0, 1 and 3, the next is 2: the hole is found although the mark is too
    /// low. The largest integer must not be used as a slot or counted past.
    /// </summary>
    [Theory]
    [InlineData("absent", new[] { 0, 1 }, 2)]
    [InlineData("float", new[] { 0, 1, 2 }, 3)]
    [InlineData("string", new[] { 0, 1 }, 2)]
    [InlineData("-5", new[] { 0 }, 1)]
    [InlineData("1", new[] { 0, 1, 3 }, 2)]
    [InlineData("2147483647", new[] { 0, 1 }, 2)]
    public void TheSlotCounterIsNeverTrustedOverTheNamesPresent(string stored, int[] named, int next)
    {
        var store = PreferenceStore.OpenInMemory();
        switch (stored)
        {
            case "absent": break;
            case "float": store.SetFloat(ProfileKeys.High, 3f); break;
            case "string": store.SetString(ProfileKeys.High, "2"); break;
            default: store.SetInt(ProfileKeys.High, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
        foreach (int i in named) store.SetString(ProfileKeys.Name(i), "p" + i);
        using var f = new ProfilesFixture(store).OpenSaveTab();

        Assert.Equal(named.Select(i => "p" + i), f.ListLabels());
        Assert.Equal(next, SaveManager.getNext());
        f.SaveNew("new");
        // A second save shows that the first left a usable mark. In the row with slot 3 named, the
        // first takes 2 and this one has to pass over 3.
        f.SaveNew("newer");

        Assert.Equal("new", store.GetString(ProfileKeys.Name(next)));
        Assert.All(named, i => Assert.Equal("p" + i, store.GetString(ProfileKeys.Name(i))));
        Assert.Equal(named.Length + 2, SaveManager.NamedSlots().Count);
        // The fallback of -1 fails a mark still stored as a float or a string, so saving must have
        // replaced it with an integer.
        Assert.True(store.GetInt(ProfileKeys.High, -1) > SaveManager.NamedSlots()[^1], "the mark is an integer past every named slot");
    }

    /// <summary>The messages of the notices shown anywhere, top first.</summary>
    private static List<string> Notices(ProfilesFixture f) =>
        f.Host.Engine.Stage.Roots.SelectMany(r => r.SelfAndDescendants())
            .Where(v => v.Name == NotificationManager.TemplateName && v.ActiveInHierarchy && !v.IsDestroyed)
            .Select(v => v.GetChild(0).GetComponent<Label>()!.Text).Reverse().ToList();

    /// <summary>
    /// Presses the close button, the second child of a notice. The list is made before any press,
    /// so closing one cannot disturb the search for the others.
    /// </summary>
    private static void CloseNotices(ProfilesFixture f)
    {
        f.Host.Wait(0.5);
        foreach (var notice in f.Host.Engine.Stage.Roots.SelectMany(r => r.SelfAndDescendants())
            .Where(v => v.Name == NotificationManager.TemplateName && v.ActiveInHierarchy).ToList())
            notice.GetChild(1).GetComponent<Button>()!.OnClick.Invoke();
        f.Host.Step();
    }

    [Fact]
    public void ASaveIntoALockedStoreGivesANoticeAndNoButtonAndTheNextSaveWorks()
    {
        var store = PreferenceStore.Open(DbPath);
        try
        {
            using var f = new ProfilesFixture(store).OpenSaveTab();
            f.SaveNew("zero");
            // Without pooling, disposing the connection really closes it, which rolls back the
            // open transaction and frees the lock for the second save.
            using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
            {
                other.Open();
                using var begin = other.CreateCommand();
                // Takes SQLite's write lock at once, so the app's save cannot write while this
                // connection is open.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();

                f.SaveNew("locked out");
                Assert.Equal([StoreTexts.SaveFailed(0)], Notices(f));
                Assert.False(f.Dm.load!.check, "a save that failed ends without the tick");
                Assert.Equal(["zero"], f.ListLabels());
                // The open store must not keep the name either, or the slot would look taken and a
                // later write could bring it to disk.
                Assert.False(store.HasKey("SAVE1"));
            }

            // The old notice has to go first, or the check for no notices would find it.
            CloseNotices(f);
            f.SaveNew("free again");
            Assert.Empty(Notices(f));
            Assert.Equal(["zero", "free again"], f.ListLabels());
            // The second save gets slot 1, the one the failed save had tried for.
            Assert.Contains("SAVE1=free again", SlotOnDisk(DbPath, 1));
        }
        finally { store.Dispose(); }
    }

    [Fact]
    public void AReadOnlyStoreShowsItsProfilesAndRefusesSavesAndDeletesWithANotice()
    {
        using (var writer = PreferenceStore.Open(DbPath))
        {
            writer.SetString("SAVE0", "zero");
            writer.SetInt("SAVEn", 1);
            writer.Save();
        }
        // Comparing the whole file catches any write, including one that changes no profile.
        byte[] before = File.ReadAllBytes(DbPath);
        using var store = PreferenceStore.OpenReadOnly(DbPath);
        using var f = new ProfilesFixture(store).OpenSaveTab();
        Assert.Equal(["zero"], f.ListLabels());

        f.SaveNew("nowhere");
        Assert.Equal([StoreTexts.SaveFailed(0)], Notices(f));
        Assert.Equal(["zero"], f.ListLabels());
        Assert.Equal(1, SaveManager.getNext());

        f.ListButton("zero").OnClick.Invoke();
        f.Host.Step();
        f.Sm.lu!.DeleteButton!.OnClick.Invoke();
        f.Question()!.Confirm();
        f.Host.Wait(0.3);
        Assert.Equal(["zero"], f.ListLabels());
        // The notice from the refused save is still open, so the refused delete makes two.
        Assert.Equal(2, Notices(f).Count);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    [Theory]
    [InlineData("in use")]
    [InlineData("damaged")]
    [InlineData("unreachable")]
    public void AStoreThatCannotBeUsedAsItIsIsSaidOnceAtStart(string how)
    {
        PreferenceStore? first = null;
        string expected;
        switch (how)
        {
            case "in use":
                // This store stays open until the end of the test, so the opening below finds the
                // file in use.
                first = AppStore.Open(dir.FullName).Store;
                first.SetString("SAVE0", "zero");
                first.SetInt("SAVEn", 1);
                first.Save();
                expected = StoreTexts.InUse(0);
                break;
            case "damaged":
                // 37 zero bytes lack the header SQLite expects, so the file cannot be read as a
                // database.
                File.WriteAllBytes(DbPath, new byte[37]);
                expected = StoreTexts.Recovered(0, 0, "");
                break;
            default:
                // A folder where the file should be: nothing can open it.
                Directory.CreateDirectory(DbPath);
                expected = StoreTexts.Unavailable(0);
                break;
        }
        try
        {
            var opening = AppStore.Open(dir.FullName);
            using var store = opening.Store;
            // Fixes the language to 0, the one the expected texts are made in.
            store.SetInt("Lang", 0);
            // Has to be set before the fixture is made, since the portrait screen shows the
            // pending notice when it starts.
            StartupNotice.Pending = opening.Notice;
            using var f = new ProfilesFixture(store);
            f.Host.Step();

            var shown = Assert.Single(Notices(f));
            if (how == "damaged")
            {
                // Only the start is compared, because the name of the kept file has an ending that
                // varies.
                Assert.StartsWith("The settings file was damaged. 0 entries were recovered; the damaged file is kept as prefs.db.corrupt-", shown);
                Assert.Single(Directory.GetFiles(dir.FullName, "prefs.db.corrupt-*"));
            }
            else
                Assert.Equal(expected, shown);
            // Showing the notice clears it, so a later screen does not say it again.
            Assert.Null(StartupNotice.Pending);

            Assert.NotNull(f.Face.View.GetComponent<StartupNotice>()!.Shown);
            // Taps go to the notice, not to the face below it.
            f.Host.DoubleTap(270, 800);
            f.Host.Steps(3);
            // The double tap lands on the face's area, and the editor staying unloaded shows that
            // the notice caught it.
            Assert.False(f.Host.Engine.ViewSets.IsLoaded(Kyto.Editor.DressManager.EditorViewSet));
            CloseNotices(f);
            Assert.Empty(Notices(f));
            Assert.Null(f.Face.View.GetComponent<StartupNotice>()!.Shown);
            if (how == "in use")
            {
                // The second opening can still read the first one's profiles, but its save is
                // refused with the usual notice.
                f.OpenSaveTab();
                Assert.Equal(["zero"], f.ListLabels());
                f.SaveNew("second window");
                Assert.Equal([StoreTexts.SaveFailed(0)], Notices(f));
            }
        }
        finally { first?.Dispose(); }
    }
}

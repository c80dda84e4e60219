using System.Collections;
using Kyto.Editor;
using Kyto.Lang;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Storage;

/// <summary>
/// The profiles page: keeps portraits as numbered profiles in the preference store, lists them
/// as buttons and opens the profile, new-portrait and notes panels. This file saves.
/// </summary>
public partial class SaveManager : Behaviour
{
    /// <summary>A profile button: a button whose child 0 is its label.</summary>
    public View? SaveProfile;
    /// <summary>The profile panel (<see cref="LoadUI"/>).</summary>
    public View? LoadProfile;
    /// <summary>The new-portrait panel (<see cref="portraitUI"/>).</summary>
    public View? NewProfile;
    /// <summary>The notes editor (<see cref="NotesUI"/>).</summary>
    public View? NoteEditor;

    public LoadUI? lu;
    public NotesUI? nu;
    public portraitUI? pu;

    /// <summary>Where the profile buttons go: the list inside the page's scrolling viewport.</summary>
    public View? list;

    private static PreferenceStore Prefs => PreferenceStore.Shared;

    /// <summary>Starts saving the portrait and returns at once. overwrite −1: a new profile named by <paramref name="t"/>; otherwise slot <paramref name="n"/> keeps its name and notes.</summary>
    public void Save(TextField? t, int n, int overwrite)
    {
        var name = t?.Text ?? "";
        // On the face, so a save under way finishes even when the editor closes meanwhile.
        object owner = (object?)FaceManager.Instance ?? this;
        FrameLoop.Current.Routines.Start(owner, SaveWait(name, n, overwrite));
    }

    /// <summary>The slot for a new profile: the first free one below the mark, else the mark. Never a slot that holds a name.</summary>
    public static int getNext()
    {
        int m = HighMark();
        // Stops at the first free slot, so a huge mark costs no more than the profiles there are.
        for (int i = 0; i < m; i++)
            if (Prefs.GetString(ProfileKeys.Name(i), "").Length == 0) return i;
        return m;
    }

    /// <summary>Advances the mark when <paramref name="n"/> is the slot at the mark (or above it).</summary>
    public static void setNext(int n)
    {
        if (n >= HighMark()) Prefs.SetInt(ProfileKeys.High, n + 1);
    }

    /// <summary>
    /// The mark as far as it can be trusted: the stored "SAVEn" when it is a sane integer, never
    /// below one past the highest slot that holds a name. A float, a string, a negative or a
    /// huge value is replaced by what the names say.
    /// </summary>
    public static int HighMark()
    {
        int stored = Prefs.GetInt(ProfileKeys.High, -1);
        int named = NamedSlots().LastOrDefault(-1) + 1;
        return stored is >= 0 and <= ProfileKeys.MaxSlots ? Math.Max(stored, named) : named;
    }

    /// <summary>The slots that hold a name, in order.</summary>
    public static List<int> NamedSlots()
    {
        var slots = new List<int>();
        foreach (var key in Prefs.Keys)
            if (ProfileKeys.SlotOfName(key) is int i && Prefs.GetString(key, "").Length > 0) slots.Add(i);
        slots.Sort();
        return slots;
    }

    public static string getSaveValue(itemType it, string keyItem) =>
        FaceManager.Instance is { } face ? SaveRecords.getSaveValue(face, it, keyItem) : "";

    public static string ColorToString(Color c) => RecordText.ColorToString(c);

    /// <summary>The editor's loading overlay, when the editor is open.</summary>
    private Loading? Overlay => (View.Root.GetComponent<DressManager>() ?? DressManagerOnStage())?.load;

    private static DressManager? DressManagerOnStage() =>
        ViewSets.Current.Get(DressManager.EditorViewSet)?.GetComponent<DressManager>();

    private IEnumerator SaveWait(string name, int n, int overwrite)
    {
        var face = FaceManager.Instance;
        if (face == null) yield break;
        bool isNew = overwrite == -1;
        if (isNew) n = getNext();
        var load = Overlay;
        load?.startLoading(true, 1.5f);
        // Nothing reaches the store before the one commit at the end: a save cut short anywhere
        // leaves the slot as it was, and no other save can write half of this one.
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        var numbers = new Dictionary<string, float>(StringComparer.Ordinal);
        ItemRecords(face, records);
        yield return null;
        yield return null;

        FaceValues(face, records, numbers);
        yield return null;
        yield return null;
        yield return null;

        // Another save may have taken the slot meanwhile; a name is never overwritten.
        if (isNew && Prefs.GetString(ProfileKeys.Name(n), "").Length > 0) n = getNext();
        var changes = new PreferenceChanges();
        if (isNew) changes.SetString(ProfileKeys.Name(n), name);
        // A new save clears what an interrupted or deleted profile left in the slot; an update drops kinds no longer worn.
        ReplaceRecords(changes, ProfileKeys.Slot(n), records, numbers);
        if (isNew) changes.SetInt(ProfileKeys.High, Math.Max(HighMark(), n + 1));

        bool saved = Prefs.Commit(changes);
        if (!saved)
            NotifyNotSaved();
        else if (isNew && list != null && !list.IsDestroyed && SaveProfile != null)
        {
            var button = InstantiateButton(Prefs.GetString(ProfileKeys.Name(n), ""), n);
            var theme = ThemeColor();
            button.Colors = button.Colors with { Normal = theme, Disabled = theme };
        }
        if (load != null && !load.View.IsDestroyed)
        {
            // The tick would say it worked.
            if (!saved) load.check = false;
            load.StopLoading();
        }
    }

    /// <summary>The record of every kind on the portrait, by item key; kinds without one are left out.</summary>
    public static void ItemRecords(FaceManager face, Dictionary<string, string> records)
    {
        foreach (var (it, key) in ProfileKeys.Kinds())
        {
            var value = SaveRecords.getSaveValue(face, it, key);
            if (value.Length > 0) records[key] = value;
        }
    }

    /// <summary>
    /// Puts into <paramref name="changes"/> the records under the key prefix <paramref name="slot"/>:
    /// the slot's old records dropped (kinds taken off must not come back), these written.
    /// </summary>
    public static void ReplaceRecords(PreferenceChanges changes, string slot, Dictionary<string, string> records, Dictionary<string, float> numbers)
    {
        DeleteSubstance(changes, slot);
        foreach (var (suffix, value) in records) changes.SetString(ProfileKeys.Record(slot, suffix), value);
        foreach (var (suffix, value) in numbers) changes.SetFloat(ProfileKeys.Record(slot, suffix), value);
    }

    /// <summary>The face offsets and nose size (stored as floats) and the eye and skin colours (as colour texts), by suffix.</summary>
    public static void FaceValues(FaceManager face, Dictionary<string, string> records, Dictionary<string, float> numbers)
    {
        numbers[ProfileKeys.HorzEye] = face.HorzEye;
        numbers[ProfileKeys.VertEye] = face.VertEye;
        numbers[ProfileKeys.VertNose] = face.VertNose;
        numbers[ProfileKeys.NoseSize] = face.skin[0].View.RectSize.Y - NoseHeight;
        records[ProfileKeys.Skin] = ColorToString(face.skin[1].Color);
        records[ProfileKeys.LeftIris] = ColorToString(face.leftE[1].Color);
        records[ProfileKeys.RightIris] = ColorToString(face.rightE[1].Color);
        records[ProfileKeys.LeftWhite] = ColorToString(face.leftE[0].Color);
        records[ProfileKeys.RightWhite] = ColorToString(face.rightE[0].Color);
    }

    /// <summary>Tells the user that a change did not reach the disk.</summary>
    public static void NotifyNotSaved()
    {
        var text = StoreTexts.SaveFailed(AppSettings.Lang.Read(Prefs));
        if (NotificationManager.Instance is { } notices) notices.Notify(text);
        else Platform.Services.Log.Warn(text);
    }

    /// <summary>The nose layer's height at size offset 0; its width is then <see cref="NoseWidth"/>.</summary>
    public const float NoseHeight = 304f;
    public const float NoseWidth = 349f;

    /// <summary>The stored colour theme, opaque.</summary>
    public static Color ThemeColor() => AppSettings.Theme(Prefs);
}

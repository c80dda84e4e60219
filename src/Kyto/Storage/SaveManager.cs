using System.Collections;
using Kyto.Editor;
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

    /// <summary>The slot for a new profile: the first free one below the mark, else the mark.</summary>
    public static int getNext()
    {
        int m = Math.Max(0, Prefs.GetInt(ProfileKeys.High, 0));
        for (int i = 0; i < m; i++)
            if (Prefs.GetString(ProfileKeys.Name(i), "").Length == 0) return i;
        return m;
    }

    /// <summary>Advances the mark when <paramref name="n"/> is the slot at the mark.</summary>
    public static void setNext(int n)
    {
        if (n == Prefs.GetInt(ProfileKeys.High, 0)) Prefs.SetInt(ProfileKeys.High, n + 1);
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
        var p = n;
        if (isNew)
        {
            Prefs.SetString(ProfileKeys.Name(p), name);
            // A slot left half-written by an interrupted save must not lend this portrait its old items.
            DeleteSubstance(p);
        }
        foreach (var (it, key) in ProfileKeys.Kinds())
        {
            var value = SaveRecords.getSaveValue(face, it, key);
            if (value.Length > 0) Prefs.SetString(ProfileKeys.Record(p, key), value);
        }
        yield return null;

        Prefs.Save();
        yield return null;

        Prefs.SetFloat(ProfileKeys.Record(p, ProfileKeys.HorzEye), face.HorzEye);
        Prefs.SetFloat(ProfileKeys.Record(p, ProfileKeys.VertEye), face.VertEye);
        Prefs.SetFloat(ProfileKeys.Record(p, ProfileKeys.VertNose), face.VertNose);
        Prefs.SetFloat(ProfileKeys.Record(p, ProfileKeys.NoseSize), face.skin[0].View.RectSize.Y - NoseHeight);
        Prefs.SetString(ProfileKeys.Record(p, ProfileKeys.Skin), ColorToString(face.skin[1].Color));
        Prefs.SetString(ProfileKeys.Record(p, ProfileKeys.LeftIris), ColorToString(face.leftE[1].Color));
        Prefs.SetString(ProfileKeys.Record(p, ProfileKeys.RightIris), ColorToString(face.rightE[1].Color));
        Prefs.SetString(ProfileKeys.Record(p, ProfileKeys.LeftWhite), ColorToString(face.leftE[0].Color));
        Prefs.SetString(ProfileKeys.Record(p, ProfileKeys.RightWhite), ColorToString(face.rightE[0].Color));
        yield return null;

        Prefs.Save();
        yield return null;
        yield return null;

        if (isNew)
        {
            if (list != null && !list.IsDestroyed && SaveProfile != null)
            {
                var button = InstantiateButton(Prefs.GetString(ProfileKeys.Name(p), ""), n);
                var theme = ThemeColor();
                button.Colors = button.Colors with { Normal = theme, Disabled = theme };
            }
            setNext(n);
            Prefs.Save();
        }
        if (load != null && !load.View.IsDestroyed) load.StopLoading();
    }

    /// <summary>The nose layer's height at size offset 0; its width is then <see cref="NoseWidth"/>.</summary>
    public const float NoseHeight = 304f;
    public const float NoseWidth = 349f;

    /// <summary>The stored colour theme ("themeR/G/B", absent keys read 0), opaque.</summary>
    public static Color ThemeColor() => Color.FromBytes(ThemeByte("themeR"), ThemeByte("themeG"), ThemeByte("themeB"));

    private static byte ThemeByte(string key) => (byte)Math.Clamp(Prefs.GetInt(key, 0), 0, 255);
}

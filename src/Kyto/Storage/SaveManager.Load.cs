using Kyto.Downloads;
using Kyto.Editor;
using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;
using static Kyto.Storage.RecordText;

namespace Kyto.Storage;

public partial class SaveManager
{
    /// <summary>Counts loads, so a picture still downloading for an earlier load never lands on a later one.</summary>
    private static int loadGeneration;

    /// <summary>Applies slot <paramref name="profile"/> to the portrait; pictures that must be downloaded follow when they arrive.</summary>
    public void Load(int profile)
    {
        var load = Overlay;
        load?.startLoading(false, 1.5f);
        try
        {
            // Loading is one step of the history; pictures that arrive later belong to it.
            PortraitHistory.Keep();
            int step = -1;
            ApplyRecords(PortraitRecords.FromProfile(Prefs, profile), View.Root.GetComponent<DressManager>() ?? DressManagerOnStage(),
                "profile " + ProfileKeys.Slot(profile), () => PortraitHistory.Instance?.Amend(step));
            PortraitHistory.Keep();
            step = PortraitHistory.Instance?.Position ?? -1;
            // A loaded profile is a kept edit: it is what the next start shows.
            KeptPortrait.Keep();
        }
        finally
        {
            load?.StopLoading();
        }
    }

    /// <summary>The loading itself, for callers without the profiles page.</summary>
    public static void ApplyProfile(int profile, DressManager? dm) => ApplySlot(ProfileKeys.Slot(profile), dm);

    /// <summary>Applies the records stored under the key prefix <paramref name="profile"/> (a slot number, or the kept portrait's prefix).</summary>
    public static void ApplySlot(string profile, DressManager? dm) =>
        ApplyRecords(PortraitRecords.FromProfile(Prefs, profile), dm, "profile " + profile);

    /// <summary>
    /// Puts a portrait in record form on the face: every kind is applied from its record or taken
    /// off; pictures that are not here yet are downloaded and follow when they arrive. Profiles,
    /// history steps and portrait files all load through here. <paramref name="answered"/> is
    /// called once for each picture asked for, when its download has succeeded or failed.
    /// Returns the number of pictures asked for.
    /// </summary>
    public static int ApplyRecords(PortraitRecords records, DressManager? dm, string source, Action? answered = null)
    {
        var face = FaceManager.Instance;
        var rm = ResourcesManager.Instance();
        if (face == null || rm == null) return 0;
        int asked = 0;
        rm.LoadAll();
        int generation = ++loadGeneration;
        var cantFind = CantFindNotice();
        RemakeAddedLayers(face, rm, records);

        foreach (var (it, key) in ProfileKeys.Kinds())
        {
            var record = records.Get(key);
            if (record == null)
            {
                face.Remove(key);
                continue;
            }
            // Bronzer and braces share "br": the record belongs to the kind whose picture it names.
            if (key == "br" && !SharedKeyOwner(rm, it, record, out var bronzerName))
            {
                // A braces record takes the bronzer off; braces come as a download.
                if (it == itemType.bronzer && face.getImage(key)?.Sprite?.Name == bronzerName) face.Remove(key);
                continue;
            }
            var pieces = LoadRecords.Pieces(it, record);
            if (pieces.Count == 0)
            {
                Log.Warn($"{source}: the record of \"{key}\" is empty; the kind is left off");
                face.Remove(key);
                continue;
            }
            Sprite? picture;
            try
            {
                picture = LoadRecords.getLegacySprite(rm, it, pieces);
                if (picture == null && !LoadRecords.NeedsNoPicture(it))
                {
                    if (Fetch(face, dm, it, pieces, generation, cantFind, answered)) asked++;
                    continue;
                }
                Apply(face, dm, it, key, pieces, picture, cantFind);
            }
            catch (Exception e)
            {
                // One damaged record must not stop the rest of the portrait from loading.
                Log.Warn($"{source}: the record of \"{key}\" could not be applied ({e.Message})");
            }
        }

        face.HorzEye = RecordLimits.Offset(records.Float(ProfileKeys.HorzEye));
        face.VertEye = RecordLimits.Offset(records.Float(ProfileKeys.VertEye));
        face.VertNose = RecordLimits.Offset(records.Float(ProfileKeys.VertNose));
        float s = records.Float(ProfileKeys.NoseSize);
        face.skin[0].View.SetSize(RecordLimits.Size(new(s + NoseWidth, s + NoseHeight), new(NoseWidth, NoseHeight)));
        face.leftE[1].Color = ColorAt(records.Colour(ProfileKeys.LeftIris), 0, face.leftE[1].Color);
        face.rightE[1].Color = ColorAt(records.Colour(ProfileKeys.RightIris), 0, face.rightE[1].Color);
        face.leftE[0].Color = ColorAt(records.Colour(ProfileKeys.LeftWhite), 0, face.leftE[0].Color);
        face.rightE[0].Color = ColorAt(records.Colour(ProfileKeys.RightWhite), 0, face.rightE[0].Color);
        DressManager.changeSkin(ColorAt(records.Colour(ProfileKeys.Skin), 0, face.skin[1].Color), Color.White, false);
        // The offsets place eyes, brows, nose and mouth from the face's base pose, not from where the last portrait left them.
        face.Repose();
        return asked;
    }

    /// <summary>
    /// Takes off the added layers that the profile leaves out or puts back from built-in pictures,
    /// so the loop makes them afresh in kind order and they stack as in the saved portrait, whatever
    /// the portrait on screen had. Layers waiting for a download stay until their picture comes.
    /// </summary>
    private static void RemakeAddedLayers(FaceManager face, ResourcesManager rm, PortraitRecords records)
    {
        var defaults = KytoUtils.getDefaultItems();
        foreach (var (it, key) in ProfileKeys.Kinds())
        {
            if (defaults.Contains(key) || key == FaceManager.BlushKey || face.xtraStuff.GetValueOrDefault(key) is not { View.IsDestroyed: false }) continue;
            // Without a record it comes off anyway: now, so it cannot decide where the others go.
            if (records.Get(key) is not { } record)
            {
                face.Remove(key);
                continue;
            }
            var pieces = LoadRecords.Pieces(it, record);
            // An unnamed picture would be drawn at random here and again when applied.
            if (pieces.Count == 0 || pieces[0] == NoPicture) continue;
            if (LoadRecords.getLegacySprite(rm, it, pieces) != null) face.Remove(key);
        }
    }

    private static bool SharedKeyOwner(ResourcesManager rm, itemType it, string record, out string? bronzerName)
    {
        int at = rm.ItemLookup[(int)itemType.bronzer, 0];
        bronzerName = rm.ArrayOf(itemType.bronzer) is { } body && at < body.Length ? body[at].Name : null;
        bool isBronzer = (Split(record).FirstOrDefault() ?? "") == bronzerName;
        return it == itemType.bronzer ? isBronzer : !isBronzer;
    }

    private static void Apply(FaceManager face, DressManager? dm, itemType it, string key, List<string> pieces, Sprite? picture, Action<string> cantFind)
    {
        if (key.StartsWith('P'))
        {
            if (picture == null) return;
            face.faceSet(picture, it);
            ParticleRecords.SetUp(face, dm, picture, ColorAt(pieces, 1, Color.White));
        }
        else
            LoadRecords.loadItem(face, pieces, it, picture, cantFind);
    }

    /// <summary>Asks for a picture that is not built in; it is applied when it arrives, unless another load came since.</summary>
    private static bool Fetch(FaceManager face, DressManager? dm, itemType it, List<string> pieces, int generation, Action<string> cantFind, Action? answered)
    {
        var name = LoadRecords.DownloadName(it, pieces);
        if (name.Length == 0) return false;
        KytoAssets.getSpriteFromAsset(name, ResourcesManager.getUrlFromName(name), (picture, _) =>
        {
            try
            {
                Arrived(face, dm, it, pieces, generation, cantFind, picture, name);
            }
            finally
            {
                answered?.Invoke();
            }
        });
        return true;
    }

    private static void Arrived(FaceManager face, DressManager? dm, itemType it, List<string> pieces, int generation, Action<string> cantFind, Sprite? picture, string name)
    {
        if (picture == null || generation != loadGeneration || face.View == null || face.View.IsDestroyed) return;
        try
        {
            if (picture.Name.StartsWith('P'))
            {
                face.faceSet(picture, it);
                ParticleRecords.SetUp(face, dm, picture, ColorAt(pieces, 1, Color.White));
            }
            else
                LoadRecords.loadItem(face, pieces, it, picture, cantFind);
            // With the editor open its closing keeps the portrait; an edit under way there is not the user's to keep yet.
            if (!ViewSets.Current.IsLoaded(DressManager.EditorViewSet)) KeptPortrait.Keep();
        }
        catch (Exception e)
        {
            Log.Warn($"downloaded picture \"{name}\" could not be applied ({e.Message})");
        }
    }

    /// <summary>Shows "Can't find " and the file's name part once per missing user picture.</summary>
    private static Action<string> CantFindNotice() => KytoUtils.NotifyCantFind;

    /// <summary>Deletes profile <paramref name="p"/>: its name, notes and portrait, in one commit; false when it did not reach the disk (nothing is deleted then).</summary>
    public static bool Delete(int p)
    {
        var changes = new PreferenceChanges();
        changes.DeleteKey(ProfileKeys.Name(p));
        changes.DeleteKey(ProfileKeys.Notes(p));
        DeleteSubstance(changes, p);
        return Prefs.Commit(changes);
    }

    /// <summary>Deletes the portrait of profile <paramref name="p"/> but keeps its name and notes; no other slot moves.</summary>
    public static void DeleteSubstance(int p)
    {
        foreach (var key in SubstanceKeys(ProfileKeys.Slot(p))) Prefs.DeleteKey(key);
    }

    /// <summary>Adds the deletion of profile <paramref name="p"/>'s portrait to <paramref name="changes"/>.</summary>
    public static void DeleteSubstance(PreferenceChanges changes, int p) => DeleteSubstance(changes, ProfileKeys.Slot(p));

    /// <summary>Adds the deletion of the portrait records under the key prefix <paramref name="slot"/> to <paramref name="changes"/>.</summary>
    public static void DeleteSubstance(PreferenceChanges changes, string slot)
    {
        foreach (var key in SubstanceKeys(slot)) changes.DeleteKey(key);
    }

    private static IEnumerable<string> SubstanceKeys(string p)
    {
        foreach (var (_, key) in ProfileKeys.Kinds())
        {
            yield return ProfileKeys.Record(p, key);
            // Older particle records would otherwise come back on the next load of this slot.
            var legacy = KytoUtils.ToLegacyString(key);
            if (legacy.Length > 0) yield return ProfileKeys.Record(p, legacy);
        }
        foreach (var suffix in ProfileKeys.FaceSuffixes) yield return ProfileKeys.Record(p, suffix);
    }
}

using Kyto.Editor;
using Kyto.Platform.Prefs;
using Kyto.Platform.Services;
using Kyto.Portrait;

namespace Kyto.Storage;

/// <summary>
/// The portrait on screen, kept in the store each time an edit is kept and put back at start, so
/// a face the user made survives restarts and crashes without ever being saved as a profile. Its
/// records take the profiles' form under a key prefix of its own: not a number, so no slot's
/// keys can be its keys, and it never touches "SAVEn" or the profiles.
/// </summary>
public static class KeptPortrait
{
    /// <summary>The key prefix of the kept records ("kept.bh", "kept.HE" …).</summary>
    public const string Slot = "kept.";
    /// <summary>Set together with the records: a portrait is kept.</summary>
    public const string Marker = Slot + "portrait";

    private static PreferenceStore Prefs => PreferenceStore.Shared;

    public static bool HasOne => Prefs.GetInt(Marker, 0) == 1;

    /// <summary>Stores what the portrait shows now in place of the portrait kept before, in one commit at once.</summary>
    public static bool Keep()
    {
        var face = FaceManager.Instance;
        if (face == null || face.View == null || face.View.IsDestroyed) return false;
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        var numbers = new Dictionary<string, float>(StringComparer.Ordinal);
        SaveManager.ItemRecords(face, records);
        SaveManager.FaceValues(face, records, numbers);
        var changes = new PreferenceChanges();
        SaveManager.ReplaceRecords(changes, Slot, records, numbers);
        changes.SetInt(Marker, 1);
        // A store that cannot write has said so at start or at the last save; the portrait kept before stays.
        bool kept = Prefs.Commit(changes);
        if (!kept) Log.Warn("the portrait on screen could not be kept");
        return kept;
    }

    /// <summary>Puts the kept portrait on the face, if one is kept; false when there is none.</summary>
    public static bool Restore(DressManager? dm = null)
    {
        if (!HasOne || FaceManager.Instance == null) return false;
        SaveManager.ApplySlot(Slot, dm);
        return true;
    }
}

using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Services;

namespace Kyto.Shell;

/// <summary>
/// Opens the app's preference store in the data folder, claiming the folder first so that a second
/// running copy only reads it, and says what the user must be told about it.
/// </summary>
public static class AppStore
{
    public const string FileName = "prefs.db";

    static DataFolderLock? claim;

    /// <summary>What became of the store at start, and the notice that says so (null when all is well).</summary>
    public sealed record Opening(PreferenceStore Store, Func<int, string>? Notice);

    public static Opening Open(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        bool inUse = false;
        DataFolderLock? mine = null;
        try
        {
            mine = DataFolderLock.TryAcquire(dataDir);
            inUse = mine == null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not even a lock file can be made: the store itself will find out what is wrong.
            Log.Warn($"data folder {dataDir} cannot be claimed ({e.Message})");
        }
        if (inUse)
        {
            Log.Warn($"data folder {dataDir} is in use by another Kyto; its store is only read");
            return new Opening(PreferenceStore.OpenReadOnly(path), StoreTexts.InUse);
        }
        Release();
        claim = mine;
        var store = PreferenceStore.Open(path);
        Func<int, string>? notice = store.Condition switch
        {
            StoreCondition.Recovered => lang => StoreTexts.Recovered(lang, store.RecoveredCount, Path.GetFileName(store.SetAsidePath ?? "")),
            StoreCondition.ReadOnly => StoreTexts.ReadOnly,
            StoreCondition.Unavailable => StoreTexts.Unavailable,
            _ => null,
        };
        return new Opening(store, notice);
    }

    /// <summary>Gives up the claim on the data folder (at exit, or before claiming another).</summary>
    public static void Release()
    {
        claim?.Dispose();
        claim = null;
    }
}

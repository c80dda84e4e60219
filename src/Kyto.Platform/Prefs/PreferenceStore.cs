using System.Diagnostics.CodeAnalysis;
using Kyto.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Kyto.Platform.Prefs;

/// <summary>
/// Typed key-value preferences (int, float, string) kept in SQLite. Keys are ordinal
/// (case-sensitive); each key holds one value of one type, and setting it with another type
/// replaces it. Writes are buffered in memory and visible to reads at once; <see cref="Save"/>
/// commits all of them in one transaction. Writes not yet saved are lost if the process dies
/// or the store is disposed.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    static PreferenceStore? shared;

    readonly object gate = new();
    // Null when the store could not be opened for writing: values are read, nothing is written.
    readonly PrefDatabase? database;
    readonly Dictionary<string, PrefValue> values;
    // Changes since the last successful Save; null marks a deleted key.
    readonly Dictionary<string, PrefValue?> pending = new(StringComparer.Ordinal);
    bool clearPending;
    bool disposed;
    bool toldDetached;

    PreferenceStore(PrefDatabase? database, Dictionary<string, PrefValue> values, StoreCondition condition)
    {
        this.database = database;
        this.values = values;
        Condition = condition;
    }

    /// <summary>How the store came to be opened; anything but <see cref="StoreCondition.Ready"/> is worth telling the user.</summary>
    public StoreCondition Condition { get; }

    /// <summary>Where a damaged file was moved, when <see cref="Condition"/> is <see cref="StoreCondition.Recovered"/>.</summary>
    public string? SetAsidePath { get; private init; }

    /// <summary>How many values were read back from a damaged file.</summary>
    public int RecoveredCount { get; private init; }

    /// <summary>
    /// The app's store, set by the host at start. Until then (and after setting null) it is a
    /// store in memory, created on first use, so code that reads settings works in tests.
    /// </summary>
    [AllowNull]
    public static PreferenceStore Shared
    {
        get
        {
            var current = Volatile.Read(ref shared);
            if (current != null)
                return current;
            var fresh = OpenInMemory();
            current = Interlocked.CompareExchange(ref shared, fresh, null);
            if (current == null)
                return fresh;
            fresh.Dispose();
            return current;
        }
        set => Volatile.Write(ref shared, value);
    }

    /// <summary>
    /// Opens the store at <paramref name="databasePath"/>, creating folders and file as needed.
    /// A file that is not a usable database has what can still be read copied into a fresh one
    /// and is moved aside (<see cref="StoreCondition.Recovered"/>). A file that cannot be written
    /// is read and never written (<see cref="StoreCondition.ReadOnly"/>); when nothing can be
    /// used the store lives in memory and saves nothing (<see cref="StoreCondition.Unavailable"/>).
    /// </summary>
    public static PreferenceStore Open(string databasePath)
    {
        ArgumentNullException.ThrowIfNull(databasePath);
        string path = Path.GetFullPath(databasePath);
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            try
            {
                return Load(PrefDatabase.OpenFile(path));
            }
            catch (SqliteException error) when (PrefDatabase.IsUnusableFile(error) && File.Exists(path))
            {
                return Recover(path, error);
            }
        }
        catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException)
        {
            return OpenDetached(path, error.Message);
        }
    }

    /// <summary>Reads the store at <paramref name="databasePath"/> and never writes to it; saves fail.</summary>
    public static PreferenceStore OpenReadOnly(string databasePath)
    {
        ArgumentNullException.ThrowIfNull(databasePath);
        return OpenDetached(Path.GetFullPath(databasePath), "opened read-only");
    }

    public static PreferenceStore OpenInMemory() => Load(PrefDatabase.OpenInMemory());

    static PreferenceStore Load(PrefDatabase database)
    {
        try
        {
            return new PreferenceStore(database, database.LoadAll(), StoreCondition.Ready);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    static PreferenceStore Recover(string path, SqliteException damage)
    {
        var recovered = PrefRecovery.ReadWhatCan(path);
        string movedTo = DamagedFileMover.MoveAside(path, DateTime.Now);
        Log.Warn($"Preferences: {path} is not a usable database ({damage.Message}); moved it to {movedTo}, {recovered.Count} values read back into a fresh store");
        var database = PrefDatabase.OpenFile(path);
        try
        {
            if (recovered.Count > 0)
                database.Commit(false, recovered.ToDictionary(e => e.Key, e => (PrefValue?)e.Value, StringComparer.Ordinal));
            return new PreferenceStore(database, recovered, StoreCondition.Recovered) { SetAsidePath = movedTo, RecoveredCount = recovered.Count };
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    static PreferenceStore OpenDetached(string path, string why)
    {
        if (File.Exists(path))
        {
            try
            {
                var values = PrefDatabase.ReadAll(path);
                Log.Error($"Preferences: cannot write {path} ({why}); its {values.Count} values are read, changes will not be saved");
                return new PreferenceStore(null, values, StoreCondition.ReadOnly);
            }
            catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException)
            {
                why = error.Message;
            }
        }
        Log.Error($"Preferences: cannot use {path} ({why}); settings are kept in memory and will not be saved");
        return new PreferenceStore(null, new Dictionary<string, PrefValue>(StringComparer.Ordinal), StoreCondition.Unavailable);
    }

    /// <summary>The int under <paramref name="key"/>, or the default when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var value) ? value.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or the default when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var value) ? value.Float : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or the default when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var value) ? value.Text : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.OfString(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            values.Remove(key);
            pending[key] = null;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values.Clear();
            pending.Clear();
            clearPending = true;
        }
    }

    /// <summary>
    /// Commits every change since the last Save in one transaction; true when it is stored (or
    /// nothing was pending). On failure nothing is stored, the error is logged and the changes
    /// stay pending for the next Save.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (pending.Count == 0 && !clearPending)
                return true;
            if (!TryWrite(pending))
                return false;
            pending.Clear();
            clearPending = false;
            return true;
        }
    }

    /// <summary>
    /// Commits <paramref name="changes"/> together with everything pending, in one transaction.
    /// Only when that succeeds do reads see the changes; on failure the store is as it was
    /// (earlier writes stay pending) and false is returned.
    /// </summary>
    public bool Commit(PreferenceChanges changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (gate)
        {
            ThrowIfDisposed();
            var all = new Dictionary<string, PrefValue?>(pending, StringComparer.Ordinal);
            foreach (var (key, change) in changes.Entries)
                all[key] = change;
            if (!TryWrite(all))
                return false;
            foreach (var (key, change) in changes.Entries)
            {
                if (change is PrefValue value)
                    values[key] = value;
                else
                    values.Remove(key);
            }
            pending.Clear();
            clearPending = false;
            return true;
        }
    }

    bool TryWrite(IReadOnlyDictionary<string, PrefValue?> changes)
    {
        if (database == null)
        {
            if (!toldDetached)
                Log.Error($"Preferences: the store could not be opened for writing ({Condition}); changes are not saved");
            toldDetached = true;
            return false;
        }
        try
        {
            database.Commit(clearPending, changes);
            return true;
        }
        catch (SqliteException error)
        {
            Log.Error($"Preferences: saving to {database.Location} failed ({error.Message}); changes kept for the next save");
            return false;
        }
    }

    /// <summary>A snapshot of the keys currently held, saved or not.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate)
            {
                ThrowIfDisposed();
                return values.Keys.ToArray();
            }
        }
    }

    /// <summary>Closes the database; changes not saved are dropped.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            database?.Dispose();
        }
    }

    bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            values[key] = value;
            pending[key] = value;
        }
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}

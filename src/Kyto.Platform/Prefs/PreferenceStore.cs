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
    readonly PrefDatabase database;
    readonly Dictionary<string, PrefValue> values;
    // Changes since the last successful Save; null marks a deleted key.
    readonly Dictionary<string, PrefValue?> pending = new(StringComparer.Ordinal);
    bool clearPending;
    bool disposed;

    PreferenceStore(PrefDatabase database, Dictionary<string, PrefValue> values)
    {
        this.database = database;
        this.values = values;
    }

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
    /// A file that is not a usable database is moved aside and a fresh store started. When the
    /// location cannot be used at all the store lives in memory for this run; both are logged.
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
                string movedTo = DamagedFileMover.MoveAside(path, DateTime.Now);
                Log.Warn($"Preferences: {path} is not a usable database ({error.Message}); moved it to {movedTo} and started a fresh store");
                return Load(PrefDatabase.OpenFile(path));
            }
        }
        catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: cannot use {path} ({error.Message}); settings are kept in memory and will not be saved");
            return OpenInMemory();
        }
    }

    public static PreferenceStore OpenInMemory() => Load(PrefDatabase.OpenInMemory());

    static PreferenceStore Load(PrefDatabase database)
    {
        try
        {
            return new PreferenceStore(database, database.LoadAll());
        }
        catch
        {
            database.Dispose();
            throw;
        }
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
    /// Commits every change since the last Save in one transaction. On failure nothing is
    /// stored, the error is logged and the changes stay pending for the next Save.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (pending.Count == 0 && !clearPending)
                return;
            try
            {
                database.Commit(clearPending, pending);
                pending.Clear();
                clearPending = false;
            }
            catch (SqliteException error)
            {
                Log.Error($"Preferences: saving to {database.Location} failed ({error.Message}); changes kept for the next save");
            }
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
            database.Dispose();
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

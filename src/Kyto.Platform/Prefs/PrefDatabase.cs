using Kyto.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Kyto.Platform.Prefs;

/// <summary>
/// The SQLite file behind a <see cref="PreferenceStore"/>: one table of typed values,
/// read whole at open and changed only in whole transactions.
/// </summary>
internal sealed class PrefDatabase : IDisposable
{
    const int SqliteError = 1, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <summary>
    /// How long a write waits for another process's lock before it fails. Saves run on the UI
    /// thread, so this is short: the caller reports the failure instead of freezing the app.
    /// </summary>
    public const int BusyTimeoutSeconds = 1;

    static ReadOnlySpan<byte> HeaderMagic => "SQLite format 3\0"u8;

    const string Schema =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID";

    readonly SqliteConnection connection;

    PrefDatabase(SqliteConnection connection)
    {
        this.connection = connection;
    }

    public string Location => connection.DataSource;

    public static PrefDatabase OpenInMemory()
    {
        return Connect("Data Source=:memory:;Pooling=False");
    }

    /// <summary>
    /// Opens (creating if needed) the database at <paramref name="path"/>. Throws
    /// <see cref="SqliteException"/> when the file cannot be used; see <see cref="IsUnusableFile"/>.
    /// </summary>
    public static PrefDatabase OpenFile(string path)
    {
        // SQLite silently overwrites a short non-empty file; such a file was never ours to drop.
        if (!IsEmptyOrDatabase(path))
            throw new SqliteException("file is not a database", SqliteNotADatabase);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file, so it can be moved or reopened.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        };
        return Connect(builder.ConnectionString);
    }

    /// <summary>
    /// Reads every value of the database at <paramref name="path"/> without writing to it (the
    /// file or its folder may be read-only, or another process owns it). Throws
    /// <see cref="SqliteException"/> when it cannot be read.
    /// </summary>
    public static Dictionary<string, PrefValue> ReadAll(string path)
    {
        if (!IsEmptyOrDatabase(path))
            throw new SqliteException("file is not a database", SqliteNotADatabase);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        };
        // A read-only connection leaves the side files it made; only those are removed after.
        var ownSideFiles = AbsentSideFiles(path);
        try
        {
            using var database = new PrefDatabase(new SqliteConnection(builder.ConnectionString));
            database.connection.Open();
            return database.HasTable() ? database.LoadAll() : new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        }
        finally
        {
            DeleteFiles(ownSideFiles);
        }
    }

    /// <summary>The SQLite side files of <paramref name="path"/> that do not exist now.</summary>
    internal static List<string> AbsentSideFiles(string path) =>
        DamagedFileMover.SideFileSuffixes.Select(suffix => path + suffix).Where(file => !File.Exists(file)).ToList();

    internal static void DeleteFiles(IEnumerable<string> files)
    {
        foreach (string file in files)
        {
            try { File.Delete(file); }
            catch (IOException) { }
        }
    }

    bool HasTable()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    static PrefDatabase Connect(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // WAL with FULL sync: a committed Save survives a killed process and a power cut;
            // a transaction cut short is rolled back when the file is next opened.
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            Execute(connection, Schema);
            return new PrefDatabase(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// True when the error says the file holds no usable preference database (not a database,
    /// damaged pages, or some other schema), as opposed to it being unreachable right now.
    /// </summary>
    public static bool IsUnusableFile(SqliteException error)
    {
        int primary = error.SqliteErrorCode & 0xFF;
        return primary is SqliteError or SqliteCorrupt or SqliteNotADatabase;
    }

    static bool IsEmptyOrDatabase(string path)
    {
        if (!File.Exists(path))
            return true;
        using var file = File.OpenRead(path);
        if (file.Length == 0)
            return true;
        Span<byte> header = stackalloc byte[HeaderMagic.Length];
        return file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length
            && header.SequenceEqual(HeaderMagic);
    }

    /// <summary>Reads every stored value; rows of an unknown kind or a mismatched value are skipped.</summary>
    public Dictionary<string, PrefValue> LoadAll()
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            if (TryRead(reader, out PrefValue value))
                values[key] = value;
            else
                Log.Warn($"Preferences: ignoring unreadable value of key \"{key}\" in {Location}");
        }
        return values;
    }

    /// <summary>Reads the kind (column 1) and value (column 2) of the current row.</summary>
    internal static bool TryRead(SqliteDataReader reader, out PrefValue value)
    {
        value = default;
        long kind = reader.GetInt64(1);
        Type stored = reader.IsDBNull(2) ? typeof(DBNull) : reader.GetFieldType(2);
        switch (kind)
        {
            case (long)PrefKind.Int when stored == typeof(long):
                long number = reader.GetInt64(2);
                if (number < int.MinValue || number > int.MaxValue)
                    return false;
                value = PrefValue.OfInt((int)number);
                return true;
            case (long)PrefKind.Float when stored == typeof(double):
                value = PrefValue.OfFloat((float)reader.GetDouble(2));
                return true;
            case (long)PrefKind.Float when stored == typeof(DBNull):
                // SQLite cannot hold NaN as a REAL, so NaN is written as NULL.
                value = PrefValue.OfFloat(float.NaN);
                return true;
            case (long)PrefKind.String when stored == typeof(string):
                value = PrefValue.OfString(reader.GetString(2));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Applies the changes in one transaction: with <paramref name="clearFirst"/> every row is
    /// removed first; a null value deletes its key. Either all of it is stored or none.
    /// </summary>
    public void Commit(bool clearFirst, IReadOnlyDictionary<string, PrefValue?> changes)
    {
        using var transaction = connection.BeginTransaction();

        if (clearFirst)
        {
            using var clear = connection.CreateCommand();
            clear.Transaction = transaction;
            clear.CommandText = "DELETE FROM prefs";
            clear.ExecuteNonQuery();
        }

        using var upsert = connection.CreateCommand();
        upsert.Transaction = transaction;
        upsert.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ($key, $kind, $value)";
        var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        var upsertValue = upsert.Parameters.Add("$value", SqliteType.Blob);

        using var delete = connection.CreateCommand();
        delete.Transaction = transaction;
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        foreach (var (key, change) in changes)
        {
            if (change is not PrefValue value)
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
                continue;
            }
            upsertKey.Value = key;
            upsertKind.Value = (long)value.Kind;
            upsertValue.SqliteType = value.Kind switch
            {
                PrefKind.Int => SqliteType.Integer,
                PrefKind.Float => SqliteType.Real,
                _ => SqliteType.Text,
            };
            upsertValue.Value = value.Kind switch
            {
                PrefKind.Int => (long)value.Int,
                PrefKind.Float when float.IsNaN(value.Float) => DBNull.Value,
                PrefKind.Float => (double)value.Float,
                _ => value.Text,
            };
            upsert.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public void Dispose() => connection.Dispose();

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

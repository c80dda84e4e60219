using Kyto.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Kyto.Platform.Prefs;

/// <summary>
/// Reads what is still readable from a damaged preference database, one row at a time: forward
/// in key order until a damaged page stops it, then backward from the last key down to the same
/// point, so one bad page costs only the rows stored on it. A value that cannot be read is skipped
/// and the walk goes on with the next key.
/// </summary>
internal static class PrefRecovery
{
    public static Dictionary<string, PrefValue> ReadWhatCan(string path)
    {
        var found = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        // Reading may leave empty side files of its own; those must not travel with the old file.
        var ownSideFiles = PrefDatabase.AbsentSideFiles(path);
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = PrefDatabase.BusyTimeoutSeconds,
            }.ConnectionString);
            connection.Open();
            var visited = new HashSet<string>(StringComparer.Ordinal);
            if (!Walk(connection, found, visited, forward: true))
                Walk(connection, found, visited, forward: false);
        }
        catch (SqliteException error)
        {
            // Nothing reachable at all: the schema page or the header is gone.
            Log.Warn($"Preferences: nothing could be read back from {path} ({error.Message})");
        }
        PrefDatabase.DeleteFiles(ownSideFiles);
        return found;
    }

    /// <summary>
    /// Reads rows one by one in one direction until the end, a key already visited, or a key that
    /// can no longer be found (the edge of the damage); true when nothing stopped it early.
    /// </summary>
    static bool Walk(SqliteConnection connection, Dictionary<string, PrefValue> found, HashSet<string> visited, bool forward)
    {
        using var next = connection.CreateCommand();
        next.CommandText = forward
            ? "SELECT key FROM prefs WHERE $after IS NULL OR key > $after ORDER BY key LIMIT 1"
            : "SELECT key FROM prefs WHERE $after IS NULL OR key < $after ORDER BY key DESC LIMIT 1";
        var after = next.Parameters.Add("$after", SqliteType.Text);
        after.Value = DBNull.Value;

        using var row = connection.CreateCommand();
        row.CommandText = "SELECT key, kind, value FROM prefs WHERE key = $key";
        var rowKey = row.Parameters.Add("$key", SqliteType.Text);

        while (true)
        {
            string? key;
            try
            {
                key = next.ExecuteScalar() as string;
            }
            catch (SqliteException)
            {
                return false;
            }
            if (key == null || !visited.Add(key))
                return true;
            rowKey.Value = key;
            try
            {
                using var reader = row.ExecuteReader();
                if (reader.Read() && PrefDatabase.TryRead(reader, out PrefValue value))
                    found[key] = value;
            }
            catch (SqliteException)
            {
                // Its value sits on a damaged page; the key itself was readable, so go on.
            }
            after.Value = key;
        }
    }
}

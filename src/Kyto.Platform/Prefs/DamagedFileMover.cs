using System.Globalization;

namespace Kyto.Platform.Prefs;

/// <summary>
/// Moves an unusable database file, with its SQLite side files, out of the way so a fresh
/// one can take its place. Nothing is deleted: the old bytes stay beside it for inspection.
/// </summary>
internal static class DamagedFileMover
{
    internal static readonly string[] SideFileSuffixes = { "-wal", "-shm", "-journal" };

    /// <summary>Moves the file to "&lt;name&gt;.corrupt-&lt;timestamp&gt;" and returns the new path.</summary>
    public static string MoveAside(string path, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || SideFileSuffixes.Any(s => File.Exists(target + s)); n++)
            target = $"{path}.corrupt-{stamp}-{n}";

        File.Move(path, target);
        // A stale log beside a fresh database would be replayed into it; keep it with the old file.
        foreach (string suffix in SideFileSuffixes)
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, target + suffix);
        }
        return target;
    }
}

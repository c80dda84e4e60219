/*
 * Turns manifest.txt into entries for FolderCheck, keeping file order and each entry's 1-based
 * line number for later error messages. Read hands slice options to TryParseSlice; an option that
 * cannot be read is added to errors while its entry is kept.
 */
namespace Kyto.Tools.ContactSheet;

/// <summary>One picture line of a folder manifest: the name and optional nine-slice borders.</summary>
public sealed record ManifestEntry(string Name, int[]? Slice, int Line);

/// <summary>Reads a folder's manifest.txt: one picture name per line, '#' comments, optional "slice=L,T,R,B".</summary>
public static class Manifest
{
    public static List<ManifestEntry> Read(string path, List<string> errors)
    {
        var entries = new List<ManifestEntry>();
        var lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int[]? slice = null;
            for (int k = 1; k < parts.Length; k++)
            {
                if (parts[k].StartsWith("slice=", StringComparison.Ordinal) && TryParseSlice(parts[k][6..], out var s))
                    slice = s;
                else
                    errors.Add($"{path}:{i + 1}: cannot read '{parts[k]}'");
            }
            entries.Add(new ManifestEntry(parts[0], slice, i + 1));
        }
        return entries;
    }

    /// <summary>
    /// Accepts exactly four whole numbers of zero or more: "4,4,4,4" passes, "4,4,4" and "4,-1,4,4"
    /// fail. On failure the array may be partly filled, and Read ignores it.
    /// </summary>
    private static bool TryParseSlice(string text, out int[] slice)
    {
        var bits = text.Split(',');
        slice = new int[4];
        if (bits.Length != 4) return false;
        for (int k = 0; k < 4; k++)
            if (!int.TryParse(bits[k], out slice[k]) || slice[k] < 0) return false;
        return true;
    }
}

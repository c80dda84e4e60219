namespace Kyto.Platform.Text;

/// <summary>
/// The fallback order of a fonts folder: one family per line, given by the start of its file
/// names ("NotoSans" for NotoSans-Regular.ttf, NotoSans-Bold.ttf, ...), then the language tags
/// it is preferred for. '#' starts a comment.
/// </summary>
internal static class FontManifest
{
    public sealed record Entry(string FilePrefix, string[] Languages);

    public static IReadOnlyList<Entry> Read(string path)
    {
        if (!File.Exists(path))
            return Array.Empty<Entry>();
        var entries = new List<Entry>();
        foreach (string raw in File.ReadAllLines(path))
        {
            int hash = raw.IndexOf('#');
            string line = (hash < 0 ? raw : raw[..hash]).Trim();
            if (line.Length == 0)
                continue;
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (entries.Any(e => e.FilePrefix == words[0]))
                continue;
            entries.Add(new Entry(words[0], words.Skip(1).Select(w => w.ToLowerInvariant()).ToArray()));
        }
        return entries;
    }
}

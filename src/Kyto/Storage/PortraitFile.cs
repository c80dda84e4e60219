using System.Text;
using Kyto.Platform.Capture;

namespace Kyto.Storage;

/// <summary>What reading a portrait file gave: the records, how many lines were skipped, or why nothing could be read.</summary>
public sealed record PortraitFileContent(PortraitRecords? Records, int Skipped, string? Error)
{
    public static PortraitFileContent Failed(string error) => new(null, 0, error);
}

/// <summary>
/// The portrait as a file: UTF-8 text, a version line and then one "key=record" line per record,
/// the records exactly as a profile stores them. Kyto's PNG pictures carry the same text in a
/// text chunk, so a picture opens as an editable portrait.
/// </summary>
public static class PortraitFile
{
    public const string Extension = ".kyto";
    public const string Magic = "kyto";
    public const int Version = 1;
    /// <summary>The keyword of the PNG text chunk that holds the portrait.</summary>
    public const string PngKeyword = "Kyto portrait";
    /// <summary>Larger files are not portraits (a 4× PNG is a few MB).</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>Longer lines are not records.</summary>
    public const int MaxLineLength = 8192;

    public static string ToText(PortraitRecords records) => Magic + " " + Version + "\n" + records.ToLines();

    /// <summary>
    /// Reads the text of a portrait file. A first line that is not "kyto N" means the text is no
    /// portrait; after it, blank lines and "#" comments are passed over, and lines without a known
    /// key or with a broken form are skipped and counted.
    /// </summary>
    public static PortraitFileContent Parse(string text)
    {
        var lines = text.TrimStart('\uFEFF').Replace("\r\n", "\n").Split('\n');
        var head = lines[0].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (head.Length != 2 || head[0] != Magic || !int.TryParse(head[1], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var version) || version < 1)
            return PortraitFileContent.Failed("not a Kyto portrait");
        var records = new PortraitRecords();
        int skipped = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0 || line.Length > MaxLineLength || line.Any(char.IsControl) || !records.Set(line[..eq], line[(eq + 1)..]))
                skipped++;
        }
        return new PortraitFileContent(records, skipped, null);
    }

    /// <summary>A portrait file's bytes, or a PNG's, as portrait content.</summary>
    public static PortraitFileContent Read(byte[] file)
    {
        if (PngText.IsPng(file))
            return PngText.Read(file, PngKeyword) is { } carried ? Parse(carried) : PortraitFileContent.Failed("the picture holds no Kyto portrait");
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(file);
        }
        catch (DecoderFallbackException)
        {
            return PortraitFileContent.Failed("not a Kyto portrait");
        }
        return Parse(text);
    }

    /// <summary>Reads a file from disk; errors come back as the content's error, never thrown.</summary>
    public static PortraitFileContent ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return PortraitFileContent.Failed("no such file");
            if (info.Length > MaxFileBytes) return PortraitFileContent.Failed("the file is too large to be a portrait");
            return Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PortraitFileContent.Failed(e.Message);
        }
    }

    /// <summary>A PNG picture with the portrait in its text chunk.</summary>
    public static byte[] Embed(byte[] png, PortraitRecords records) => PngText.Add(png, PngKeyword, ToText(records));
}

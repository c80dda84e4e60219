using System.Globalization;
using System.Numerics;
using Kyto.Platform.Services;

namespace Kyto.Platform.Resources;

/// <summary>One picture listed in a folder manifest.</summary>
public readonly record struct ManifestEntry(string Name, Vector4 Border);

/// <summary>
/// A folder's listing order: one picture name a line, optionally followed by
/// <c>slice=L,T,R,B</c> nine-slice borders. Blank lines and lines starting with '#' are skipped.
/// </summary>
public static class SpriteManifest
{
    public const string FileName = "manifest.txt";

    /// <summary>Parses the lines of a manifest; bad lines are logged with <paramref name="source"/> and left out.</summary>
    public static List<ManifestEntry> Parse(IEnumerable<string> lines, string source)
    {
        var entries = new List<ManifestEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int lineNumber = 0;
        foreach (var raw in lines)
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var name = parts[0];
            if (!IsPlainName(name))
            {
                Log.Warn($"{source}:{lineNumber}: bad picture name '{name}', line skipped");
                continue;
            }

            var border = Vector4.Zero;
            bool ok = true;
            for (int i = 1; i < parts.Length && ok; i++)
            {
                var option = parts[i];
                if (option.StartsWith("slice=", StringComparison.Ordinal))
                {
                    ok = TryParseBorder(option["slice=".Length..], out border);
                    if (!ok) Log.Warn($"{source}:{lineNumber}: bad slice '{option}' for '{name}', line skipped");
                }
                else
                {
                    ok = false;
                    Log.Warn($"{source}:{lineNumber}: unknown option '{option}' for '{name}', line skipped");
                }
            }
            if (!ok) continue;

            if (!seen.Add(name))
            {
                Log.Warn($"{source}:{lineNumber}: '{name}' listed twice, later line skipped");
                continue;
            }
            entries.Add(new ManifestEntry(name, border));
        }
        return entries;
    }

    /// <summary>A name that stays inside its folder: no separators, no parent steps.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." &&
        name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    static bool TryParseBorder(string text, out Vector4 border)
    {
        border = Vector4.Zero;
        var values = text.Split(',');
        if (values.Length != 4) return false;
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!float.TryParse(values[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return false;
            if (!float.IsFinite(v[i]) || v[i] < 0) return false;
        }
        border = new Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }
}

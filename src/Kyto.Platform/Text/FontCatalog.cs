using Kyto.Platform.Services;
using SkiaSharp;

namespace Kyto.Platform.Text;

/// <summary>
/// The fonts shipped in a folder, asked character by character which face draws a character.
/// Families are tried in the order of the folder's "fonts.txt"; a family tagged with a language
/// goes ahead of the other tagged families when text in that language asks. Characters no
/// shipped font has come from the system's fonts, and failing that from <see cref="Primary"/>.
/// </summary>
public sealed class FontCatalog : IDisposable
{
    public const string ManifestName = "fonts.txt";

    static readonly string[] FontExtensions = { ".ttf", ".otf", ".ttc", ".otc" };

    readonly List<FontFamily> families;
    readonly Dictionary<(int, bool, bool, string?), SKTypeface> chosen = new();
    readonly object gate = new();

    FontCatalog(List<FontFamily> families)
    {
        this.families = families;
        Primary = families.Count > 0 ? families[0].Regular : SKTypeface.Default;
    }

    /// <summary>The first family's regular face: the face of last resort.</summary>
    public SKTypeface Primary { get; }

    public void Dispose()
    {
        foreach (var family in families) family.Dispose();
        families.Clear();
        lock (gate) chosen.Clear();
    }

    /// <summary>The families, by the file-name key the manifest uses, in their default order (for diagnostics).</summary>
    public IReadOnlyList<string> FamilyNames => families.Select(f => f.Name).ToArray();

    /// <summary>
    /// Loads every font file in <paramref name="fontsDirectory"/>. A missing folder or an
    /// unreadable file is logged; the catalog then leans on the system's fonts.
    /// </summary>
    public static FontCatalog Load(string fontsDirectory)
    {
        if (!Directory.Exists(fontsDirectory))
        {
            Log.Error($"Fonts: folder {fontsDirectory} not found; using system fonts only");
            return new FontCatalog(new List<FontFamily>());
        }

        var manifest = FontManifest.Read(Path.Combine(fontsDirectory, ManifestName));
        var files = Directory.EnumerateFiles(fontsDirectory)
            .Where(f => FontExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();

        var families = new List<FontFamily>();
        var byKey = new Dictionary<string, FontFamily>(StringComparer.Ordinal);
        foreach (var entry in manifest)
        {
            var family = new FontFamily(entry.FilePrefix, entry.Languages);
            families.Add(family);
            byKey[entry.FilePrefix] = family;
        }

        foreach (string file in files)
        {
            string stem = Path.GetFileNameWithoutExtension(file);
            string key = manifest.Select(e => e.FilePrefix).FirstOrDefault(p => BelongsTo(stem, p)) ?? FamilyStem(stem);
            if (!byKey.TryGetValue(key, out var family))
            {
                // Not in the manifest: still used, after the listed families.
                family = new FontFamily(key, Array.Empty<string>());
                families.Add(family);
                byKey[key] = family;
            }
            foreach (var face in LoadFaces(file))
                family.Faces.Add(face);
        }

        families.RemoveAll(f => f.Faces.Count == 0);
        foreach (var family in families)
            family.PickRegular();
        return new FontCatalog(families);
    }

    /// <summary>
    /// The face to draw <paramref name="codepoint"/> with: the first shipped family that has it
    /// (language-tagged families in the order <paramref name="languageHint"/> asks, e.g. "ja"),
    /// in the closest weight and slant; else a system font that has it; else <see cref="Primary"/>.
    /// </summary>
    public SKTypeface TypefaceFor(int codepoint, bool bold = false, bool italic = false, string? languageHint = null)
    {
        var key = (codepoint, bold, italic, NormaliseHint(languageHint));
        lock (gate)
        {
            if (chosen.TryGetValue(key, out var known))
                return known;
        }

        var face = Choose(codepoint, bold, italic, key.Item4);
        lock (gate)
            chosen[key] = face;
        return face;
    }

    /// <summary>Whether a shipped font has the character (system fonts do not count).</summary>
    public bool Covers(int codepoint) => families.Any(f => f.Has(codepoint));

    /// <summary>Whether the face is one of the shipped faces (not a system font).</summary>
    public bool IsShipped(SKTypeface face) => families.Any(f => f.Faces.Contains(face));

    /// <summary>True when bold was asked for but the face is not a bold face, so it must be emboldened.</summary>
    public static bool NeedsSyntheticBold(SKTypeface face, bool bold) => bold && face.FontWeight < 600;

    /// <summary>True when italic was asked for but the face is upright, so it must be slanted.</summary>
    public static bool NeedsSyntheticItalic(SKTypeface face, bool italic) =>
        italic && face.FontSlant == SKFontStyleSlant.Upright;

    SKTypeface Choose(int codepoint, bool bold, bool italic, string? hint)
    {
        foreach (var family in InOrder(hint))
        {
            if (family.Has(codepoint))
                return family.Closest(bold, italic);
        }

        if (codepoint >= 0x20 && codepoint != 0x7F)
        {
            var style = new SKFontStyle(bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal,
                SKFontStyleWidth.Normal, italic ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);
            var system = SKFontManager.Default.MatchCharacter(null, style,
                hint == null ? Array.Empty<string>() : new[] { hint }, codepoint);
            if (system != null && HasGlyph(system, codepoint))
                return system;
        }

        return families.Count > 0 ? families[0].Closest(bold, italic) : Primary;
    }

    IEnumerable<FontFamily> InOrder(string? hint)
    {
        if (hint == null)
            return families;
        // Untagged families (Latin, Cyrillic) stay first; the hinted language leads the tagged ones.
        return families.Where(f => f.Languages.Length == 0)
            .Concat(families.Where(f => f.Languages.Length > 0 && f.Speaks(hint)))
            .Concat(families.Where(f => f.Languages.Length > 0 && !f.Speaks(hint)));
    }

    static string? NormaliseHint(string? hint) =>
        string.IsNullOrWhiteSpace(hint) ? null : hint.Trim().Replace('_', '-').ToLowerInvariant();

    // "NotoSans-Bold" belongs to "NotoSans" but "NotoSansThai-Bold" does not.
    static bool BelongsTo(string stem, string prefix) =>
        stem.Equals(prefix, StringComparison.Ordinal) || stem.StartsWith(prefix + "-", StringComparison.Ordinal);

    static string FamilyStem(string stem)
    {
        int dash = stem.IndexOf('-');
        return dash < 0 ? stem : stem[..dash];
    }

    static List<SKTypeface> LoadFaces(string file)
    {
        var faces = new List<SKTypeface>();
        for (int index = 0; ; index++)
        {
            var face = SKTypeface.FromFile(file, index);
            if (face == null)
                break;
            faces.Add(face);
            if (!IsCollection(file))
                break;
        }
        if (faces.Count == 0)
            Log.Warn($"Fonts: cannot read {file}; skipped");
        return faces;
    }

    static bool HasGlyph(SKTypeface face, int codepoint)
    {
        using var font = new SKFont(face);
        return font.GetGlyph(codepoint) != 0;
    }

    static bool IsCollection(string file) =>
        Path.GetExtension(file).ToLowerInvariant() is ".ttc" or ".otc";

    sealed class FontFamily : IDisposable
    {
        public FontFamily(string name, string[] languages)
        {
            Name = name;
            Languages = languages;
        }

        public string Name { get; }
        public string[] Languages { get; }
        public List<SKTypeface> Faces { get; } = new();
        public SKTypeface Regular { get; private set; } = SKTypeface.Default;

        // Faces of one family cover the same characters, so the regular face answers for all.
        SKFont? coverage;

        public void PickRegular()
        {
            Regular = Closest(false, false);
            coverage = new SKFont(Regular);
        }

        public bool Has(int codepoint) => coverage != null && coverage.GetGlyph(codepoint) != 0;

        public void Dispose()
        {
            coverage?.Dispose();
            coverage = null;
            foreach (var face in Faces) face.Dispose();
            Faces.Clear();
        }

        public bool Speaks(string hint) => Languages.Any(tag =>
            hint.Equals(tag, StringComparison.OrdinalIgnoreCase) ||
            hint.StartsWith(tag + "-", StringComparison.OrdinalIgnoreCase));

        public SKTypeface Closest(bool bold, bool italic)
        {
            int weight = bold ? 700 : 400;
            return Faces.OrderBy(f => ((f.FontSlant != SKFontStyleSlant.Upright) != italic ? 10000 : 0)
                                      + Math.Abs(f.FontWeight - weight)).First();
        }
    }
}

using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using SkiaSharp;

namespace Kyto.Platform.Text;

/// <summary>
/// The fonts and language every label and text field lays out with. The app may set both; left
/// alone, the fonts are loaded from the assets folder on first use, and without one the system's
/// fonts answer.
/// </summary>
public static class TextEnvironment
{
    static FontCatalog? fonts;
    static bool fontsLoaded;
    static readonly object gate = new();

    /// <summary>Bumped whenever the fonts or the language change, so cached layouts know to shape again.</summary>
    public static int Version { get; private set; }

    /// <summary>The shipped fonts; null means system fonts only.</summary>
    public static FontCatalog? Fonts
    {
        get
        {
            lock (gate)
            {
                if (!fontsLoaded)
                {
                    fontsLoaded = true;
                    fonts = LoadDefault();
                }
                return fonts;
            }
        }
        set
        {
            lock (gate)
            {
                fonts = value;
                fontsLoaded = true;
                Version++;
            }
        }
    }

    static string? languageHint;

    /// <summary>Language tag ("ja", "zh", "th", ...) that picks among fonts sharing characters, e.g. Han in Japanese or Chinese faces.</summary>
    public static string? LanguageHint
    {
        get => languageHint;
        set
        {
            if (languageHint == value) return;
            languageHint = value;
            Version++;
        }
    }

    /// <summary>The face for one character: the catalog's pick, else a system face that has it, else the default face.</summary>
    public static SKTypeface TypefaceFor(int codepoint, bool bold, bool italic)
    {
        var catalog = Fonts;
        if (catalog != null)
            return catalog.TypefaceFor(codepoint, bold, italic, languageHint);
        return SystemFaces.For(codepoint, bold, italic, languageHint);
    }

    public static bool NeedsSyntheticBold(SKTypeface face, bool bold) => FontCatalog.NeedsSyntheticBold(face, bold);

    public static bool NeedsSyntheticItalic(SKTypeface face, bool italic) => FontCatalog.NeedsSyntheticItalic(face, italic);

    static FontCatalog? LoadDefault()
    {
        try
        {
            return FontCatalog.Load(AssetPaths.Fonts);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Text: no fonts folder ({e.Message}); using system fonts");
            return null;
        }
    }

    static class SystemFaces
    {
        static readonly Dictionary<(int, bool, bool, string?), SKTypeface> chosen = new();

        public static SKTypeface For(int codepoint, bool bold, bool italic, string? hint)
        {
            var key = (codepoint, bold, italic, hint);
            lock (chosen)
            {
                if (chosen.TryGetValue(key, out var known))
                    return known;
                var style = new SKFontStyle(bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal,
                    SKFontStyleWidth.Normal, italic ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);
                var face = SKFontManager.Default.MatchCharacter(null, style,
                    hint == null ? Array.Empty<string>() : new[] { hint }, codepoint) ?? SKTypeface.Default;
                chosen[key] = face;
                return face;
            }
        }
    }
}

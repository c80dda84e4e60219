using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kyto.Platform.Text;

/// <summary>A character that would be drawn as an empty box, and the face that lacked it.</summary>
public readonly record struct MissingGlyph(int Index, int Codepoint, string Family);

/// <summary>
/// Shapes text as the labels do (runs from <see cref="FontRuns"/>, HarfBuzz per run) and reports
/// every character that comes out as the missing-glyph box. Line breaks and other control
/// characters are not drawn and are not reported.
/// </summary>
public static class GlyphCheck
{
    public static List<MissingGlyph> Missing(FontCatalog catalog, string text, bool bold = false, bool italic = false,
        string? languageHint = null)
    {
        var missing = new List<MissingGlyph>();
        foreach (var run in FontRuns.Split(catalog, text, bold, italic, languageHint))
        {
            string part = text.Substring(run.Start, run.Length);
            using var shaper = new SKShaper(run.Typeface);
            using var font = new SKFont(run.Typeface, 32);
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(part);
            buffer.GuessSegmentProperties();
            if (!string.IsNullOrWhiteSpace(languageHint))
                buffer.Language = new Language(languageHint);
            var shaped = shaper.Shape(buffer, font);
            for (int g = 0; g < shaped.Codepoints.Length; g++)
            {
                if (shaped.Codepoints[g] != 0)
                    continue;
                int index = (int)shaped.Clusters[g];
                var rune = Rune.GetRuneAt(part, index);
                if (!Rune.IsControl(rune))
                    missing.Add(new MissingGlyph(run.Start + index, rune.Value, run.Typeface.FamilyName));
            }
        }
        return missing;
    }
}

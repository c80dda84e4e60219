using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Kyto.Platform.Text;

/// <summary>A stretch of text drawn with one face: UTF-16 start and length.</summary>
public readonly record struct FontRun(int Start, int Length, SKTypeface Typeface);

/// <summary>
/// Cuts text into runs of one face each, choosing faces with a <see cref="FontCatalog"/>.
/// Combining marks, joiners, variation selectors, spaces and control characters stay in the run
/// before them when its face can take them, so a base letter and its marks are shaped together
/// (Thai vowels and tone marks) and a run does not break at every space.
/// </summary>
public static class FontRuns
{
    public static List<FontRun> Split(FontCatalog catalog, string text, bool bold = false, bool italic = false,
        string? languageHint = null)
    {
        var runs = new List<FontRun>();
        SKFont? current = null;
        int start = 0;
        try
        {
            for (int i = 0; i < text.Length;)
            {
                var rune = Rune.GetRuneAt(text, i);
                int width = rune.Utf16SequenceLength;
                bool follower = Follows(rune) && current != null &&
                                (Rune.IsControl(rune) || current.GetGlyph(rune.Value) != 0);
                if (!follower)
                {
                    var face = catalog.TypefaceFor(rune.Value, bold, italic, languageHint);
                    if (current == null || !ReferenceEquals(current.Typeface, face))
                    {
                        if (current != null)
                            runs.Add(new FontRun(start, i - start, current.Typeface));
                        current?.Dispose();
                        current = new SKFont(face);
                        start = i;
                    }
                }
                i += width;
            }
            if (current != null)
                runs.Add(new FontRun(start, text.Length - start, current.Typeface));
        }
        finally
        {
            current?.Dispose();
        }
        return runs;
    }

    static bool Follows(Rune rune)
    {
        if (Rune.IsControl(rune) || Rune.IsWhiteSpace(rune))
            return true;
        int value = rune.Value;
        if (value is 0x200C or 0x200D || value is >= 0xFE00 and <= 0xFE0F || value is >= 0xE0100 and <= 0xE01EF)
            return true;
        var category = Rune.GetUnicodeCategory(rune);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark;
    }
}

/*
 * Checks that the shipped fonts can show the texts of each interface language. The first test
 * strips markup from each text, looks up its characters in the font catalogue, asks GlyphCheck for
 * missing glyphs in regular and bold, and then shapes and draws the text on a small surface.
 * Problems are gathered in a list and reported together at the end. The second test checks that
 * the language hint decides which font draws a character that two fonts share.
 */
using System.Text;
using System.Text.RegularExpressions;
using Kyto.Lang;
using Kyto.Platform.Resources;
using Kyto.Platform.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kyto.Tests.Lang;

public class ShippedFontsCoverTablesTests
{
    /// <summary>
    /// The catalogue is loaded on first use and then shared by both tests.
    /// </summary>
    static readonly Lazy<FontCatalog> Catalog = new(() => FontCatalog.Load(AssetPaths.Fonts));

    /// <summary>
    /// Tags are not drawn, so they must go before the check. An opening tag may carry a value, as
    /// in &lt;size=20&gt;, which [^&gt;]* takes up to the closing bracket.
    /// </summary>
    static readonly Regex Markup = new(@"</?(b|i|u|size|color|link|line-height|sprite)(=[^>]*)?>", RegexOptions.Compiled);

    [Fact]
    public void Every_text_of_every_language_draws_with_shipped_fonts_and_no_missing_glyph()
    {
        var catalog = Catalog.Value;
        var problems = new List<string>();
        using var surface = SKSurface.Create(new SKImageInfo(2400, 64));
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };

        for (int lang = 0; lang < KytoLang.LanguageCount; lang++)
        {
            string hint = AllTexts.LanguageCode(lang);
            foreach (string text in AllTexts.Of(lang))
            {
                string plain = Markup.Replace(text, "");
                foreach (var rune in plain.EnumerateRunes())
                {
                    if (!Rune.IsControl(rune) && !catalog.Covers(rune.Value))
                        problems.Add($"lang {lang}: U+{rune.Value:X4} '{rune}' is in no shipped font ({Short(plain)})");
                }
                foreach (bool bold in new[] { false, true })
                {
                    foreach (var missing in GlyphCheck.Missing(catalog, plain, bold, false, hint))
                        problems.Add($"lang {lang}{(bold ? " bold" : "")}: U+{missing.Codepoint:X4} has no glyph in {missing.Family} ({Short(plain)})");
                    // Nothing is asserted about the pixels; drawing fails the test only by
                    // throwing.
                    Draw(surface.Canvas, catalog, plain, bold, hint, paint);
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void Each_language_uses_its_own_forms_of_shared_characters()
    {
        var catalog = Catalog.Value;
        // 背 and 景 exist in the Chinese and the Japanese font; the language picks the face.
        Assert.Contains("SC", catalog.TypefaceFor('背', languageHint: AllTexts.LanguageCode(KytoLang.Chinese)).FamilyName);
        Assert.Contains("JP", catalog.TypefaceFor('背', languageHint: AllTexts.LanguageCode(KytoLang.Japanese)).FamilyName);
    }

    static void Draw(SKCanvas canvas, FontCatalog catalog, string text, bool bold, string hint, SKPaint paint)
    {
        canvas.Clear(SKColors.White);
        float x = 0;
        // A newline is swapped for one space, so the length stays the same and each run's Start
        // and Length fit the same replaced string below.
        foreach (var run in FontRuns.Split(catalog, text.Replace('\n', ' '), bold, false, hint))
        {
            using var font = new SKFont(run.Typeface, 24) { Embolden = FontCatalog.NeedsSyntheticBold(run.Typeface, bold) };
            using var shaper = new SKShaper(run.Typeface);
            string part = text.Replace('\n', ' ').Substring(run.Start, run.Length);
            canvas.DrawShapedText(shaper, part, x, 40, SKTextAlign.Left, font, paint);
            x += shaper.Shape(part, font).Width;
        }
    }

    static string Short(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

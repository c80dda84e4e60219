/*
 * Checks how FontRuns.Split cuts text into stretches that each use one typeface, and how
 * GlyphCheck finds characters that no shipped font can draw. The tests look at the bounds of the
 * runs as well as their families, because a wrong cut would part a mark from its base or lose
 * text.
 */
using Kyto.Platform.Resources;
using Kyto.Platform.Text;

namespace Kyto.Platform.Tests.Text;

public class FontRunsTests
{
    static readonly Lazy<FontCatalog> Shipped = new(() => FontCatalog.Load(AssetPaths.Fonts));

    /// <summary>
    /// Start and Length count UTF-16 units, so they can go straight into Substring.
    /// </summary>
    static (string Text, string Family)[] Runs(string text, string? hint = null) =>
        FontRuns.Split(Shipped.Value, text, languageHint: hint)
            .Select(r => (text.Substring(r.Start, r.Length), r.Typeface.FamilyName)).ToArray();

    [Fact]
    public void Scripts_split_into_runs_and_spaces_stay_with_the_run_before()
    {
        Assert.Equal(new[] { ("Hi ", "Noto Sans"), ("สวัสดี ", "Noto Sans Thai"), ("한국", "Noto Sans CJK KR") },
            Runs("Hi สวัสดี 한국"));
        Assert.Equal(new[] { ("Kyto ", "Noto Sans"), ("チーム", "Noto Sans CJK JP") }, Runs("Kyto チーム", "ja"));
    }

    [Fact]
    public void Thai_marks_and_Latin_combining_accents_stay_with_their_base()
    {
        // ที่นี่: base, vowel above, tone mark; shaping needs them in one run.
        Assert.Equal(new[] { ("ที่นี่", "Noto Sans Thai") }, Runs("ที่นี่"));
        Assert.Equal(new[] { ("e\u0301te\u0301", "Noto Sans") }, Runs("e\u0301te\u0301"));
    }

    [Fact]
    public void Runs_cover_the_text_without_gaps()
    {
        // The emoji is in no shipped font and takes two UTF-16 units, so it must still get a run,
        // and the last run must end past both halves.
        const string text = "\nЖ漢字\u00A0ข้าว😀x";
        var runs = FontRuns.Split(Shipped.Value, text);

        Assert.Equal(0, runs[0].Start);
        for (int i = 1; i < runs.Count; i++)
            Assert.Equal(runs[i - 1].Start + runs[i - 1].Length, runs[i].Start);
        Assert.Equal(text.Length, runs[^1].Start + runs[^1].Length);
        Assert.Empty(FontRuns.Split(Shipped.Value, ""));
    }

    [Fact]
    public void Glyph_check_reports_what_would_draw_as_a_box()
    {
        var catalog = Shipped.Value;

        Assert.Empty(GlyphCheck.Missing(catalog, "ที่นี่ hello\nКак дела? 你好 こんにちは 안녕", bold: true));
        // The private-use character is a surrogate pair: it is reported once, at index 1 where the
        // pair starts, with its whole code point.
        var missing = GlyphCheck.Missing(catalog, "a\U0010FFFDb");
        Assert.Equal(new[] { (1, 0x10FFFD) }, missing.Select(m => (m.Index, m.Codepoint)));
    }
}

/*
 * Checks how text is shaped and laid out in a rectangle: line breaks, fonts, alignment, best fit,
 * links and caret positions. Most tests call Lay, which parses markup, shapes it and builds a
 * layout in a rectangle at the origin, and LineTexts turns the lines back into strings so that
 * breaks can be compared. The shaping tests stop before the layout and read items, glyphs,
 * clusters and advances. Many expected values are relations between two layouts or to a measured
 * size, so they do not hang on exact font metrics.
 */
using System.Globalization;
using System.Numerics;
using Kyto.Platform.Text;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// The default height of 1000 leaves ample room, so Fits turns on the width unless a test
    /// passes a smaller height.
    /// </summary>
    static TextLayout Lay(string markup, float width, float height = 1000, TextSettings? settings = null) =>
        TextLayout.Build(ShapedText.Shape(RichTextParser.Parse(markup)), settings ?? new TextSettings(FontSize: 36),
            new RectF(0, 0, width, height));

    /// <summary>
    /// Start and End index the shaped text, where tags are already gone. End is exclusive, and a
    /// newline belongs to no line.
    /// </summary>
    static string[] LineTexts(TextLayout layout) =>
        layout.Lines.Select(l => layout.Shaped.Text[l.Start..l.End]).ToArray();

    const string Sentence = "Use your creations however you like, but do not commercialize them.";

    [Fact]
    public void Long_text_wraps_at_spaces_within_the_width()
    {
        var layout = Lay(Sentence, 300);
        var lines = LineTexts(layout);
        Assert.True(lines.Length >= 3);
        Assert.All(layout.Lines, l => Assert.InRange(l.Width, 1, 300.01f));
        // Every word stays whole: the lines joined again give back the sentence.
        Assert.Equal(Sentence, string.Concat(lines));
        // The space at a break stays at the end of the line before it, so a continued line starts
        // with a letter.
        Assert.All(lines.Skip(1), l => Assert.NotEqual(' ', l[0]));
        Assert.All(lines.SkipLast(1), l => Assert.EndsWith(" ", l));
        Assert.True(layout.Fits);
    }

    [Fact]
    public void Wrapping_off_keeps_one_line_and_newlines_still_break()
    {
        var layout = Lay(Sentence, 300, settings: new TextSettings(FontSize: 36, WordWrap: false));
        Assert.Single(layout.Lines);
        Assert.True(layout.ContentWidth > 300);
        Assert.False(layout.Fits);

        // "\r\n" counts as one break and "\n\n" leaves an empty line, which still has full height.
        // Top grows downwards.
        var broken = Lay("a\n\nb\r\nc", 300);
        Assert.Equal(new[] { "a", "", "b", "c" }, LineTexts(broken));
        Assert.All(broken.Lines, l => Assert.True(l.Height > 30));
        Assert.True(broken.Lines[1].Top > broken.Lines[0].Top && broken.Lines[2].Top > broken.Lines[1].Top);
    }

    [Fact]
    public void A_word_longer_than_the_width_is_split_between_letters()
    {
        var layout = Lay("Supercalifragilistic", 120);
        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 120.01f));
        // Every piece is within the width and there is height to spare, but a layout that had to
        // cut a word still counts as not fitting.
        Assert.False(layout.Fits);
    }

    public static TheoryData<string, string> Unspaced => new()
    {
        { "Chinese", "点击顶部或左侧的东西开始使用这个应用程序吧" },
        { "Japanese", "上か左のものをクリックして始めましょう。ノートを追加します。" },
        { "Thai", "แตะเพื่อดูแตะสองครั้งเพื่อเปิดเมนูใช้ผลงานของคุณได้ตามที่ต้องการ" },
    };

    [Theory]
    [MemberData(nameof(Unspaced))]
    public void Text_without_spaces_wraps_between_clusters(string language, string text)
    {
        var layout = Lay(text, 260);
        var lines = LineTexts(layout);
        Assert.True(lines.Length > 1, language);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 260.01f, language));
        Assert.Equal(text, string.Concat(lines));
        foreach (var line in lines.Skip(1))
        {
            // No line starts with a mark, a following vowel or closing punctuation.
            var category = CharUnicodeInfo.GetUnicodeCategory(line[0]);
            Assert.NotEqual(UnicodeCategory.NonSpacingMark, category);
            Assert.DoesNotContain(line[0], "。、ะาำ");
        }
        // These Thai vowels are written before the consonant they belong to, so a break right
        // after one would tear the syllable.
        foreach (var line in lines.SkipLast(1))
            Assert.DoesNotContain(line[^1], "เแโใไ");
        // Unlike a split Latin word, breaks between clusters of unspaced scripts are normal
        // wrapping and count as fitting.
        Assert.True(layout.Fits, language);
    }

    [Fact]
    public void Thai_marks_are_shaped_onto_their_base_letters()
    {
        const string thai = "ที่นี่สวัสดีครับ";
        var shaped = ShapedText.Shape(RichTextParser.PlainText(thai));
        var items = shaped.Items.Where(i => !i.IsNewline).ToList();
        // One item means that a single face serves the whole run; marks taken from another font
        // could not be placed on their letters.
        Assert.Single(items);
        var item = items[0];
        Assert.Contains("Thai", item.Face.FamilyName);
        // Glyph 0 is a font's "missing character" glyph, so its absence shows that the face covers
        // the text.
        Assert.DoesNotContain((ushort)0, item.Glyphs);
        // Marks share the cluster of their base letter, so there are fewer distinct clusters than
        // characters.
        int clusters = item.Clusters.Distinct().Count();
        Assert.True(clusters < thai.Length, $"{clusters} clusters for {thai.Length} code points");
        // A mark advances nothing: the cluster's width sits on its base letter.
        Assert.Equal(0f, shaped.Advance[1]);
        Assert.Equal(0f, shaped.Advance[2]);
        Assert.True(shaped.Advance[0] > 0);
    }

    [Fact]
    public void Mixed_scripts_fall_back_per_character()
    {
        var shaped = ShapedText.Shape(RichTextParser.PlainText("Hi 你好 สวัสดี Привет"));
        var faces = shaped.Items.Select(i => i.Face.FamilyName).ToList();
        Assert.Contains(faces, f => f.Contains("CJK"));
        Assert.Contains(faces, f => f.Contains("Thai"));
        // No missing glyph in any item means that each character found a face that has it.
        Assert.All(shaped.Items, i => Assert.DoesNotContain((ushort)0, i.Glyphs));
    }

    /// <summary>
    /// h and v count halves of the free space: 0 is left or top, 1 the middle, 2 right or bottom.
    /// Bottom is (1, 2), so the line is centred across and its Top is 200 minus the content height.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0, 0)]
    [InlineData(TextAlignment.Center, 1, 1)]
    [InlineData(TextAlignment.BottomRight, 2, 2)]
    [InlineData(TextAlignment.Bottom, 1, 2)]
    public void Alignment_places_lines_in_the_rect(TextAlignment alignment, int h, int v)
    {
        var layout = Lay("hello", 400, 200, new TextSettings(FontSize: 36, Alignment: alignment));
        var line = layout.Lines[0];
        Assert.Equal(h * (400 - line.Width) / 2, line.X, 0.01f);
        Assert.Equal(v * (200 - layout.ContentHeight) / 2, line.Top, 0.01f);
    }

    [Fact]
    public void Size_tags_scale_glyphs_and_line_height_tags_set_the_advance()
    {
        var normal = Lay("x", 500);
        var big = Lay("<size=200%>x</size>", 500);
        Assert.Equal(2 * normal.ContentWidth, big.ContentWidth, 0.5f);
        Assert.Equal(2 * normal.Lines[0].Height, big.Lines[0].Height, 0.5f);

        // A percentage scales the normal advance from one line to the next, while the plain number
        // further down replaces it with 80 units. The tag needs no closing tag to reach the second
        // line.
        var tight = Lay("<line-height=50%>a\nb", 500);
        var loose = Lay("a\nb", 500);
        Assert.Equal(loose.Lines[1].Top / 2, tight.Lines[1].Top, 0.5f);
        var pixels = Lay("<line-height=80>a\nb", 500);
        Assert.Equal(80, pixels.Lines[1].Top, 0.01f);
    }

    [Fact]
    public void Line_spacing_adds_hundredths_of_the_font_size()
    {
        var normal = Lay("a\nb", 500);
        var spaced = Lay("a\nb", 500, settings: new TextSettings(FontSize: 36, LineSpacing: 50));
        // 50 hundredths of a font size of 36 are 18 units.
        Assert.Equal(normal.Lines[1].Top + 18, spaced.Lines[1].Top, 0.01f);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var fit = new TextSettings(FontSize: 36, BestFit: true, MinSize: 20, MaxSize: 35);
        // MaxSize caps the search, so 35 wins although FontSize asks for 36.
        var small = Lay("about/\noptions", 190, 143.1f, fit);
        Assert.Equal(35, small.FontSize);

        var crowded = Lay(Sentence + " " + Sentence, 190, 143.1f, fit with { MinSize = 5 });
        Assert.True(crowded.FontSize < 35);
        Assert.True(crowded.Fits);
        // The same text one size larger, without best fit, must overflow; that proves the size
        // found was the largest and not just one that fits.
        var larger = Lay(Sentence + " " + Sentence, 190, 143.1f, new TextSettings(FontSize: crowded.FontSize + 1));
        Assert.False(larger.Fits);

        var hopeless = Lay(Sentence + Sentence + Sentence, 60, 20, fit);
        // When even MinSize is too large the search stops there and lets the text overflow.
        Assert.Equal(20, hopeless.FontSize);
    }

    [Fact]
    public void Link_regions_cover_their_words_in_local_space()
    {
        // The rectangle is off the origin on purpose, so regions that left out its offset would
        // fail.
        var rect = new RectF(-200, -50, 400, 100);
        var layout = TextLayout.Build(ShapedText.Shape(RichTextParser.Parse("see <link=\"a\">here</link> or <link=\"b\">there</link>")),
            new TextSettings(FontSize: 36), rect);
        Assert.Equal(new[] { "a", "b" }, layout.LinkRegions.Select(r => r.Id));
        var a = layout.LinkRegions[0].Rect;
        var b = layout.LinkRegions[1].Rect;
        Assert.True(a.XMax < b.X);
        // y points up here, so the first line touches YMax.
        Assert.InRange(a.YMax, rect.YMax - 1, rect.YMax + 0.01f);
        Assert.Equal("a", layout.LinkAt(a.Center));
        Assert.Equal("b", layout.LinkAt(b.Center));
        // Two units from the left edge is on "see", outside both links; the next point is below
        // the only line.
        Assert.Null(layout.LinkAt(new Vector2(rect.X + 2, a.Center.Y)));
        Assert.Null(layout.LinkAt(new Vector2(a.Center.X, rect.Y + 1)));
    }

    [Fact]
    public void A_link_split_over_two_lines_has_a_region_on_each()
    {
        var layout = Lay("ab <link=\"p\">long link text</link>", 150);
        var regions = layout.LinkRegions.Where(r => r.Id == "p").ToList();
        Assert.True(regions.Count >= 2);
        // Regions come in reading order, and with y up the first one lies higher.
        Assert.True(regions[0].Rect.Y > regions[1].Rect.Y);
    }

    [Fact]
    public void Caret_positions_round_trip_through_points()
    {
        var layout = Lay("hello world\nsecond", 500);
        // The upper bound is inclusive because the caret can also stand after the last character.
        for (int i = 0; i <= layout.Shaped.Text.Length; i++)
            Assert.Equal(i, layout.IndexAt(layout.CaretRect(i).Center));
        // Index 11 is the end of "hello world", before the newline, and 12 the start of the second
        // line, lower and back at the left edge.
        Assert.True(layout.CaretRect(12).Y < layout.CaretRect(11).Y);
        Assert.Equal(layout.CaretRect(0).X, layout.CaretRect(12).X, 0.01f);
    }
}

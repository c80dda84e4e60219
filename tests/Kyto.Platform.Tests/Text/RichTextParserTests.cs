/*
 * Checks that RichTextParser turns markup into styled runs and shows whatever it does not accept
 * as it was typed. Describe writes a list of runs as one short string, so a row of the Tags table
 * can state the text and style of the whole result. Malformed lists markup that must come back
 * unstyled. The last test puts random fragments through the parser, and a tenth of them on through
 * shaping and layout, to bring out exceptions.
 */
using System.Globalization;
using Kyto.Platform.Text;

namespace Kyto.Platform.Tests.Text;

public class RichTextParserTests
{
    /// <summary>Runs as "text{flags}" joined by " + ", e.g. "hi{b,size=1.4}".</summary>
    internal static string Describe(IEnumerable<TextRun> runs) => string.Join(" + ", runs.Select(r =>
    {
        var s = r.Style;
        // Only what differs from plain text is written, in this fixed order, so expected strings
        // have to list their flags as b, i, u, size, px, color, link, lh.
        var flags = new List<string>();
        if (s.Bold) flags.Add("b");
        if (s.Italic) flags.Add("i");
        if (s.Underline) flags.Add("u");
        // The invariant culture keeps the decimal point: under a culture with decimal commas 1.4
        // would come out as "1,4" and the comparison would fail.
        if (s.SizeScale != 1f) flags.Add("size=" + s.SizeScale.ToString(CultureInfo.InvariantCulture));
        if (s.SizePixels is float px) flags.Add("px=" + px.ToString(CultureInfo.InvariantCulture));
        if (s.Color is { } c) flags.Add("color=" + c.ToHex());
        if (s.Link != null) flags.Add("link=" + s.Link);
        if (s.LineHeight is { } lh) flags.Add("lh=" + lh.Value.ToString(CultureInfo.InvariantCulture) + lh.Unit);
        string body = r.IsSprite ? "[" + r.Sprite + "]" : r.Text;
        return body + "{" + string.Join(",", flags) + "}";
    }));

    /// <summary>
    /// Percent and em both become a scale (140% is 1.4, 1.5em is 1.5), while a bare number is a
    /// size in pixels. A nested size replaces the outer one and does not multiply it: 200% inside
    /// 50% gives 2, not 1, and closing it brings back 0.5. A colour of six digits gets the alpha
    /// ff.
    /// </summary>
    public static TheoryData<string, string> Tags => new()
    {
        { "plain", "plain{}" },
        { "<b>bold</b> rest", "bold{b} +  rest{}" },
        { "<B>caps</B>", "caps{b}" },
        { "<i>a</i><u>b</u>", "a{i} + b{u}" },
        { "<size=140%>big</size>", "big{size=1.4}" },
        { "<size=1.5em>em</size>", "em{size=1.5}" },
        { "<size=40>px</size>", "px{px=40}" },
        { "<color=#ff9e9e>c</color>", "c{color=#ff9e9eff}" },
        { "<color=\"#11223344\">c</color>", "c{color=#11223344}" },
        { "<link=\"https://a.example/x?y=z\">L</link>", "L{link=https://a.example/x?y=z}" },
        { "<link=id>bare</link>", "bare{link=id}" },
        { "<line-height=50%>a</line-height>b", "a{lh=50Percent} + b{}" },
        { "<line-height=1.2em>a", "a{lh=1.2Em}" },
        { "<line-height=30>a", "a{lh=30Pixels}" },
        { "a<sprite=heart>b", "a{} + [heart]{} + b{}" },
        { "<sprite name=\"star\">", "[star]{}" },
        { "<b><i>x</i>y</b>", "x{b,i} + y{b}" },
        { "<size=50%><size=200%>in</size>out</size>", "in{size=2} + out{size=0.5}" },
        // The help text closes its tags out of order; each kind closes on its own.
        { "<size=160%><b><color=#ffd4d1>hello</b></size></color>!", "hello{b,size=1.6,color=#ffd4d1ff} + !{}" },
        { "<u><link=\"p\">me</link></u>", "me{u,link=p}" },
        { "<b>unclosed", "unclosed{b}" },
        { "a\nb", "a\nb{}" },
        { "&lt;b&gt; &amp; &quot;", "<b> & \"{}" },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Tags_become_styled_runs(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(markup)));

    /// <summary>
    /// Covers unfinished tags, closing tags with nothing open, unknown names, and values that are
    /// missing, not numbers, negative or with an unclosed quote. Colour names such as red are
    /// refused too, and an entity without its semicolon stays as it is.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "<b",
        "x <b y",
        "<size=abc%>x",
        "<size=%>x",
        "<size=-10%>x",
        "<size=NaN%>x",
        "</i>x",
        "x</size>",
        "a < b > c",
        "1 <2",
        "<>",
        "</>",
        "<unknown>x</unknown>",
        "<color=red>x",
        "<color=#12>x",
        "<color=\"#ffffff>x",
        "<link=>x",
        "<link=\"a>x",
        "<sprite=>x",
        "<b=1>x",
        "<line-height=tall>x",
        "&foo; &lt",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_markup_is_shown_as_written(string markup)
    {
        var runs = RichTextParser.Parse(markup);
        string expected = markup.Replace("&lt;", "<");
        // Refused markup may be spread over several runs, so they are joined before comparing;
        // only the text and the plain style matter.
        Assert.Equal(expected, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(TextStyle.Plain, r.Style));
    }

    [Fact]
    public void Good_tags_around_bad_ones_still_apply()
    {
        // The unknown <x> stays as text but is bold, as it stands inside <b>. The </i> has nothing
        // to close, so it is shown, after the bold has ended.
        Assert.Equal("<x>{b} + </i>{}", Describe(RichTextParser.Parse("<b><x></b></i>")));
        // The first < is followed by another one and so opens no tag; it stays plain, and <b> then
        // applies to the last >.
        Assert.Equal("<{} + >{b}", Describe(RichTextParser.Parse("<<b>>")));
    }

    [Fact]
    public void Plain_text_is_never_parsed()
    {
        // Entities are left alone as well as tags, so &amp; keeps its five characters. Empty text
        // gives no runs at all, not one empty run.
        const string typed = "<b>me</b> &amp; <size=900%>";
        var runs = RichTextParser.PlainText(typed);
        Assert.Equal(typed + "{}", Describe(runs));
        Assert.Empty(RichTextParser.PlainText(""));
    }

    [Fact]
    public void Random_fragments_never_throw_from_parse_to_layout()
    {
        string[] pieces = { "<", ">", "/", "b", "i", "size=", "120%", "color=", "#ff00ff", "\"", "link=", "sprite=", "x", " ", "&", "lt;", "\n", "line-height=", "</b>", "<b>", "ก", "่" };
        // The fixed seed repeats the same fragments on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (int n = 0; n < 2000; n++)
        {
            string markup = string.Concat(Enumerable.Range(0, random.Next(1, 14)).Select(_ => pieces[random.Next(pieces.Length)]));
            var runs = RichTextParser.Parse(markup);
            int shown = runs.Sum(r => r.Text.Length);
            // Parsing may remove tags or shorten entities, as &lt; goes from four characters to
            // one, but must not add text.
            Assert.True(shown <= markup.Length, markup);
            // Only a sprite may have a run without text.
            Assert.DoesNotContain(runs, r => r.Text.Length == 0 && !r.IsSprite);
            if (n % 10 == 0)
            {
                var layout = TextLayout.Build(ShapedText.Shape(runs), new TextSettings(FontSize: 30), new Kyto.Platform.Ui.RectF(0, 0, 120, 60));
                // Has to hold even for markup that leaves nothing to show, such as a lone <b>.
                Assert.NotEmpty(layout.Lines);
            }
        }
    }
}

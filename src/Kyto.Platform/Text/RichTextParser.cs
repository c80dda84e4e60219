/*
 * Turns a markup string into a flat list of styled runs in one left-to-right pass. At each
 * position Parse tries a tag, then an entity, and otherwise copies the character into the buffer
 * of a State object, which also holds the open styles. Buffered text takes the style in force when
 * Flush runs, so a style change must flush first. Tags are checked before anything is flushed or
 * changed, so a refused tag leaves the state as it was and its characters pass through as text.
 */
using System.Globalization;
using System.Text;
using Kyto.Platform.Rendering;

namespace Kyto.Platform.Text;

/// <summary>
/// Turns label markup into styled runs. Known tags: b, i, u, size=NN% (also NNem or NN pixels),
/// color=#rrggbb[aa], line-height=NN% (also NNem, NN or NNpx), sprite=name, link="id", and the
/// entities &amp;lt; &amp;gt; &amp;amp; &amp;quot;. Each tag kind closes on its own, so crossed
/// closers such as &lt;b&gt;&lt;size=9%&gt;x&lt;/b&gt;&lt;/size&gt; work. Anything else that looks
/// like markup (unknown tags, bad values, a closer with no opener, a stray '&lt;') is kept as text.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Upper limit for sizes in % and em alike, so 10000% and 100em are the largest accepted;
    /// TrySize limits pixel sizes separately.
    /// </summary>
    const float MaxSizeScale = 100f;

    /// <summary>Text shown exactly as given: typed names and notes are never read as markup.</summary>
    public static List<TextRun> PlainText(string? text) =>
        string.IsNullOrEmpty(text) ? new List<TextRun>() : new List<TextRun> { new(text, TextStyle.Plain) };

    /// <summary>
    /// Null or empty markup gives an empty list. A tag still open at the end styles the text up to
    /// there.
    /// </summary>
    public static List<TextRun> Parse(string? markup)
    {
        var state = new State();
        if (string.IsNullOrEmpty(markup))
            return state.Runs;

        for (int i = 0; i < markup.Length;)
        {
            char c = markup[i];
            // When a tag is refused only its '<' is copied and the scan goes on right behind it,
            // so entities inside are still decoded: "<x &amp;>" becomes "<x &>".
            if (c == '<' && TryTag(markup, i, state, out int after))
            {
                i = after;
                continue;
            }
            if (c == '&' && TryEntity(markup, i, out char decoded, out int length))
            {
                // The decoded character goes straight to the buffer and is not scanned again, so
                // "&lt;b&gt;" shows a literal <b> and opens no bold.
                state.Text.Append(decoded);
                i += length;
                continue;
            }
            state.Text.Append(c);
            i++;
        }
        // Text after the last tag is still only in the buffer here and would be lost without this.
        state.Flush();
        return state.Runs;
    }

    static bool TryTag(string markup, int start, State state, out int after)
    {
        after = start;
        int close = markup.IndexOf('>', start + 1);
        if (close < 0)
            return false;
        // Another '<' before the '>' makes this one a stray: in "1 < 2 <b>" the first is kept as
        // text and <b> gets its own try. A tag's value therefore cannot contain '<' or '>', even
        // in quotes.
        int nextOpen = markup.IndexOf('<', start + 1, close - start - 1);
        if (nextOpen >= 0)
            return false;
        string body = markup.Substring(start + 1, close - start - 1);
        if (!state.Apply(body))
            return false;
        after = close + 1;
        return true;
    }

    static bool TryEntity(string markup, int start, out char decoded, out int length)
    {
        foreach (var (name, value) in Entities)
        {
            // Compares at most name.Length characters and is case-sensitive; an entity cut off by
            // the end of the text just fails to match.
            if (string.CompareOrdinal(markup, start, name, 0, name.Length) == 0)
            {
                decoded = value;
                length = name.Length;
                return true;
            }
        }
        decoded = '\0';
        length = 0;
        return false;
    }

    static readonly (string, char)[] Entities = { ("&lt;", '<'), ("&gt;", '>'), ("&amp;", '&'), ("&quot;", '"') };

    sealed class State
    {
        public readonly List<TextRun> Runs = new();
        public readonly StringBuilder Text = new();
        int bold, italic, underline;
        readonly List<(float Scale, float? Pixels)> sizes = new();
        readonly List<Color> colors = new();
        readonly List<string> links = new();
        readonly List<LineHeight> lineHeights = new();

        /// <summary>
        /// The innermost open tag of each kind wins, and nested sizes replace each other instead of
        /// multiplying: 50% inside 50% gives 0.5, not 0.25.
        /// </summary>
        TextStyle Current => new(
            Bold: bold > 0,
            Italic: italic > 0,
            Underline: underline > 0,
            SizeScale: sizes.Count > 0 ? sizes[^1].Scale : 1f,
            SizePixels: sizes.Count > 0 ? sizes[^1].Pixels : null,
            Color: colors.Count > 0 ? colors[^1] : null,
            Link: links.Count > 0 ? links[^1] : null,
            LineHeight: lineHeights.Count > 0 ? lineHeights[^1] : null);

        public void Flush()
        {
            if (Text.Length == 0)
                return;
            var style = Current;
            string text = Text.ToString();
            Text.Clear();
            // Joins text whose style did not change in the end, so "a<b></b>c" gives one run "ac".
            // A sprite run is left alone, as text added to it would not be a run of its own.
            if (Runs.Count > 0 && !Runs[^1].IsSprite && Runs[^1].Style == style)
                Runs[^1] = Runs[^1] with { Text = Runs[^1].Text + text };
            else
                Runs.Add(new TextRun(text, style));
        }

        public bool Apply(string body)
        {
            if (body.Length == 0)
                return false;
            if (body[0] == '/')
                return Close(body[1..].ToLowerInvariant());

            // Must come before the split at '=', which would read the name as "sprite name" and
            // match no case.
            if (body.StartsWith("sprite ", StringComparison.OrdinalIgnoreCase))
                return Sprite(SpriteAttribute(body["sprite ".Length..]));

            int eq = body.IndexOf('=');
            string name = (eq < 0 ? body : body[..eq]).ToLowerInvariant();
            string? value = eq < 0 ? null : Unquote(body[(eq + 1)..]);
            // A null value must mean only "no '='" in the switch below. Without this check, <b="x>
            // with its open quote would pass as a plain <b>.
            if (eq >= 0 && value == null)
                return false;

            // Names are not trimmed, so "size =50%" is refused; the guards send <b=1> and a bare
            // <size> to the default case.
            switch (name)
            {
                case "b" when value == null: return Push(ref bold);
                case "i" when value == null: return Push(ref italic);
                case "u" when value == null: return Push(ref underline);
                case "size" when value != null:
                    if (!TrySize(value, out var size)) return false;
                    Flush();
                    sizes.Add(size);
                    return true;
                case "color" when value != null:
                    if (!value.StartsWith('#') || !Color.TryParseHex(value, out var color)) return false;
                    Flush();
                    colors.Add(color);
                    return true;
                case "line-height" when value != null:
                    if (!TryLineHeight(value, out var height)) return false;
                    Flush();
                    lineHeights.Add(height);
                    return true;
                case "link" when value != null:
                    if (value.Length == 0) return false;
                    Flush();
                    links.Add(value);
                    return true;
                case "sprite":
                    return Sprite(value);
                default:
                    return false;
            }
        }

        bool Push(ref int depth)
        {
            Flush();
            depth++;
            return true;
        }

        /// <summary>
        /// Adds a run with empty text in the current style. It opens nothing, so a
        /// "&lt;/sprite&gt;" is refused by Close and stays visible.
        /// </summary>
        bool Sprite(string? name)
        {
            if (string.IsNullOrWhiteSpace(name))
                return false;
            Flush();
            Runs.Add(new TextRun("", Current, name.Trim()));
            return true;
        }

        bool Close(string name)
        {
            switch (name)
            {
                case "b": return Pop(ref bold);
                case "i": return Pop(ref italic);
                case "u": return Pop(ref underline);
                case "size": return Pop(sizes);
                case "color": return Pop(colors);
                case "line-height": return Pop(lineHeights);
                case "link": return Pop(links);
                default: return false;
            }
        }

        bool Pop(ref int depth)
        {
            if (depth == 0) return false;
            Flush();
            depth--;
            return true;
        }

        bool Pop<T>(List<T> stack)
        {
            // Tested before Flush, so a closer with no opener is reported as refused and ends up
            // as text.
            if (stack.Count == 0) return false;
            Flush();
            stack.RemoveAt(stack.Count - 1);
            return true;
        }
    }

    // Accepts  name="x"  (the form some string tables use for sprites).
    static string? SpriteAttribute(string attributes)
    {
        string a = attributes.Trim();
        if (!a.StartsWith("name=", StringComparison.OrdinalIgnoreCase))
            return null;
        // All that follows "name=" is taken as the value, so a second attribute after a quoted
        // name breaks the quoting and refuses the tag.
        return Unquote(a["name=".Length..]);
    }

    /// <summary>The value without its matching quotes; null when a quote is left open.</summary>
    static string? Unquote(string value)
    {
        if (value.Length > 0 && (value[0] == '"' || value[0] == '\''))
        {
            // A lone quote is both first and last character; without the length test the slice
            // below would throw on it.
            if (value.Length < 2 || value[^1] != value[0])
                return null;
            string inner = value[1..^1];
            // The other kind of quote may stand inside: "it's" in double quotes gives it's. Empty
            // quotes give an empty string, not null.
            return inner.Contains(value[0]) ? null : inner;
        }
        return value.Contains('"') || value.Contains('\'') ? null : value;
    }

    /// <summary>
    /// Gives either a scale with null pixels or a pixel size with scale 1: "150%" becomes (1.5,
    /// null), "24px" and "24" become (1, 24). Zero and negative sizes are refused.
    /// </summary>
    static bool TrySize(string value, out (float Scale, float? Pixels) size)
    {
        size = default;
        if (value.EndsWith('%'))
        {
            if (!TryNumber(value[..^1], out float percent) || percent <= 0 || percent / 100f > MaxSizeScale) return false;
            size = (percent / 100f, null);
            return true;
        }
        if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryNumber(value[..^2], out float em) || em <= 0 || em > MaxSizeScale) return false;
            size = (em, null);
            return true;
        }
        string pixels = value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
        if (!TryNumber(pixels, out float px) || px <= 0 || px > 10000) return false;
        size = (1f, px);
        return true;
    }

    /// <summary>
    /// Unlike TrySize, keeps a percentage as written, so "120%" is stored as 120 with the Percent
    /// unit, and zero is allowed.
    /// </summary>
    static bool TryLineHeight(string value, out LineHeight height)
    {
        height = default;
        var unit = LineHeightUnit.Pixels;
        string number = value;
        if (value.EndsWith('%')) { unit = LineHeightUnit.Percent; number = value[..^1]; }
        else if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { unit = LineHeightUnit.Em; number = value[..^2]; }
        else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) number = value[..^2];
        if (!TryNumber(number, out float v) || v < 0 || v > 100000) return false;
        height = new LineHeight(v, unit);
        return true;
    }

    /// <summary>
    /// The invariant culture keeps '.' as the decimal point on every system; spaces, exponents and
    /// thousands separators are refused. The finite test matters because NaN would slip through the
    /// callers' range checks, where every comparison with it is false.
    /// </summary>
    static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);
}

using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Kyto.Tools.LangSheet;

/// <summary>One stretch of text with one look.</summary>
sealed record Span(string Text, bool Bold, bool Italic, bool Underline, float Scale, SKColor Color);

/// <summary>
/// Reads the tags the string tables use (b, i, u, size, color, link) into styled spans, line by
/// line. Each tag kind closes independently, so "&lt;b&gt;&lt;color&gt;..&lt;/b&gt;&lt;/color&gt;" works.
/// Only enough for a preview sheet; the app's labels have their own reader.
/// </summary>
static class MarkupSpans
{
    static readonly Regex Tag = new(@"<(/?)(b|i|u|size|color|link)(?:=""?([^"">]*)""?)?>", RegexOptions.Compiled);

    public static List<List<Span>> Lines(string text, SKColor baseColor)
    {
        var lines = new List<List<Span>> { new() };
        int bold = 0, italic = 0, underline = 0;
        var sizes = new Stack<float>();
        var colors = new Stack<SKColor>();
        int at = 0;
        foreach (Match m in Tag.Matches(text + "<b></b>"))
        {
            Add(text.Substring(at, Math.Min(m.Index, text.Length) - at));
            at = Math.Min(m.Index + m.Length, text.Length);
            bool closing = m.Groups[1].Value == "/";
            string value = m.Groups[3].Value;
            switch (m.Groups[2].Value)
            {
                case "b": bold += closing ? -1 : 1; break;
                case "i": italic += closing ? -1 : 1; break;
                case "u": underline += closing ? -1 : 1; break;
                case "size":
                    if (closing) { if (sizes.Count > 0) sizes.Pop(); }
                    else sizes.Push(float.Parse(value.TrimEnd('%'), CultureInfo.InvariantCulture) / 100f);
                    break;
                case "color":
                    if (closing) { if (colors.Count > 0) colors.Pop(); }
                    else colors.Push(SKColor.Parse(value));
                    break;
            }
        }
        return lines;

        void Add(string part)
        {
            string[] pieces = part.Split('\n');
            for (int i = 0; i < pieces.Length; i++)
            {
                if (i > 0)
                    lines.Add(new List<Span>());
                if (pieces[i].Length > 0)
                    lines[^1].Add(new Span(pieces[i], bold > 0, italic > 0, underline > 0,
                        sizes.Count > 0 ? sizes.Peek() : 1f, colors.Count > 0 ? colors.Peek() : baseColor));
            }
        }
    }
}

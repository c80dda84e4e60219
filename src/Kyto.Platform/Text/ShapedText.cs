using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using HarfBuzzSharp;
using Kyto.Platform.Rendering;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kyto.Platform.Text;

/// <summary>
/// One stretch of shaped text in one face and style, or one inline sprite, or a line break.
/// Glyph positions and metrics are in ems (multiply by the font size in pixels).
/// </summary>
public sealed class ShapedItem
{
    public int Start { get; init; }
    public int Length { get; init; }
    public int End => Start + Length;
    public TextStyle Style { get; init; }
    public SKTypeface Face { get; init; } = SKTypeface.Default;
    public bool IsNewline { get; init; }
    /// <summary>The named sprite of a &lt;sprite&gt; tag; null also when the name did not resolve.</summary>
    public Sprite? Sprite { get; init; }
    public bool IsSprite { get; init; }
    public bool SyntheticBold { get; init; }
    public bool SyntheticItalic { get; init; }

    public ushort[] Glyphs { get; init; } = Array.Empty<ushort>();
    /// <summary>UTF-16 index (in the whole text) of the character each glyph comes from.</summary>
    public int[] Clusters { get; init; } = Array.Empty<int>();
    /// <summary>Pen position of each glyph from the item's start, before its own offset.</summary>
    public float[] Pen { get; init; } = Array.Empty<float>();
    public float[] OffsetX { get; init; } = Array.Empty<float>();
    public float[] OffsetY { get; init; } = Array.Empty<float>();
    /// <summary>Sum of the glyphs' advances.</summary>
    public float GlyphsWidth { get; init; }

    public float Ascent { get; init; }
    public float Descent { get; init; }
    public float Leading { get; init; }
    public float UnderlinePosition { get; init; }
    public float UnderlineThickness { get; init; }
    /// <summary>Width of an inline sprite in ems.</summary>
    public float SpriteWidth { get; init; }

    /// <summary>The item's font size in pixels for a label font size; fixed pixel sizes follow best-fit scaling.</summary>
    public float SizeFor(float fontSize, float pixelScale) =>
        Style.SizePixels is float px ? px * pixelScale : fontSize * Style.SizeScale;
}

/// <summary>
/// Runs of styled text turned into faces and glyphs once: characters are grouped into faces per
/// grapheme cluster (a base letter keeps its marks), each group is shaped with HarfBuzz, and the
/// places where a line may break or a caret may stand are worked out. Sizes, widths and wrapping
/// are left to <see cref="TextLayout"/>, so a resize or a best-fit search never shapes again.
/// </summary>
public sealed class ShapedText
{
    const float ShapeSize = 100f;
    const char ObjectReplacement = '\uFFFC';

    /// <summary>The text as laid out: markup removed, one U+FFFC per sprite.</summary>
    public string Text { get; }
    public IReadOnlyList<ShapedItem> Items { get; }
    /// <summary>Advance of each character in ems (a cluster's whole advance sits on its first character).</summary>
    internal float[] Advance { get; }
    /// <summary>Index of the item each character belongs to.</summary>
    internal int[] ItemOf { get; }
    /// <summary>Whether a line may start at each index (length + 1 entries).</summary>
    internal bool[] BreakBefore { get; }
    /// <summary>Whether a caret may stand before each index (length + 1 entries).</summary>
    internal bool[] CaretStop { get; }
    /// <summary>Style of the last character: an empty text or a trailing empty line is measured with it.</summary>
    internal TextStyle EndStyle { get; }

    ShapedText(string text, List<ShapedItem> items, float[] advance, int[] itemOf, bool[] breakBefore, bool[] caretStop, TextStyle endStyle)
    {
        Text = text;
        Items = items;
        Advance = advance;
        ItemOf = itemOf;
        BreakBefore = breakBefore;
        CaretStop = caretStop;
        EndStyle = endStyle;
    }

    public static ShapedText Shape(IReadOnlyList<TextRun> runs, Func<string, Sprite?>? spriteResolver = null)
    {
        var sb = new StringBuilder();
        var pieces = new List<(int Start, int Length, TextRun Run)>();
        foreach (var run in runs)
        {
            int start = sb.Length;
            if (run.IsSprite) sb.Append(ObjectReplacement);
            else sb.Append(run.Text);
            if (sb.Length > start)
                pieces.Add((start, sb.Length - start, run));
        }
        string text = sb.ToString();
        // What HarfBuzz sees: tabs and stray control characters become spaces so they draw no box.
        string shapingText = ForShaping(text);

        var items = new List<ShapedItem>();
        var advance = new float[text.Length];
        foreach (var (start, length, run) in pieces)
        {
            if (run.IsSprite)
                items.Add(SpriteItem(start, run, spriteResolver));
            else
                Itemise(text, shapingText, start, length, run.Style, items);
        }

        var itemOf = new int[text.Length];
        var caretStop = new bool[text.Length + 1];
        for (int k = 0; k < items.Count; k++)
        {
            var item = items[k];
            for (int i = item.Start; i < item.End; i++)
                itemOf[i] = k;
            caretStop[item.Start] = true;
            for (int g = 0; g < item.Glyphs.Length; g++)
            {
                int c = item.Clusters[g];
                caretStop[c] = true;
                advance[c] += GlyphAdvance(item, g);
            }
            if (item.IsSprite)
                advance[item.Start] = item.SpriteWidth;
            if (item.IsNewline)
                for (int i = item.Start + 1; i < item.End; i++) caretStop[i] = false;
        }
        caretStop[text.Length] = true;
        // HarfBuzz clusters already hold marks with their base; graphemes add what a font might split.
        var inGrapheme = new bool[text.Length + 1];
        for (int i = 0; i < text.Length;)
        {
            int n = StringInfo.GetNextTextElementLength(text, i);
            for (int j = i + 1; j < i + n && j < text.Length; j++) inGrapheme[j] = true;
            i += Math.Max(n, 1);
        }
        for (int i = 0; i < text.Length; i++)
            if (inGrapheme[i]) caretStop[i] = false;

        var breakBefore = LineBreaks.Opportunities(text, caretStop);
        var endStyle = pieces.Count > 0 ? pieces[^1].Run.Style : TextStyle.Plain;
        return new ShapedText(text, items, advance, itemOf, breakBefore, caretStop, endStyle);
    }

    static float GlyphAdvance(ShapedItem item, int g) =>
        g + 1 < item.Pen.Length ? item.Pen[g + 1] - item.Pen[g] : item.GlyphsWidth - item.Pen[g];

    static string ForShaping(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] == '\t' || char.IsControl(chars[i]) && !IsNewlineChar(chars[i]))
                chars[i] = ' ';
        return new string(chars);
    }

    internal static bool IsNewlineChar(char c) => c is '\n' or '\r' or '\u2028' or '\u2029';

    /// <summary>Splits one styled run into items of one face each, cutting at line breaks.</summary>
    static void Itemise(string text, string shapingText, int start, int length, TextStyle style, List<ShapedItem> items)
    {
        int end = start + length;
        int itemStart = start;
        SKTypeface? face = null;
        for (int i = start; i < end;)
        {
            if (IsNewlineChar(text[i]))
            {
                if (face != null && i > itemStart)
                    items.Add(Shaped(shapingText, itemStart, i - itemStart, style, face));
                int n = text[i] == '\r' && i + 1 < end && text[i + 1] == '\n' ? 2 : 1;
                items.Add(NewlineItem(i, n, style));
                i += n;
                itemStart = i;
                face = null;
                continue;
            }
            int cluster = Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(i, end - i)));
            var rune = Rune.GetRuneAt(text, i);
            SKTypeface chosen;
            // Spaces and controls ride along with the face before them so words stay one item.
            bool control = Rune.IsControl(rune);
            if (face != null && (Rune.IsWhiteSpace(rune) || control) && HasGlyph(face, control ? ' ' : rune.Value))
                chosen = face;
            else
                chosen = TextEnvironment.TypefaceFor(control ? ' ' : rune.Value, style.Bold, style.Italic);
            if (face != null && !ReferenceEquals(face, chosen))
            {
                items.Add(Shaped(shapingText, itemStart, i - itemStart, style, face));
                itemStart = i;
            }
            face = chosen;
            i += cluster;
        }
        if (face != null && end > itemStart)
            items.Add(Shaped(shapingText, itemStart, end - itemStart, style, face));
    }

    static ShapedItem Shaped(string shapingText, int start, int length, TextStyle style, SKTypeface face)
    {
        var shaper = Shapers.For(face);
        using var font = new SKFont(face, ShapeSize);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(shapingText, start, length);
        buffer.GuessSegmentProperties();
        if (TextEnvironment.LanguageHint is { Length: > 0 } hint)
            buffer.Language = new Language(hint);

        SKShaper.Result result;
        GlyphPosition[] positions;
        lock (shaper)
        {
            result = shaper.Shape(buffer, font);
            positions = buffer.GlyphPositions;
        }

        int count = result.Codepoints.Length;
        long sum = 0;
        for (int g = 0; g < count; g++) sum += positions[g].XAdvance;
        float unit = sum != 0 ? result.Width / sum : ShapeSize / 512f;
        var glyphs = new ushort[count];
        var clusters = new int[count];
        var pen = new float[count];
        var offsetX = new float[count];
        var offsetY = new float[count];
        float x = 0;
        for (int g = 0; g < count; g++)
        {
            glyphs[g] = (ushort)result.Codepoints[g];
            clusters[g] = Math.Clamp((int)result.Clusters[g], start, start + length - 1);
            pen[g] = x / ShapeSize;
            offsetX[g] = (result.Points[g].X - x) / ShapeSize;
            offsetY[g] = result.Points[g].Y / ShapeSize;
            x += positions[g].XAdvance * unit;
        }

        var metrics = Metrics(face);
        return new ShapedItem
        {
            Start = start,
            Length = length,
            Style = style,
            Face = face,
            SyntheticBold = TextEnvironment.NeedsSyntheticBold(face, style.Bold),
            SyntheticItalic = TextEnvironment.NeedsSyntheticItalic(face, style.Italic),
            Glyphs = glyphs,
            Clusters = clusters,
            Pen = pen,
            OffsetX = offsetX,
            OffsetY = offsetY,
            GlyphsWidth = x / ShapeSize,
            Ascent = metrics.Ascent,
            Descent = metrics.Descent,
            Leading = metrics.Leading,
            UnderlinePosition = metrics.UnderlinePosition,
            UnderlineThickness = metrics.UnderlineThickness,
        };
    }

    static ShapedItem NewlineItem(int start, int length, TextStyle style)
    {
        var face = TextEnvironment.TypefaceFor('A', style.Bold, style.Italic);
        var m = Metrics(face);
        return new ShapedItem
        {
            Start = start,
            Length = length,
            Style = style,
            Face = face,
            IsNewline = true,
            Ascent = m.Ascent,
            Descent = m.Descent,
            Leading = m.Leading,
        };
    }

    static ShapedItem SpriteItem(int start, TextRun run, Func<string, Sprite?>? resolver)
    {
        var face = TextEnvironment.TypefaceFor('A', run.Style.Bold, run.Style.Italic);
        var m = Metrics(face);
        Sprite? sprite = null;
        try
        {
            sprite = resolver?.Invoke(run.Sprite!);
        }
        catch (Exception e) when (e is IOException or KeyNotFoundException or ArgumentException)
        {
            Services.Log.Warn($"Text: sprite '{run.Sprite}' not available: {e.Message}");
        }
        // Sprites stand on the line's descent and reach its ascent.
        float height = m.Ascent + m.Descent;
        float width = sprite != null && sprite.Height > 0 ? height * sprite.Width / sprite.Height : 0;
        return new ShapedItem
        {
            Start = start,
            Length = 1,
            Style = run.Style,
            Face = face,
            IsSprite = true,
            Sprite = sprite,
            Ascent = m.Ascent,
            Descent = m.Descent,
            Leading = m.Leading,
            SpriteWidth = width,
            UnderlinePosition = m.UnderlinePosition,
            UnderlineThickness = m.UnderlineThickness,
        };
    }

    internal readonly record struct FaceMetrics(float Ascent, float Descent, float Leading, float UnderlinePosition, float UnderlineThickness);

    static readonly ConditionalWeakTable<SKTypeface, StrongBox<FaceMetrics>> metricsCache = new();

    internal static FaceMetrics Metrics(SKTypeface face)
    {
        if (metricsCache.TryGetValue(face, out var known))
            return known.Value;
        using var font = new SKFont(face, ShapeSize);
        font.GetFontMetrics(out var m);
        float ascent = -m.Ascent / ShapeSize, descent = m.Descent / ShapeSize;
        if (ascent <= 0 && descent <= 0) { ascent = 0.9f; descent = 0.25f; }
        float thickness = m.UnderlineThickness is float t && t > 0 ? t / ShapeSize : 0.05f;
        float position = m.UnderlinePosition is float p && p > 0 ? p / ShapeSize : descent * 0.4f;
        var value = new FaceMetrics(ascent, descent, Math.Max(0, m.Leading / ShapeSize), position, thickness);
        metricsCache.AddOrUpdate(face, new StrongBox<FaceMetrics>(value));
        return value;
    }

    static readonly ConditionalWeakTable<SKTypeface, SKFont> glyphFonts = new();

    static bool HasGlyph(SKTypeface face, int codepoint)
    {
        var font = glyphFonts.GetValue(face, f => new SKFont(f));
        lock (font)
            return font.GetGlyph(codepoint) != 0;
    }

    /// <summary>One HarfBuzz shaper per face, made once: building one reads the whole font.</summary>
    static class Shapers
    {
        static readonly ConditionalWeakTable<SKTypeface, SKShaper> shapers = new();

        public static SKShaper For(SKTypeface face) => shapers.GetValue(face, f => new SKShaper(f));
    }
}

/*
 * Draws lines of styled spans, left to right, on a canvas that the caller owns. Line sets one
 * baseline for all its spans, and Span splits each into runs by typeface, shapes them with
 * HarfBuzz and returns the x where the next span starts. Blob packs the shaped glyphs for drawing.
 */
using Kyto.Platform.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kyto.Tools.LangSheet;

/// <summary>Draws styled lines with the shipped fonts, one HarfBuzz run per face.</summary>
sealed class SheetPainter
{
    readonly FontCatalog fonts;
    readonly SKCanvas canvas;

    public SheetPainter(FontCatalog fonts, SKCanvas canvas)
    {
        this.fonts = fonts;
        this.canvas = canvas;
    }

    /// <summary>Draws one line with its top at y; returns the line's height.</summary>
    public float Line(IReadOnlyList<Span> spans, float x, float y, float size, string languageHint)
    {
        // An empty line counts as scale 1, so blank lines keep their height and Max never sees an
        // empty sequence. The largest span sets the metrics: size 22 at scale 1 gives height 29.7
        // and a baseline 23.1 below the top.
        float scale = spans.Count == 0 ? 1f : spans.Max(s => s.Scale);
        float height = size * scale * 1.35f;
        float baseline = y + size * scale * 1.05f;
        foreach (var span in spans)
            x = Span(span, x, baseline, size * span.Scale, languageHint);
        return height;
    }

    float Span(Span span, float x, float baseline, float size, string hint)
    {
        using var paint = new SKPaint { Color = span.Color, IsAntialias = true };
        foreach (var run in FontRuns.Split(fonts, span.Text, span.Bold, span.Italic, hint))
        {
            string part = span.Text.Substring(run.Start, run.Length);
            using var font = new SKFont(run.Typeface, size)
            {
                Embolden = FontCatalog.NeedsSyntheticBold(run.Typeface, span.Bold),
                SkewX = FontCatalog.NeedsSyntheticItalic(run.Typeface, span.Italic) ? -0.2f : 0f,
                Subpixel = true,
            };
            using var shaper = new SKShaper(run.Typeface);
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(part);
            buffer.GuessSegmentProperties();
            // Characters alone cannot tell Chinese from Japanese where they share Han codes, so
            // the hint states the language for the shaper.
            buffer.Language = new HarfBuzzSharp.Language(hint);
            // The shaped points already include x and baseline, which is why the blob is drawn at
            // 0, 0.
            var shaped = shaper.Shape(buffer, x, baseline, font);
            using (var blob = Blob(shaped, font))
                if (blob != null)
                    canvas.DrawText(blob, 0, 0, paint);
            if (span.Underline)
                canvas.DrawRect(x, baseline + size * 0.12f, shaped.Width, Math.Max(1f, size * 0.06f), paint);
            x += shaped.Width;
        }
        return x;
    }

    static SKTextBlob? Blob(SKShaper.Result shaped, SKFont font)
    {
        if (shaped.Codepoints.Length == 0)
            return null;
        using var builder = new SKTextBlobBuilder();
        var run = builder.AllocatePositionedRun(font, shaped.Codepoints.Length);
        var glyphs = run.Glyphs;
        var positions = run.Positions;
        for (int i = 0; i < shaped.Codepoints.Length; i++)
        {
            // After shaping, Codepoints holds glyph ids of this typeface, not Unicode characters.
            glyphs[i] = (ushort)shaped.Codepoints[i];
            positions[i] = shaped.Points[i];
        }
        return builder.Build();
    }
}

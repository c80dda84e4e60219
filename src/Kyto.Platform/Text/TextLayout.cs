/*
 * Breaks shaped text into lines at one font size, places them in a rect, then answers link, caret
 * and drawing requests from the result. Build picks the size and runs the constructor, which turns
 * advances into pixel widths, lets Wrap emit lines through AddLine, and has Place position them
 * and collect the link rectangles. That order matters, because lines leave AddLine with offsets
 * relative to themselves and only Place makes them final. Line and piece coordinates run y down
 * from the rect's top-left, while link regions, caret rects and incoming points use the view's
 * y-up space, so the public methods convert between them. Text blobs are built on first draw and
 * held until Dispose.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Text;

/// <summary>A rect of a view's local space (y up) that a link's text covers, one per link per line.</summary>
public readonly record struct LinkRegion(string Id, RectF Rect);

/// <summary>One laid-out line. Coordinates are picture space: (0,0) the rect's top-left, y down.</summary>
public sealed class TextLine
{
    /// <summary>
    /// Start and End index the shaped text as a half-open range that includes trailing spaces.
    /// </summary>
    public int Start { get; init; }
    /// <summary>End of the line's characters (before its line break, if any).</summary>
    public int End { get; init; }
    public float X { get; internal set; }
    public float Top { get; internal set; }
    /// <summary>
    /// AddLine stores the ascent here, measured from the line's own top; Place then adds the line's
    /// final Top.
    /// </summary>
    public float Baseline { get; internal set; }
    /// <summary>Distance to the next line's top.</summary>
    public float Height { get; init; }
    /// <summary>Height of the glyphs' box (ascent + descent).</summary>
    public float BoxHeight { get; init; }
    /// <summary>Width without trailing spaces.</summary>
    public float Width { get; init; }
    /// <summary>
    /// Set by Place when the overflow mode is not Overflow and the glyph box sticks out of the rect
    /// vertically by more than half a pixel. Drawing and link collection skip such a line, but
    /// caret lookups still count it.
    /// </summary>
    public bool Hidden { get; internal set; }
    internal List<LinePiece> Pieces { get; } = new();
}

/// <summary>
/// The part of one shaped item that lies on one line; an item split by wrapping gives one piece per
/// line.
/// </summary>
internal sealed class LinePiece
{
    public ShapedItem Item = null!;
    public int Start, End;
    /// <summary>
    /// X counts from the line's start until Place adds the line's X. VisibleWidth leaves out the
    /// line's trailing spaces and is 0 for a piece made only of them.
    /// </summary>
    public float X, Width, VisibleWidth, Size;
    /// <summary>
    /// Glyph positions are baked in from X and the baseline, so it must not be built before Place
    /// has run.
    /// </summary>
    public SKTextBlob? Blob;
}

/// <summary>
/// Shaped text placed in a rect at one font size: wrapped, aligned, with link rectangles and caret
/// positions, drawn from cached text blobs. Build a new one when the text, size, rect or settings
/// change; reuse it for every frame otherwise.
/// </summary>
public sealed class TextLayout : IDisposable
{
    /// <summary>
    /// Slack for the wrap test, so float rounding does not push out a character that fits exactly.
    /// </summary>
    const float Epsilon = 0.01f;
    /// <summary>
    /// Negative because y grows downward: points above the baseline have negative y and so move
    /// right.
    /// </summary>
    const float SyntheticSkew = -0.22f;

    readonly ShapedText shaped;
    /// <summary>
    /// Pixel advance of each character of the text at this layout's size; wrapping, caret and hit
    /// testing all sum it.
    /// </summary>
    readonly float[] width;
    readonly List<TextLine> lines = new();
    readonly List<LinkRegion> links = new();
    /// <summary>
    /// Set when a line had to be cut where no break is allowed. It makes Fits false, so best fit
    /// goes on to a smaller size.
    /// </summary>
    bool wrapCutWord;

    public RectF Rect { get; }
    public TextSettings Settings { get; }
    /// <summary>The font size the text was laid out at (the fitted size under best fit).</summary>
    public float FontSize { get; }
    public IReadOnlyList<TextLine> Lines => lines;
    public IReadOnlyList<LinkRegion> LinkRegions => links;
    /// <summary>Width of the widest line.</summary>
    public float ContentWidth { get; private set; }
    /// <summary>From the first line's top to the last line's glyph bottom.</summary>
    public float ContentHeight { get; private set; }
    /// <summary>Whether the text fits the rect without spilling or splitting a word.</summary>
    public bool Fits => ContentHeight <= Rect.Height + 0.5f && ContentWidth <= Rect.Width + 0.5f && !wrapCutWord;
    public ShapedText Shaped => shaped;

    TextLayout(ShapedText shaped, TextSettings settings, RectF rect, float fontSize)
    {
        this.shaped = shaped;
        Settings = settings;
        Rect = rect;
        FontSize = fontSize;
        // Keeps pixel-based measures in step with best fit: laid out at 18 with a FontSize of 36
        // the scale is 0.5, so a 40-pixel line height resolves to 20.
        float pixelScale = settings.FontSize > 0 ? fontSize / settings.FontSize : 1f;
        width = new float[shaped.Text.Length];
        for (int i = 0; i < width.Length; i++)
        {
            var item = shaped.Items[shaped.ItemOf[i]];
            width[i] = shaped.Advance[i] * item.SizeFor(fontSize, pixelScale);
        }
        Wrap(pixelScale);
        Place();
    }

    /// <summary>Lays the text out; under best fit, at the largest size that fits.</summary>
    public static TextLayout Build(ShapedText shaped, TextSettings settings, RectF rect)
    {
        if (!settings.BestFit)
            return new TextLayout(shaped, settings, rect, Math.Max(0.01f, settings.FontSize));

        // Taking the min and max of both settings tolerates a swapped range, and the 0.5 floor
        // keeps the size positive.
        float lo = Math.Max(0.5f, Math.Min(settings.MinSize, settings.MaxSize));
        float hi = Math.Max(lo, Math.Max(settings.MinSize, settings.MaxSize));
        var best = new TextLayout(shaped, settings, rect, hi);
        if (best.Fits || hi - lo < 0.25f)
            return best;
        var smallest = new TextLayout(shaped, settings, rect, lo);
        // When even the smallest size does not fit, it is returned anyway and the overflow mode
        // handles the excess.
        if (!smallest.Fits)
            return smallest;
        // Fitting is monotonic in size; a few halvings get within a quarter pixel.
        best = smallest;
        // Here lo always fits and hi never does, and best is the layout at lo. A range of 10 to 40
        // takes seven halvings to get below 0.25.
        while (hi - lo > 0.25f)
        {
            float mid = (lo + hi) / 2;
            var trial = new TextLayout(shaped, settings, rect, mid);
            if (trial.Fits) { best = trial; lo = mid; }
            else hi = mid;
        }
        return best;
    }

    void Wrap(float pixelScale)
    {
        string text = shaped.Text;
        // A rect without positive width turns wrapping off; otherwise every character would get
        // its own line.
        bool wrap = Settings.WordWrap && Rect.Width > 0;
        float max = Rect.Width + Epsilon;
        // lastBreak is the latest allowed break on the current line, with -1 for none.
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < text.Length;)
        {
            var item = shaped.Items[shaped.ItemOf[i]];
            if (item.IsNewline)
            {
                // The line ends before its break and the next starts after it, so text ending in a
                // newline gets a final empty line.
                AddLine(lineStart, i, pixelScale);
                i = item.End;
                lineStart = i;
                lastBreak = -1;
                x = 0;
                continue;
            }
            // Recorded before the overflow test, so a break right before the overflowing character
            // can be used.
            if (wrap && i > lineStart && shaped.BreakBefore[i])
                lastBreak = i;
            // Spaces never start a wrap; they hang past the edge. Requiring i > lineStart leaves
            // at least one character on each line, so a very narrow rect cannot stall the loop.
            if (wrap && i > lineStart && shaped.CaretStop[i] && !IsSpace(text[i]) && x + width[i] > max)
            {
                int cut = lastBreak > lineStart ? lastBreak : i;
                if (cut == i && !shaped.BreakBefore[i])
                    wrapCutWord = true;
                AddLine(lineStart, cut, pixelScale);
                lineStart = cut;
                lastBreak = -1;
                x = 0;
                // Characters between the cut and i move to the new line, so their width is counted
                // again. With 10-pixel characters and a width of 50, "aaa bbb" overflows at index
                // 5, is cut at 4, and x restarts at 10 for the first b.
                for (int k = cut; k < i; k++) x += width[k];
            }
            x += width[i];
            i++;
        }
        // Runs even for empty text, so there is always at least one line; Place, CaretRect and
        // IndexAt rely on that.
        AddLine(lineStart, text.Length, pixelScale);
    }

    /// <summary>
    /// The no-break space is not listed, so it counts as visible width and can trigger a wrap.
    /// </summary>
    static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u200B' or (>= '\u2000' and <= '\u200A');

    void AddLine(int start, int end, float pixelScale)
    {
        string text = shaped.Text;
        int visibleEnd = end;
        while (visibleEnd > start && IsSpace(text[visibleEnd - 1])) visibleEnd--;

        float ascent = 0, descent = 0, leading = 0;
        TextStyle first;
        float firstSize;
        var pieces = new List<LinePiece>();
        if (end > start)
        {
            var firstItem = shaped.Items[shaped.ItemOf[start]];
            first = firstItem.Style;
            firstSize = firstItem.SizeFor(FontSize, pixelScale);
            float x = 0;
            for (int i = start; i < end;)
            {
                var item = shaped.Items[shaped.ItemOf[i]];
                // An item may continue past a wrap, so the piece stops at whichever end comes
                // first.
                int pieceEnd = Math.Min(end, item.End);
                float size = item.SizeFor(FontSize, pixelScale);
                float w = 0, visible = 0;
                for (int k = i; k < pieceEnd; k++)
                {
                    w += width[k];
                    // Stops growing at the last non-space character: "ab" plus two trailing spaces
                    // at 10 pixels each gives w 40 and visible 20.
                    if (k < visibleEnd) visible = w;
                }
                pieces.Add(new LinePiece { Item = item, Start = i, End = pieceEnd, X = x, Width = w, VisibleWidth = visible, Size = size });
                // Item metrics are per unit of size. Taking the largest of each lets runs of
                // different sizes share one baseline without overlapping the line above.
                ascent = Math.Max(ascent, item.Ascent * size);
                descent = Math.Max(descent, item.Descent * size);
                leading = Math.Max(leading, item.Leading * size);
                x += w;
                i = pieceEnd;
            }
        }
        else
        {
            // An empty line takes its height from the line break that ends it (or the text's end style).
            var item = start < text.Length ? shaped.Items[shaped.ItemOf[start]]
                : start > 0 ? shaped.Items[shaped.ItemOf[start - 1]] : null;
            first = item?.Style ?? shaped.EndStyle;
            firstSize = item?.SizeFor(FontSize, pixelScale) ?? FontSize * first.SizeScale;
            var m = item != null
                ? new ShapedText.FaceMetrics(item.Ascent, item.Descent, item.Leading, 0, 0)
                : ShapedText.Metrics(TextEnvironment.TypefaceFor('A', first.Bold, first.Italic));
            ascent = m.Ascent * firstSize;
            descent = m.Descent * firstSize;
            leading = m.Leading * firstSize;
        }

        float natural = ascent + descent + leading;
        // The style of the line's first character decides the height for the whole line; a natural
        // height of 40 at 150 percent becomes 60.
        float height = first.LineHeight is LineHeight lh ? lh.Resolve(natural, firstSize, pixelScale) : natural;
        float visibleWidth = 0;
        // Pieces run left to right, so the last one with visible width sets the line's right edge.
        foreach (var p in pieces) if (p.VisibleWidth > 0) visibleWidth = p.X + p.VisibleWidth;
        var line = new TextLine
        {
            Start = start,
            End = end,
            Height = height,
            BoxHeight = ascent + descent,
            Width = visibleWidth,
            Baseline = ascent,
        };
        line.Pieces.AddRange(pieces);
        lines.Add(line);
    }

    void Place()
    {
        // LineSpacing is in hundredths of the font size: 10 at size 36 adds 3.6 pixels.
        float spacing = Settings.LineSpacing * FontSize / 100f;
        float y = 0;
        float widest = 0;
        for (int k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            line.Top = y;
            line.Baseline += y;
            widest = Math.Max(widest, line.Width);
            // Nothing is added after the last line, so spacing and extra line height do not count
            // below the text.
            if (k < lines.Count - 1) y += line.Height + spacing;
        }
        var last = lines[^1];
        ContentWidth = widest;
        ContentHeight = Math.Max(0, last.Top + Math.Max(last.BoxHeight, 0));

        var (h, v) = Split(Settings.Alignment);
        // Content taller than the rect gives a negative offset, so centred text spills equally at
        // both ends and bottom-aligned text spills at the top.
        float dy = v switch { 1 => (Rect.Height - ContentHeight) / 2, 2 => Rect.Height - ContentHeight, _ => 0 };
        foreach (var line in lines)
        {
            line.X = h switch { 1 => (Rect.Width - line.Width) / 2, 2 => Rect.Width - line.Width, _ => 0 };
            line.Top += dy;
            line.Baseline += dy;
            // The half-pixel tolerance matches the one in Fits, so text that counts as fitting
            // does not lose a line to rounding.
            line.Hidden = Settings.Overflow != TextOverflow.Overflow &&
                          (line.Top < -0.5f || line.Top + line.BoxHeight > Rect.Height + 0.5f);
            foreach (var p in line.Pieces) p.X += line.X;
        }
        // Must come last, since it reads final positions and the Hidden flags.
        CollectLinks();
    }

    /// <summary>
    /// Relies on the enum listing three columns per row from the top: Right is 5, giving column 2
    /// and row 1. Reordering TextAlignment would break this.
    /// </summary>
    static (int H, int V) Split(TextAlignment a) => ((int)a % 3, (int)a / 3);

    void CollectLinks()
    {
        foreach (var line in lines)
        {
            if (line.Hidden) continue;
            string? id = null;
            float x0 = 0, x1 = 0;
            foreach (var p in line.Pieces)
            {
                string? link = p.Item.Style.Link;
                // Neighbouring pieces with the same link id merge into one region, even when their
                // styles differ.
                if (link != id || link == null)
                {
                    if (id != null) AddLink(id, x0, x1, line);
                    id = link;
                    x0 = p.X;
                }
                // A piece made only of trailing spaces falls back to its full width.
                x1 = p.X + (p.VisibleWidth > 0 ? p.VisibleWidth : p.Width);
            }
            if (id != null) AddLink(id, x0, x1, line);
        }
    }

    void AddLink(string id, float x0, float x1, TextLine line)
    {
        if (x1 <= x0) return;
        float top = line.Top, bottom = line.Top + Math.Max(line.Height, line.BoxHeight);
        // Flips y: with YMax 100, a line at top 10 and 20 high gets a rect starting at y 70.
        links.Add(new LinkRegion(id, new RectF(Rect.X + x0, Rect.YMax - bottom, x1 - x0, bottom - top)));
    }

    /// <summary>The link under a point of the view's local space, or null.</summary>
    public string? LinkAt(Vector2 localPoint)
    {
        foreach (var region in links)
            if (region.Rect.Contains(localPoint))
                return region.Id;
        return null;
    }

    // ---- caret ----

    int LineOf(int index)
    {
        for (int k = 0; k < lines.Count; k++)
        {
            bool last = k == lines.Count - 1;
            // An index that falls between two lines belongs to the earlier one.
            if (index < lines[k].Start) return Math.Max(0, k - 1);
            // At a wrap one line's End equals the next one's Start, and that index goes to the
            // next line. Before a newline the End is smaller than the next Start, so the caret
            // stays on the line.
            if (index <= lines[k].End && (last || index < lines[k + 1].Start)) return k;
        }
        return lines.Count - 1;
    }

    /// <summary>The caret's line segment before character <paramref name="index"/>, in the view's local space.</summary>
    public RectF CaretRect(int index)
    {
        index = Math.Clamp(index, 0, shaped.Text.Length);
        var line = lines[LineOf(index)];
        float x = line.X;
        // Trailing spaces count here, so the caret can stand beyond the line's visible width.
        for (int i = line.Start; i < Math.Min(index, line.End); i++) x += width[i];
        float top = line.Top, bottom = line.Top + line.BoxHeight;
        return new RectF(Rect.X + x, Rect.YMax - bottom, 0, bottom - top);
    }

    /// <summary>The caret index nearest a point of the view's local space.</summary>
    public int IndexAt(Vector2 localPoint)
    {
        float px = localPoint.X - Rect.X, py = Rect.YMax - localPoint.Y;
        var line = lines[0];
        // The last line starting at or above the point wins; points above the text get the first
        // line and points below it the last.
        foreach (var l in lines)
            if (py >= l.Top) line = l;
        int best = line.Start;
        float x = line.X, bestDistance = MathF.Abs(px - x);
        for (int i = line.Start; i < line.End; i++)
        {
            x += width[i];
            // i + 1 can equal the text length, so CaretStop needs an entry for the end position.
            // Indices that are not stops are skipped, keeping the caret out of the middle of a
            // character.
            if (!shaped.CaretStop[i + 1]) continue;
            float d = MathF.Abs(px - x);
            if (d < bestDistance) { bestDistance = d; best = i + 1; }
        }
        return best;
    }

    // ---- drawing ----

    /// <summary>Draws in the view's local space; <paramref name="color"/> multiplies every run's colour.</summary>
    public void Draw(DrawContext context, Color color)
    {
        var canvas = context.Canvas;
        canvas.Save();
        context.EnterPictureSpace(Rect);
        if (Settings.Overflow != TextOverflow.Overflow)
            canvas.ClipRect(new SKRect(0, 0, Rect.Width, Rect.Height));
        using var paint = new SKPaint { IsAntialias = true };
        var deviceScale = context.DeviceScale();
        foreach (var line in lines)
        {
            if (line.Hidden) continue;
            foreach (var piece in line.Pieces)
            {
                var style = piece.Item.Style;
                var c = style.Color is Color run ? color * run : color;
                c = c.WithAlpha(c.A * context.GroupAlpha);
                if (c.A <= 0.0005f) continue;
                if (piece.Item.IsSprite)
                {
                    DrawSprite(context, piece, line, c, deviceScale);
                }
                else
                {
                    // The colour is passed at draw time, not stored in the blob, so a colour or
                    // alpha change needs no rebuild.
                    piece.Blob ??= MakeBlob(piece, line.Baseline);
                    paint.Color = c.ToSKColor();
                    if (piece.Blob != null)
                        canvas.DrawText(piece.Blob, 0, 0, paint);
                }
                if (style.Underline && piece.VisibleWidth > 0)
                {
                    paint.Color = c.ToSKColor();
                    // Never thinner than one device pixel: at a device scale of 2 the minimum is
                    // 0.5.
                    float thickness = Math.Max(1f / Math.Max(deviceScale.Y, 1e-3f), piece.Item.UnderlineThickness * piece.Size);
                    float y = line.Baseline + piece.Item.UnderlinePosition * piece.Size;
                    canvas.DrawRect(piece.X, y, piece.VisibleWidth, thickness, paint);
                }
            }
        }
        canvas.Restore();
    }

    static void DrawSprite(DrawContext context, LinePiece piece, TextLine line, Color color, Vector2 deviceScale)
    {
        var sprite = piece.Item.Sprite;
        if (sprite == null || piece.Width <= 0) return;
        float height = (piece.Item.Ascent + piece.Item.Descent) * piece.Size;
        float top = line.Baseline - piece.Item.Ascent * piece.Size;
        // Image scale in device pixels per sprite unit, using the larger axis: a sprite 64 high
        // drawn 32 high at device scale 2 asks for scale 1.
        float scale = Math.Max(deviceScale.X, deviceScale.Y) * height / Math.Max(sprite.Height, 1e-3f);
        var image = sprite.Source.GetImage(Math.Max(scale, 1e-3f));
        // The sprite keeps its own colours; only the alpha (and an explicit run colour) tint it.
        var tint = piece.Item.Style.Color is Color run ? run.WithAlpha(color.A) : Color.White.WithAlpha(color.A);
        using var paint = new SKPaint { IsAntialias = true };
        // A white tint would change nothing, so the filter is left out.
        if (tint != Color.White)
            paint.ColorFilter = SKColorFilter.CreateBlendMode(tint.ToSKColor(), SKBlendMode.Modulate);
        context.Canvas.DrawImage(image, new SKRect(piece.X, top, piece.X + piece.Width, top + height),
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
    }

    SKTextBlob? MakeBlob(LinePiece piece, float baseline)
    {
        var item = piece.Item;
        // The first pass counts the piece's glyphs, to size the arrays exactly, and finds the
        // leftmost pen without relying on glyph order.
        int count = 0;
        float left = float.MaxValue;
        for (int g = 0; g < item.Glyphs.Length; g++)
        {
            if (item.Clusters[g] < piece.Start || item.Clusters[g] >= piece.End) continue;
            count++;
            left = Math.Min(left, item.Pen[g]);
        }
        if (count == 0) return null;

        var glyphs = new ushort[count];
        var points = new SKPoint[count];
        int n = 0;
        for (int g = 0; g < item.Glyphs.Length; g++)
        {
            // Must be the same test as in the counting pass, or the arrays would be overrun or
            // left partly filled.
            if (item.Clusters[g] < piece.Start || item.Clusters[g] >= piece.End) continue;
            glyphs[n] = item.Glyphs[g];
            // Pens are measured from the item's start in units of size. Subtracting left makes a
            // continued piece begin at its own X: pen 2.5 with left 2 at size 20 lands 10 pixels
            // in.
            points[n] = new SKPoint(piece.X + (item.Pen[g] - left + item.OffsetX[g]) * piece.Size,
                baseline + item.OffsetY[g] * piece.Size);
            n++;
        }
        using var font = new SKFont(item.Face, piece.Size)
        {
            Subpixel = true,
            Hinting = SKFontHinting.None,
            Edging = SKFontEdging.Antialias,
            Embolden = item.SyntheticBold,
            SkewX = item.SyntheticItalic ? SyntheticSkew : 0,
        };
        using var builder = new SKTextBlobBuilder();
        builder.AddPositionedRun(glyphs, font, points);
        return builder.Build();
    }

    /// <summary>
    /// Clearing each blob makes a second call harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var line in lines)
            foreach (var piece in line.Pieces)
            {
                piece.Blob?.Dispose();
                piece.Blob = null;
            }
    }
}

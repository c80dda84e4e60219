/*
 * Draws one folder's pictures as a single PNG sheet. Write sizes the surface from the picture
 * count, then for each picture calls DrawChecker for the backing, draws the scaled artwork and
 * adds two text lines, the first shortened by Fit. The file is created only after the last cell is
 * drawn and encoded. The pictures are borrowed: the caller keeps them alive during the call and
 * disposes them afterwards.
 */
using SkiaSharp;

namespace Kyto.Tools.ContactSheet;

/// <summary>Lays pictures out in a grid of labelled cells over a checkerboard and writes a PNG.</summary>
public static class SheetPainter
{
    const int Cell = 200, Label = 34, Pad = 10, Columns = 8, Header = 44;

    public static void Write(string title, IReadOnlyList<PictureFile> pictures, string outPath)
    {
        // Ten pictures give 8 columns and (10 + 7) / 8 = 2 rows, so a surface of 10 + 8 * 210 =
        // 1690 by 44 + 2 * 244 + 10 = 542 pixels. The minimum of 1 column keeps the division below
        // valid for an empty list.
        int cols = Math.Max(1, Math.Min(Columns, pictures.Count));
        int rows = Math.Max(1, (pictures.Count + cols - 1) / cols);
        int width = Pad + cols * (Cell + Pad), height = Header + rows * (Cell + Label + Pad) + Pad;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xfb, 0xf7, 0xf4));
        using var typeface = SKTypeface.FromFamilyName("DejaVu Sans") ?? SKTypeface.Default;
        using var titleFont = new SKFont(typeface, 24);
        using var labelFont = new SKFont(typeface, 13);
        using var ink = new SKPaint { Color = new SKColor(0x3a, 0x2e, 0x39), IsAntialias = true };
        canvas.DrawText($"{title}  ({pictures.Count})", Pad, 31, SKTextAlign.Left, titleFont, ink);

        for (int i = 0; i < pictures.Count; i++)
        {
            var pic = pictures[i];
            float x = Pad + (i % cols) * (Cell + Pad), y = Header + (i / cols) * (Cell + Label + Pad);
            DrawChecker(canvas, new SKRect(x, y, x + Cell, y + Cell));
            // The smaller ratio makes the whole picture fit, and small art is enlarged too: 400 x
            // 100 gets k 0.5 and sits 75 pixels down as 200 x 50.
            float k = MathF.Min(Cell / pic.Width, Cell / pic.Height);
            canvas.Save();
            canvas.Translate(x + (Cell - pic.Width * k) / 2, y + (Cell - pic.Height * k) / 2);
            canvas.Scale(k);
            // the app rasterises inside the viewBox, so show only that
            canvas.ClipRect(new SKRect(0, 0, pic.Width, pic.Height));
            canvas.DrawPicture(pic.Picture);
            canvas.Restore();
            string label = $"{i} {pic.Entry.Name}";
            string size = $"{pic.Width:0}x{pic.Height:0}" + (pic.Entry.Slice != null ? " sliced" : "");
            canvas.DrawText(Fit(label, labelFont, Cell), x + 2, y + Cell + 14, SKTextAlign.Left, labelFont, ink);
            using var grey = new SKPaint { Color = new SKColor(0x8a, 0x7e, 0x89), IsAntialias = true };
            canvas.DrawText(size, x + 2, y + Cell + 29, SKTextAlign.Left, labelFont, grey);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
        using var stream = File.Create(outPath);
        data.SaveTo(stream);
    }

    static void DrawChecker(SKCanvas canvas, SKRect r)
    {
        // mid-grey so white interface art stays visible
        using var light = new SKPaint { Color = new SKColor(0xb4, 0xb0, 0xb8) };
        using var dark = new SKPaint { Color = new SKColor(0x98, 0x94, 0x9c) };
        canvas.DrawRect(r, light);
        const int sq = 10;
        // Row 1 starts 10 to the right and row 2 starts at the left edge again, so the dark
        // squares alternate; Min trims them at the cell's border.
        for (float yy = r.Top; yy < r.Bottom; yy += sq)
            for (float xx = r.Left + (((int)((yy - r.Top) / sq)) % 2) * sq; xx < r.Right; xx += 2 * sq)
                canvas.DrawRect(new SKRect(xx, yy, Math.Min(xx + sq, r.Right), Math.Min(yy + sq, r.Bottom)), dark);
    }

    /// <summary>
    /// Drops characters from the end until the text with its ellipsis fits, but keeps at least one
    /// character whatever its width.
    /// </summary>
    static string Fit(string text, SKFont font, float max)
    {
        if (font.MeasureText(text) <= max) return text;
        while (text.Length > 1 && font.MeasureText(text + "…") > max) text = text[..^1];
        return text + "…";
    }
}

using SkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>
/// Draws a picture into a bitmap in horizontal bands on several workers at once: one large picture
/// would otherwise keep a single core busy for most of a second. Every band draws the whole picture
/// with the same transform through its own canvas over the same pixels, clipped to its rows, so the
/// result is the one-piece raster's.
/// </summary>
public static class BandedRaster
{
    /// <summary>Pictures smaller than this are drawn in one piece: a band's share of the picture's playback would outweigh the rows it saves.</summary>
    public const int MinBandedPixels = 512 * 512;
    /// <summary>Fewest rows a band gets.</summary>
    public const int MinBandRows = 128;
    const int MaxBands = 8;

    /// <summary>How many bands a raster of this size is split into (1: drawn in one piece).</summary>
    public static int BandsFor(int width, int height, int workers, int minPixels = MinBandedPixels, int minRows = MinBandRows, int maxBands = MaxBands)
    {
        if ((long)width * height < minPixels) return 1;
        return Math.Clamp(Math.Min(workers, height / minRows), 1, maxBands);
    }

    /// <summary>Fewest pixels and rows for a banded fill whose every pixel runs a shader: each band costs only its own pixels.</summary>
    public const int MinShadedPixels = 128 * 128, MinShadedRows = 32;

    /// <summary>Draws <paramref name="draw"/> onto <paramref name="bitmap"/> (already cleared) in <paramref name="bands"/> bands of rows; <paramref name="draw"/> must only read shared state.</summary>
    public static void Draw(SKBitmap bitmap, int bands, Action<SKCanvas> draw)
    {
        if (bands <= 1)
        {
            using var canvas = new SKCanvas(bitmap);
            draw(canvas);
            return;
        }
        Draw(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, bands, draw);
    }

    /// <summary>
    /// Draws <paramref name="draw"/> onto a surface, in bands of rows where it is in memory and large
    /// (up to one per core and <paramref name="maxBands"/>; more than <see cref="MaxBands"/> asks for that many, so
    /// uneven bands share the cores out as they finish),
    /// else through its own canvas (which must not be transformed or clipped); <paramref name="draw"/> must
    /// only read shared state and make its own paints.
    /// </summary>
    public static void Draw(SKSurface surface, Action<SKCanvas> draw, int minPixels = MinBandedPixels, int minRows = MinBandRows, int maxBands = MaxBands)
    {
        var canvas = surface.Canvas;
        using var pixmap = surface.Context == null ? surface.PeekPixels() : null;
        int workers = maxBands > MaxBands ? maxBands : Environment.ProcessorCount;
        int bands = pixmap == null ? 1 : BandsFor(pixmap.Width, pixmap.Height, workers, minPixels, minRows, maxBands);
        if (bands <= 1 || !canvas.TotalMatrix.IsIdentity || canvas.DeviceClipBounds != SKRectI.Create(pixmap!.Width, pixmap.Height))
        {
            draw(canvas);
            return;
        }
        // Anything the surface's canvas has yet to draw must land before the bands draw beside it.
        canvas.Flush();
        Draw(pixmap.Info, pixmap.GetPixels(), pixmap.RowBytes, bands, draw);
    }

    static void Draw(SKImageInfo info, nint pixels, int rowBytes, int bands, Action<SKCanvas> draw)
    {
        int height = info.Height;
        Parallel.For(0, bands, band =>
        {
            int top = (int)((long)height * band / bands), bottom = (int)((long)height * (band + 1) / bands);
            // Each worker has its own bitmap and canvas over the shared pixels; the clip keeps its writes to its rows.
            using var rows = new SKBitmap();
            rows.InstallPixels(info, pixels, rowBytes);
            using var canvas = new SKCanvas(rows);
            canvas.ClipRect(new SKRect(0, top, info.Width, bottom));
            draw(canvas);
        });
    }
}

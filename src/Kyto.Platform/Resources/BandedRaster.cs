using SkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>
/// Draws into pixels in memory in horizontal bands on several workers at once: one large picture,
/// a full-screen shader or a whole scene would otherwise keep a single core busy. Every band draws
/// the whole of it with the same transform through its own canvas over the same pixels, clipped to
/// its rows, so the result is the one-piece draw's (anti-aliased edges crossing a band's border may
/// differ by a level or so).
/// </summary>
public static class BandedRaster
{
    /// <summary>Pictures smaller than this are drawn in one piece: a band's share of the picture's playback would outweigh the rows it saves.</summary>
    public const int MinBandedPixels = 512 * 512;
    /// <summary>Fewest rows a band gets.</summary>
    public const int MinBandRows = 128;
    const int MaxBands = 8;

    /// <summary>How many bands a raster of this size is split into (1: drawn in one piece).</summary>
    public static int BandsFor(int width, int height, int workers)
    {
        if ((long)width * height < MinBandedPixels) return 1;
        return Math.Clamp(Math.Min(workers, height / MinBandRows), 1, MaxBands);
    }

    /// <summary>Fewest pixels and rows for a banded draw whose every pixel does its own work (a shader, a blend): each band costs only its own pixels.</summary>
    public const int MinShadedPixels = 128 * 128, MinShadedRows = 32;

    /// <summary>
    /// How many bands such a draw of this size is split into: twice as many as cores, as the pool
    /// then shares uneven bands out (rows across a face hold far more drawing than the sky above it).
    /// </summary>
    public static int ShadedBandsFor(int width, int height, int minRows = MinShadedRows) =>
        (long)width * height < MinShadedPixels ? 1 : Math.Clamp(height / minRows, 1, 2 * Environment.ProcessorCount);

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
    /// Draws <paramref name="draw"/>, a draw whose every pixel does its own work, onto a surface: in bands
    /// of rows (see <see cref="ShadedBandsFor"/>) where the surface is in memory and its canvas untransformed
    /// and unclipped, else through its canvas. <paramref name="draw"/> must only read shared state and make its own paints.
    /// A draw whose rows cost much (a long shader on a small picture) pays for bands of fewer <paramref name="minRows"/>.
    /// </summary>
    public static void DrawShaded(SKSurface surface, Action<SKCanvas> draw, int minRows = MinShadedRows)
    {
        var canvas = surface.Canvas;
        int bands = ShadedBands(surface, minRows);
        if (bands <= 1)
        {
            draw(canvas);
            return;
        }
        // Anything the surface's canvas has yet to draw must land before the bands draw beside it.
        canvas.Flush();
        using var pixmap = surface.PeekPixels();
        Draw(pixmap.Info, pixmap.GetPixels(), pixmap.RowBytes, bands, draw);
    }

    /// <summary>
    /// How many bands <see cref="DrawShaded"/> splits a draw onto this surface into: 1 unless the
    /// surface is in memory, large enough, and its canvas untransformed and unclipped.
    /// </summary>
    public static int ShadedBands(SKSurface surface, int minRows = MinShadedRows)
    {
        if (surface.Context != null) return 1;
        var canvas = surface.Canvas;
        using var pixmap = surface.PeekPixels();
        if (pixmap == null || !canvas.TotalMatrix.IsIdentity || canvas.DeviceClipBounds != SKRectI.Create(pixmap.Width, pixmap.Height)) return 1;
        return ShadedBandsFor(pixmap.Width, pixmap.Height, minRows);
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

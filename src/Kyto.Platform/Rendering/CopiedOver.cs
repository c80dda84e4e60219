using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// An unscaled picture laid over pixels in memory with the normal (source-over) blend, as our own
/// vector code: the same sums as Skia's own row blend (each channel s + d (256 - sa) / 256, rounded
/// down), eight pixels at a time instead of four, and runs of clear pixels skipped and of opaque
/// ones copied. Most of a raster frame is pictures laid so, and most of a picture is clear or opaque.
/// </summary>
internal static class CopiedOver
{
    /// <summary>
    /// Lays <paramref name="picture"/> with its top-left at (<paramref name="left"/>, <paramref name="top"/>)
    /// of the canvas's device pixels, mirrored as asked, inside its clip, as a source-over draw with
    /// <paramref name="paint"/> would, or records it to be laid so. False (nothing drawn) where that can't
    /// be done on the pixels: a canvas not drawn into memory, a paint that does more than the blend at full
    /// alpha, a picture whose pixels can't be read in the target's order or aren't in the platform's own.
    /// </summary>
    public static bool TryDraw(SKCanvas canvas, SKImage picture, int left, int top, bool flipX, bool flipY, SKPaint paint)
    {
        if (paint.BlendMode != SKBlendMode.SrcOver || paint.ColorFilter != null || paint.Shader != null
            || paint.ImageFilter != null || paint.MaskFilter != null || paint.Color.Alpha != 255) return false;
        var recording = AddedLight.RecordingOf(canvas);
        var target = recording == null ? AddedLight.TargetOf(canvas) : null;
        if (recording == null && target == null) return false;
        Source source;
        using (var pixels = picture.PeekPixels())
        {
            // Skia's row blend, whose sums these are, is for the platform's own order; others go through its float pipeline.
            if (pixels == null || pixels.AlphaType != SKAlphaType.Premul || pixels.ColorType != SKImageInfo.PlatformColorType
                || pixels.ColorType is not (SKColorType.Bgra8888 or SKColorType.Rgba8888)) return false;
            source = new Source(pixels.GetPixels(), pixels.RowBytes, pixels.Width, pixels.Height, pixels.ColorType, left, top, flipX, flipY);
        }
        if (recording != null)
        {
            if (source.Order != recording.Order) return false;
            recording.Record(canvas, new Step(picture, source));
            return true;
        }
        return Lay(canvas, target!, source, parallel: target!.Parallel);
    }

    /// <summary>A picture's pixels (read once: a band of a banded scene only lays them) and where they go.</summary>
    private readonly record struct Source(nint Pixels, int RowBytes, int Width, int Height, SKColorType Order, int Left, int Top, bool FlipX, bool FlipY);

    /// <summary>A recorded lay: on pixels where the playing canvas has them, else as Skia's draw. It holds the picture, so its pixels stay.</summary>
    private sealed class Step(SKImage picture, Source source) : SKDrawable
    {
        protected override SKRect OnGetBounds() => SKRect.Create(source.Left, source.Top, source.Width, source.Height);

        protected override void OnDraw(SKCanvas canvas)
        {
            if (AddedLight.TargetOf(canvas) is { } t && Lay(canvas, t, source, parallel: false)) return;
            using var paint = new SKPaint();
            canvas.Save();
            canvas.SetMatrix(DrawContext.CopyPlacement(source.Left, source.Top, source.Width, source.Height, source.FlipX, source.FlipY));
            canvas.DrawImage(picture, 0, 0, DrawContext.Exact, paint);
            canvas.Restore();
        }
    }

    private static bool Lay(SKCanvas canvas, AddedLight.Target t, Source from, bool parallel)
    {
        if (from.Order != t.Info.ColorType || !canvas.IsClipRect) return false;
        var clip = canvas.DeviceClipBounds;
        clip.Intersect(SKRectI.Create(t.Info.Width, t.Info.Height));
        clip.Intersect(SKRectI.Create(from.Left, from.Top, from.Width, from.Height));
        if (clip.IsEmpty) return true;
        var (pixels, rowBytes, x0, width) = (t.Pixels, t.RowBytes, clip.Left, clip.Width);
        // A band of a banded scene is already one of several cores' work: it lays its own rows alone.
        if (!parallel) Rows(from, pixels, rowBytes, x0, width, clip.Top, clip.Bottom);
        else RowBands.Run(clip.Top, clip.Height, 64, (first, end) => Rows(from, pixels, rowBytes, x0, width, first, end));
        return true;
    }

    private static unsafe void Rows(Source from, nint pixels, int rowBytes, int x0, int width, int first, int end)
    {
        for (int y = first; y < end; y++)
        {
            // The picture's row and column under device (x0, y); mirrored, columns run right to left.
            int row = from.FlipY ? from.Height - 1 - (y - from.Top) : y - from.Top;
            int column = from.FlipX ? from.Width - 1 - (x0 - from.Left) : x0 - from.Left;
            OverRow((uint*)((byte*)pixels + (long)y * rowBytes) + x0, (uint*)((byte*)from.Pixels + (long)row * from.RowBytes) + column, width, from.FlipX);
        }
    }

    /// <summary>to[x] = from[x] (or from[-x], mirrored) laid over to[x]: each channel s + (d (256 - sa) >> 8).</summary>
    internal static unsafe void OverRow(uint* to, uint* from, int count, bool mirrored)
    {
        int x = 0;
        if (Avx2.IsSupported)
        {
            var reverse = Vector256.Create(7, 6, 5, 4, 3, 2, 1, 0);
            var opaque = Vector256.Create(0xFF000000u);
            var full = Vector256.Create((ushort)256);
            for (; x + 8 <= count; x += 8)
            {
                var s = mirrored ? Avx2.PermuteVar8x32(Vector256.Load(from - x - 7).AsInt32(), reverse).AsUInt32() : Vector256.Load(from + x);
                // Clear pixels leave the row as it is; opaque ones replace it.
                if (s == Vector256<uint>.Zero) continue;
                if ((s & opaque) == opaque)
                {
                    s.Store(to + x);
                    continue;
                }
                var d = Vector256.Load(to + x).AsByte();
                var (sLow, sHigh) = Vector256.Widen(s.AsByte());
                var (dLow, dHigh) = Vector256.Widen(d);
                Vector256.Narrow(Over(sLow, dLow, full), Over(sHigh, dHigh, full)).AsUInt32().Store(to + x);
            }
        }
        for (; x < count; x++)
        {
            uint s = mirrored ? from[-x] : from[x], d = to[x], scale = 256 - (s >> 24);
            to[x] = s + ((d & 0xFF00FFu) * scale >> 8 & 0xFF00FFu) + ((d >> 8 & 0xFF00FFu) * scale & 0xFF00FF00u);
        }
    }

    /// <summary>Four pixels' channels (16-bit lanes): s + (d (256 - sa) >> 8), sa each pixel's fourth lane.</summary>
    private static Vector256<ushort> Over(Vector256<ushort> s, Vector256<ushort> d, Vector256<ushort> full)
    {
        // Each pixel's alpha over its four lanes.
        var alpha = Avx2.ShuffleHigh(Avx2.ShuffleLow(s, 0xFF), 0xFF);
        return s + (d * (full - alpha) >>> 8);
    }
}

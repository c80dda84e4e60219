using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A picture scaled bilinearly onto pixels in memory with the normal (source-over) blend, as our own
/// vector code on the rows the canvas may draw: Skia filters and blends it per pixel in its
/// generic pipeline, about ten times the cost, which for a full-screen layer shaded at a quarter
/// of its size (water) is most of its drawing. Same pixels as Skia's draw within a level.
/// </summary>
internal static class ScaledOver
{
    /// <summary>
    /// Draws <paramref name="picture"/> into <paramref name="rect"/> of the canvas as a linear-filtered
    /// draw with <paramref name="paint"/> would, on the pixels now or, on a recording canvas, as a step
    /// of its playback. False (nothing drawn) where that can't be done: a paint that does more than
    /// source-over at some alpha, a turned or mirrored canvas, a picture whose pixels can't be read.
    /// </summary>
    public static bool TryDraw(SKCanvas canvas, SKImage picture, SKRect rect, SKPaint paint)
    {
        if (paint.BlendMode != SKBlendMode.SrcOver || paint.ColorFilter != null || paint.Shader != null
            || paint.ImageFilter != null || paint.MaskFilter != null) return false;
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.Persp2 != 1 || m.ScaleX <= 0 || m.ScaleY <= 0) return false;
        var device = m.MapRect(rect);
        byte alpha = paint.Color.Alpha;
        if (AddedLight.RecordingOf(canvas) is { } r)
        {
            using var pixmap = picture.PeekPixels();
            if (pixmap == null || pixmap.ColorType != r.Order || pixmap.AlphaType != SKAlphaType.Premul) return false;
            r.Record(canvas, new Step(picture, device, alpha));
            return true;
        }
        return AddedLight.TargetOf(canvas) is { } t && Blend(canvas, t, picture, device, alpha, new Columns());
    }

    /// <summary>The column taps of one draw, made by the first band that needs them.</summary>
    private sealed class Columns
    {
        private readonly object gate = new();
        private (int Left, int Width, (int[], int[], int[]) Taps)? made;

        public (int[] First, int[] Second, int[] Weight) For(int left, int width, SKRect device, int inputs)
        {
            lock (gate)
            {
                if (made is not { } m || m.Left != left || m.Width != width)
                    made = m = (left, width, PixelScale.Taps(left, width, device.Left, inputs / device.Width, inputs, sixteenths: true));
                return m.Taps;
            }
        }
    }

    /// <summary>A recorded draw: on pixels where the playing canvas has them, else as Skia's draw.</summary>
    private sealed class Step(SKImage picture, SKRect device, byte alpha) : SKDrawable
    {
        // Every band of the playback samples the same columns: their taps are made once.
        private readonly Columns columns = new();

        protected override SKRect OnGetBounds() => device;

        protected override void OnDraw(SKCanvas canvas)
        {
            if (AddedLight.TargetOf(canvas) is { } t && Blend(canvas, t, picture, device, alpha, columns)) return;
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
            canvas.DrawImage(picture, device, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        }
    }

    private static unsafe bool Blend(SKCanvas canvas, AddedLight.Target t, SKImage picture, SKRect device, byte alpha, Columns columns)
    {
        if (!canvas.IsClipRect || !canvas.TotalMatrix.IsIdentity) return false;
        using var from = picture.PeekPixels();
        if (from == null || from.ColorType != t.Info.ColorType || from.AlphaType != SKAlphaType.Premul
            || from.ColorType is not (SKColorType.Bgra8888 or SKColorType.Rgba8888)) return false;
        // Pixels whose centres lie inside the rect, as a plain draw covers them, within the clip.
        var covered = new SKRectI((int)MathF.Ceiling(device.Left - 0.5f), (int)MathF.Ceiling(device.Top - 0.5f),
            (int)MathF.Ceiling(device.Right - 0.5f), (int)MathF.Ceiling(device.Bottom - 0.5f));
        var clip = canvas.DeviceClipBounds;
        clip.Intersect(SKRectI.Create(t.Info.Width, t.Info.Height));
        clip.Intersect(covered);
        if (clip.IsEmpty) return true;
        int w = from.Width, h = from.Height;
        var (x0, x1, xt) = columns.For(clip.Left, clip.Width, device, w);
        var (y0, y1, yt) = PixelScale.Taps(clip.Top, clip.Height, device.Top, h / device.Height, h, sixteenths: true);
        nint src = from.GetPixels(), dst = t.Pixels;
        int srcBytes = from.RowBytes, dstBytes = t.RowBytes, left = clip.Left, top = clip.Top, width = clip.Width;
        RowBands.Run(0, clip.Height, 32, (first, end) =>
        {
            using var rows = new PixelScale.WideRows(width);
            for (int i = first; i < end; i++)
            {
                var (upper, lower) = rows.For((byte*)src, srcBytes, y0[i], y1[i], x0, x1, xt);
                fixed (ulong* a = upper, b = lower)
                    Over((ushort*)a, (ushort*)b, yt[i], alpha, (byte*)dst + (long)(top + i) * dstBytes + left * 4, width * 4);
            }
        }, t.Parallel ? int.MaxValue : 1);
        return true;
    }

    /// <summary>The rounded bilinear sample of two widened rows, times alpha / 255, laid over the row with source-over.</summary>
    private static unsafe void Over(ushort* top, ushort* bottom, int t, byte alpha, byte* to, int count)
    {
        int i = 0;
        var wt = Vector256.Create((uint)(256 - t));
        var wb = Vector256.Create((uint)t);
        var round = Vector256.Create(32768u);
        var half = Vector256.Create((ushort)128);
        var full = Vector256.Create((ushort)255);
        var k = Vector256.Create((ushort)alpha);
        // Each pixel's alpha (its fourth 16-bit lane) over its four lanes.
        var spread = Vector256.Create((ushort)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);
        for (; i + 16 <= count; i += 16)
        {
            var s = PixelScale.Sample(Vector256.Load(top + i), Vector256.Load(bottom + i), wt, wb, round);
            if (alpha != 255) s = Div255(s * k + half);
            var (d, _) = Vector256.Widen(Vector128.Load(to + i).ToVector256());
            // Rounding both parts up may pass full by one: held at full.
            var result = Vector256.Min(s + Div255(d * (full - Vector256.Shuffle(s, spread)) + half), full);
            Vector256.Narrow(result, result).GetLower().Store(to + i);
        }
        Span<int> p = stackalloc int[4];
        for (; i < count; i += 4)
        {
            for (int c = 0; c < 4; c++)
            {
                int v = (int)((top[i + c] * (uint)(256 - t) + bottom[i + c] * (uint)t + 32768) >> 16);
                p[c] = alpha == 255 ? v : Scalar(v * alpha + 128);
            }
            for (int c = 0; c < 4; c++) to[i + c] = (byte)Math.Min(255, p[c] + Scalar(to[i + c] * (255 - p[3]) + 128));
        }
    }

    // x / 255 rounded, for x = a * b + 128 with a, b bytes.
    private static Vector256<ushort> Div255(Vector256<ushort> x) => (x + (x >>> 8)) >>> 8;

    private static int Scalar(int x) => (x + (x >> 8)) >> 8;
}

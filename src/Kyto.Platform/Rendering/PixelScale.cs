using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// Shrinking a frame by a whole factor and laying a small picture back over it scaled up, done on
/// pixels in memory on several cores: the two ends of a glow pass, which Skia runs per pixel in
/// floats (a full frame's halving and an added, filtered upscale cost about 12 ms at 1080 × 1920).
/// </summary>
internal static class PixelScale
{
    /// <summary>
    /// The frame shrunk to <paramref name="w"/> x <paramref name="h"/>, each pixel the average of its
    /// factor × factor block (what halving it again and again draws, without rounding in between).
    /// Null unless the frame is 8-bit RGBA or BGRA in memory and both its sides are the same whole
    /// multiple (at least 2) of those.
    /// </summary>
    public static unsafe SKImage? Shrink(SKImage frame, int w, int h)
    {
        using var from = frame.PeekPixels();
        if (from == null || w <= 0 || h <= 0 || from.ColorType is not (SKColorType.Bgra8888 or SKColorType.Rgba8888)) return null;
        int factor = from.Width / w;
        if (factor < 2 || from.Width != w * factor || from.Height != h * factor) return null;
        int n = factor * factor;
        var info = new SKImageInfo(w, h, from.ColorType, from.AlphaType);
        var pixels = new SKBitmap(info);
        nint src = from.GetPixels(), dst = pixels.GetPixels();
        int srcBytes = from.RowBytes, dstBytes = pixels.RowBytes;
        RowBands.Run(0, h, MinRows, (first, end) =>
        {
            var sums = new uint[w * 4];
            for (int y = first; y < end; y++)
            {
                Array.Clear(sums);
                for (int r = 0; r < factor; r++)
                {
                    var row = (byte*)src + (long)(y * factor + r) * srcBytes;
                    for (int x = 0, i = 0; x < w; x++)
                        for (int k = 0; k < factor; k++, i += 4)
                        {
                            sums[x * 4] += row[i];
                            sums[x * 4 + 1] += row[i + 1];
                            sums[x * 4 + 2] += row[i + 2];
                            sums[x * 4 + 3] += row[i + 3];
                        }
                }
                var to = (byte*)dst + (long)y * dstBytes;
                for (int i = 0; i < w * 4; i++) to[i] = (byte)((sums[i] + n / 2) / n);
            }
        });
        pixels.SetImmutable();
        return SKImage.FromBitmap(pixels);
    }

    /// <summary>
    /// Adds <paramref name="small"/>, scaled up bilinearly to (0,0)-(width, height) as Skia filters it
    /// (edges held), onto the surface's pixels, each channel saturating: the Plus-blend draw of it.
    /// False (nothing drawn) unless both are 8-bit in the same order and the surface is in memory.
    /// </summary>
    public static unsafe bool AddScaledUp(SKSurface surface, SKImage small, int width, int height)
    {
        if (surface.Context != null) return false;
        using var target = surface.PeekPixels();
        using var from = small.PeekPixels();
        if (target == null || from == null || from.ColorType != target.ColorType || from.AlphaType != SKAlphaType.Premul) return false;
        if (target.ColorType is not (SKColorType.Bgra8888 or SKColorType.Rgba8888)) return false;
        width = Math.Min(width, target.Width);
        height = Math.Min(height, target.Height);
        int w = from.Width, h = from.Height;
        // Where each output column and row samples the small picture: two neighbours and the weight of the second, of 256.
        var (x0, x1, xt) = Taps(width, w);
        var (y0, y1, yt) = Taps(height, h);
        nint src = from.GetPixels(), dst = target.GetPixels();
        int srcBytes = from.RowBytes, dstBytes = target.RowBytes;
        RowBands.Run(0, height, MinRows, (first, end) =>
        {
            using var wide = new WideRows(width);
            for (int y = first; y < end; y++)
            {
                var (upper, lower) = wide.For((byte*)src, srcBytes, y0[y], y1[y], x0, x1, xt);
                fixed (ulong* top = upper, bottom = lower)
                    AddSample((ushort*)top, (ushort*)bottom, yt[y], (byte*)dst + (long)y * dstBytes, width * 4);
            }
        });
        return true;
    }

    private static (int[] First, int[] Second, int[] Weight) Taps(int outputs, int inputs) => Taps(outputs, inputs, inputs / (float)outputs);

    /// <summary>
    /// Where each of <paramref name="outputs"/> pixels samples a row of <paramref name="inputs"/>, each
    /// input spanning 1 / <paramref name="k"/> outputs: its two neighbours (held at the ends, or at the
    /// <paramref name="border"/> pixels past them) and the weight of the second, of 256.
    /// </summary>
    internal static (int[] First, int[] Second, int[] Weight) Taps(int outputs, int inputs, float k, int border = 0) =>
        Taps(0, outputs, 0, k, inputs, border);

    /// <summary>
    /// Where output pixels <paramref name="first"/>..first + <paramref name="count"/> sample a row of
    /// <paramref name="inputs"/> laid from <paramref name="start"/>, each input spanning 1 / <paramref name="k"/>
    /// outputs: two neighbours (held at the ends, or at the <paramref name="border"/> pixels past them)
    /// and the weight of the second, of 256 (in sixteenths of it when <paramref name="sixteenths"/>).
    /// </summary>
    internal static (int[] First, int[] Second, int[] Weight) Taps(int first, int count, float start, float k, int inputs, int border = 0, bool sixteenths = false)
    {
        var a = new int[count];
        var b = new int[count];
        var weight = new int[count];
        for (int o = 0; o < count; o++)
        {
            // Pixel centres: output o + 0.5 lands on input (o + 0.5) * k, between the centres either side.
            float at = (first + o + 0.5f - start) * k - 0.5f;
            int i = (int)MathF.Floor(at);
            weight[o] = sixteenths ? (int)((at - i) * 16) * 16 : (int)MathF.Round((at - i) * 256);
            a[o] = Math.Clamp(i, -border, inputs - 1 + border);
            b[o] = Math.Clamp(i + 1, -border, inputs - 1 + border);
        }
        return (a, b, weight);
    }

    /// <summary>
    /// The two rows of a small 8-bit picture that an output row samples, scaled up along x: four 16-bit
    /// channels a pixel in one 64-bit word, each the two neighbours weighted (of 256), exact. Output rows
    /// go down the picture, so a row made for one is kept for the next.
    /// </summary>
    internal sealed class WideRows(int width) : IDisposable
    {
        private ulong[] upper = System.Buffers.ArrayPool<ulong>.Shared.Rent(width), lower = System.Buffers.ArrayPool<ulong>.Shared.Rent(width);
        private int upperRow = int.MinValue, lowerRow = int.MinValue;

        public void Dispose()
        {
            System.Buffers.ArrayPool<ulong>.Shared.Return(upper);
            System.Buffers.ArrayPool<ulong>.Shared.Return(lower);
        }

        public unsafe (ulong[] Upper, ulong[] Lower) For(byte* pixels, int rowBytes, int a, int b, int[] x0, int[] x1, int[] xt)
        {
            if (upperRow != a)
            {
                if (lowerRow == a) (upper, lower, upperRow, lowerRow) = (lower, upper, lowerRow, upperRow);
                else
                {
                    Widen((uint*)(pixels + (long)a * rowBytes), upper, x0, x1, xt, width);
                    upperRow = a;
                }
            }
            if (lowerRow != b)
            {
                Widen((uint*)(pixels + (long)b * rowBytes), lower, x0, x1, xt, width);
                lowerRow = b;
            }
            return (upper, lower);
        }

        private static unsafe void Widen(uint* row, ulong[] into, int[] x0, int[] x1, int[] xt, int width)
        {
            int x = 0;
            fixed (ulong* to = into)
            fixed (int* first = x0, second = x1, weight = xt)
            {
                if (Avx2.IsSupported)
                {
                    // Each weight over its pixel's four 16-bit lanes (of a 64-bit lane holding it).
                    var spread = Vector256.Create((byte)0, 1, 0, 1, 0, 1, 0, 1, 8, 9, 8, 9, 8, 9, 8, 9, 0, 1, 0, 1, 0, 1, 0, 1, 8, 9, 8, 9, 8, 9, 8, 9);
                    var full = Vector256.Create((ushort)256);
                    for (; x + 4 <= width; x += 4)
                    {
                        var p = Avx2.ConvertToVector256Int16(Avx2.GatherVector128(row, Vector128.Load(first + x), 4).AsByte()).AsUInt16();
                        var q = Avx2.ConvertToVector256Int16(Avx2.GatherVector128(row, Vector128.Load(second + x), 4).AsByte()).AsUInt16();
                        var s = Avx2.Shuffle(Avx2.ConvertToVector256Int64(Vector128.Load(weight + x)).AsByte(), spread).AsUInt16();
                        // Both products and their sum stay within 255 x 256: exact in 16 bits.
                        (p * (full - s) + q * s).Store((ushort*)(to + x));
                    }
                }
                for (; x < width; x++)
                {
                    ulong p = Spread(row[first[x]]), q = Spread(row[second[x]]);
                    uint s = (uint)weight[x];
                    to[x] = p * (256 - s) + q * s;
                }
            }
        }

        private static ulong Spread(uint c) => (c & 0xFF) | (ulong)(c >> 8 & 0xFF) << 16 | (ulong)(c >> 16 & 0xFF) << 32 | (ulong)(c >> 24) << 48;
    }

    /// <summary>to[i] += (top[i] (256 - t) + bottom[i] t + 2^15) >> 16, saturating: two widened rows' rounded bilinear sample added.</summary>
    internal static unsafe void AddSample(ushort* top, ushort* bottom, int t, byte* to, int count)
    {
        int i = 0;
        var wt = Vector256.Create((uint)(256 - t));
        var wb = Vector256.Create((uint)t);
        var round = Vector256.Create(32768u);
        for (; i + 32 <= count; i += 32)
        {
            var first = Sample(Vector256.Load(top + i), Vector256.Load(bottom + i), wt, wb, round);
            var second = Sample(Vector256.Load(top + i + 16), Vector256.Load(bottom + i + 16), wt, wb, round);
            Vector256.AddSaturate(Vector256.Load(to + i), Vector256.Narrow(first, second)).Store(to + i);
        }
        for (; i < count; i++)
            to[i] = (byte)Math.Min(255, to[i] + (int)((top[i] * (uint)(256 - t) + bottom[i] * (uint)t + 32768) >> 16));
    }

    /// <summary>(top (256 - t) + bottom t + 2^15) >> 16 a lane: two widened rows' rounded bilinear sample, 0..255.</summary>
    internal static Vector256<ushort> Sample(Vector256<ushort> top, Vector256<ushort> bottom, Vector256<uint> wt, Vector256<uint> wb, Vector256<uint> round)
    {
        var (t0, t1) = Vector256.Widen(top);
        var (b0, b1) = Vector256.Widen(bottom);
        return Vector256.Narrow((t0 * wt + b0 * wb + round) >> 16, (t1 * wt + b1 * wb + round) >> 16);
    }

    private const int MinRows = 32;
}

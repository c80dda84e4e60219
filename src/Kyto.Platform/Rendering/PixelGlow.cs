using System.Buffers;
using System.Runtime.Intrinsics;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A glow laid over an opaque frame in memory, the whole pass on our own pixels: the frame shrunk
/// by a whole factor, its bright parts taken through the pass's colour filter baked into a wide
/// table, a Gaussian blur in floats, and the result added back scaled up bilinearly. Skia would run
/// each step per pixel in floats through surfaces made afresh every frame; here the buffers are
/// kept between frames and every step is vector code on several cores.
/// </summary>
internal sealed class PixelGlow
{
    /// <summary>Largest shrink factor taken: its block sums stay within 16 bits.</summary>
    public const int MaxFactor = 16;

    /// <summary>
    /// Fewest small pixels the blur must still reach once the light is halved again: a blur that wide
    /// has no detail finer than the halved pixels, so it runs on a quarter of them and the glow is laid
    /// from those (at 1080 × 1920 the bloom's blur and scaling up were most of the pass).
    /// </summary>
    public const float HalvedSpread = 2.5f;

    /// <summary>Largest factor the glow is scaled up by after halvings.</summary>
    private const int MaxScaleUp = 64;

    private const int LitCacheBits = 8;

    private ColorTable? table;
    private float[] light = [], halved = [];
    private byte[] glow = [];
    private bool[] lit = [];
    private float[] kernel = [];
    private (float Sigma, int Halvings) kernelFor = (-1, 0);
    private byte[] divide = [];
    private int divideBlock;
    private (int[] First, int[] Second, int[] Weight) columns, rows;
    private (int Outputs, int Factor, int Border) columnsFor, rowsFor;

    /// <summary>
    /// Adds the glow of pass <paramref name="m"/> over (0,0)-(width, height) of the surface's pixels, as
    /// <see cref="ShaderLibrary.MakeOverlay"/> and an additive lay would; the frame must be opaque. False,
    /// with nothing drawn, unless the surface is 8-bit in memory and the pass an additive colour filter
    /// shrunk by at most <see cref="MaxFactor"/>.
    /// </summary>
    public bool TryLay(SKSurface surface, ShaderLibrary shaders, Material m, float time, int width, int height)
    {
        if (surface.Context != null || m.Blend != BlendMode.Additive || m.ShaderScale <= 0) return false;
        using var pixels = surface.PeekPixels();
        if (pixels == null || pixels.ColorType is not (SKColorType.Bgra8888 or SKColorType.Rgba8888)) return false;
        width = Math.Min(width, pixels.Width);
        height = Math.Min(height, pixels.Height);
        int factor = m.ShaderScale >= 1 ? 1 : (int)MathF.Round(1f / m.ShaderScale);
        if (factor > MaxFactor || width <= 0 || height <= 0) return false;
        int w = (width + factor - 1) / factor, h = (height + factor - 1) / factor;
        var state = new DrawState();
        state.AddMaterial(m);
        state.Add(new SKSizeI(w, h));
        if (shaders.UsesTime(m)) state.Add(time);
        int key = state.ToHashCode();
        if (table?.Key != key)
        {
            using var filter = shaders.MakeOverlayColorFilter(m, new SKSizeI(w, h), time);
            if (filter == null) return false;
            table = ColorTable.Bake(filter, key, wide: true);
            if (table == null) return false;
        }
        Ensure(ref light, w * h * 4);
        var frame = new Frame(pixels.GetPixels(), pixels.RowBytes, width, height, pixels.ColorType == SKColorType.Bgra8888);
        ShrinkLit(frame, factor, w, h, table);
        // The bright pass keeps the material's scale (what counts as bright does not change with the frame's size); a wide blur runs smaller.
        var (source, up, halvings) = (light, factor, 0);
        float sigma = m.Blur * w;
        while (m.Blur * ((w + 1) / 2) >= HalvedSpread && up * 2 <= MaxScaleUp && w > 1 && h > 1)
        {
            int hw = (w + 1) / 2, hh = (h + 1) / 2;
            // Halvings after the first go back into the light's buffer, no longer needed.
            ref var into = ref ReferenceEquals(source, halved) ? ref light : ref halved;
            Ensure(ref into, (hw + 2) * (hh + 2) * 4);
            Halve(source, into, w, h, halvings > 0);
            (source, w, h, up, halvings) = (into, hw, hh, up * 2, halvings + 1);
        }
        // Halved light carries a border of the light held past the frame's edges, as the blur holds it unhalved.
        int border = halvings > 0 ? 1 : 0, bw = w + 2 * border, bh = h + 2 * border;
        Ensure(ref glow, bw * bh * 4);
        Ensure(ref lit, bh);
        Blur(source, sigma, halvings, bw, bh);
        AddScaledUp(frame, up, w, h, border);
        return true;
    }

    private readonly record struct Frame(nint Pixels, int RowBytes, int Width, int Height, bool Bgra);

    private static void Ensure<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new T[length];
    }

    /// <summary>
    /// Each factor x factor block's average (edge pixels repeated past the frame) through the table, into
    /// <see cref="light"/>, held at full: Skia's blur takes the bright pass in 8-bit channels, clipped so.
    /// </summary>
    private unsafe void ShrinkLit(Frame frame, int factor, int w, int h, ColorTable lights)
    {
        int block = factor * factor;
        if (divideBlock != block)
        {
            // (sum + block / 2) / block for every sum a block of bytes can have.
            divide = new byte[255 * block + 1];
            for (int s = 0; s < divide.Length; s++) divide[s] = (byte)((s + block / 2) / block);
            divideBlock = block;
        }
        var (divided, into) = (divide, light);
        RowBands.Run(0, h, 4, (first, end) =>
        {
            int across = w * factor * 4;
            var sums = ArrayPool<ushort>.Shared.Rent(across);
            try
            {
                // Flat artwork repeats a few block colours: their lights are kept by the colour's hash
                // (a key of 0 is no colour: every block colour is opaque).
                var keys = stackalloc uint[1 << LitCacheBits];
                var known = stackalloc Vector128<float>[1 << LitCacheBits];
                new Span<uint>(keys, 1 << LitCacheBits).Clear();
                fixed (ushort* acc = sums)
                fixed (float* to = into)
                    for (int y = first; y < end; y++)
                    {
                        new Span<ushort>(acc, across).Clear();
                        for (int r = 0; r < factor; r++)
                        {
                            int source = Math.Min(y * factor + r, frame.Height - 1);
                            AddWidened(acc, (byte*)frame.Pixels + (long)source * frame.RowBytes, frame.Width * 4);
                        }
                        // A block past the right edge repeats the last column.
                        for (int i = frame.Width * 4; i < across; i++) acc[i] = acc[i - 4];
                        for (int x = 0; x < w; x++)
                        {
                            uint s0 = 0, s1 = 0, s2 = 0;
                            ushort* p = acc + x * factor * 4;
                            if (factor % 2 == 0)
                            {
                                // Two pixels a vector: each lane sums half the block, within 16 bits.
                                var pair = Vector128<ushort>.Zero;
                                for (int k = 0; k < factor; k += 2) pair += Vector128.Load(p + k * 4);
                                (s0, s1, s2) = ((uint)pair[0] + pair[4], (uint)pair[1] + pair[5], (uint)pair[2] + pair[6]);
                            }
                            else
                                for (ushort* e = p + factor * 4; p < e; p += 4)
                                {
                                    s0 += p[0];
                                    s1 += p[1];
                                    s2 += p[2];
                                }
                            uint c = divided[s0] | (uint)divided[s1] << 8 | (uint)divided[s2] << 16 | 0xFF000000u;
                            uint slot = (c * 0x9E3779B1u) >> (32 - LitCacheBits);
                            if (keys[slot] != c)
                            {
                                keys[slot] = c;
                                known[slot] = Vector128.Min(Vector128.ConvertToSingle(lights.LookupWide(c, frame.Bgra)) * (1f / 256f), Vector128.Create(255f));
                            }
                            known[slot].Store(to + ((long)y * w + x) * 4);
                        }
                    }
            }
            finally
            {
                ArrayPool<ushort>.Shared.Return(sums);
            }
        });
    }

    /// <summary>
    /// The w x h light halved into <paramref name="into"/>: each 2 x 2 block averaged, with a one-pixel border
    /// of the light as it is held past its edges (a block past them repeats the edge pixels). The light
    /// itself is held by its edge pixels, or when <paramref name="bordered"/> by such a border of its own.
    /// </summary>
    private static unsafe void Halve(float[] from, float[] into, int w, int h, bool bordered)
    {
        int b = bordered ? 1 : 0, stride = (w + 2 * b) * 4;
        int hw = (w + 1) / 2, hh = (h + 1) / 2, across = (hw + 2) * 4;
        // Pixel i of the light (-b..w - 1 + b) lies at i + b of its buffer.
        int Column(int i) => (Math.Clamp(i, -b, w - 1 + b) + b) * 4;
        int Row(int i) => (Math.Clamp(i, -b, h - 1 + b) + b) * stride;
        RowBands.Run(0, hh + 2, 16, (first, end) =>
        {
            var quarter = Vector128.Create(0.25f);
            fixed (float* src = from)
            fixed (float* dst = into)
                for (int y = first; y < end; y++)
                {
                    float* upper = src + Row(2 * (y - 1)), lower = src + Row(2 * (y - 1) + 1), to = dst + (long)y * across;
                    for (int x = 0; x < hw + 2; x++)
                    {
                        int left = Column(2 * (x - 1)), right = Column(2 * (x - 1) + 1);
                        var sum = Vector128.Load(upper + left) + Vector128.Load(upper + right) + Vector128.Load(lower + left) + Vector128.Load(lower + right);
                        (sum * quarter).Store(to + x * 4);
                    }
                }
        });
    }

    /// <summary>acc[i] += row[i] for <paramref name="count"/> bytes.</summary>
    private static unsafe void AddWidened(ushort* acc, byte* row, int count)
    {
        int i = 0;
        for (; i + 32 <= count; i += 32)
        {
            var (lo, hi) = Vector256.Widen(Vector256.Load(row + i));
            (Vector256.Load(acc + i) + lo).Store(acc + i);
            (Vector256.Load(acc + i + 16) + hi).Store(acc + i + 16);
        }
        for (; i < count; i++) acc[i] += row[i];
    }

    /// <summary>
    /// The light blurred as Skia blurs an image by <paramref name="sigma"/> small pixels (three box blurs
    /// in a row, edges held), or as that blur is on the light halved <paramref name="halvings"/> times, into 8-bit <see cref="glow"/>, clamped; <see cref="lit"/> marks its rows with any light.
    /// </summary>
    private unsafe void Blur(float[] from, float sigma, int halvings, int w, int h)
    {
        if (kernelFor != (sigma, halvings))
        {
            kernel = BoxesKernel(sigma);
            for (int i = 0; i < halvings; i++) kernel = Halved(kernel);
            kernelFor = (sigma, halvings);
        }
        int radius = kernel.Length / 2;
        var (weights, to, any) = (kernel, glow, lit);
        int across = w * 4;
        // Each output row in one go: down the columns (a weighted sum of whole rows), then along the
        // row, held past its ends, then to bytes. A row needs no other output row: one pass of bands.
        RowBands.Run(0, h, 4, (first, end) =>
        {
            int padded = (w + 2 * radius) * 4;
            var rowBuffer = ArrayPool<float>.Shared.Rent(padded);
            var sumBuffer = ArrayPool<float>.Shared.Rent(across);
            try
            {
                fixed (float* pad = rowBuffer)
                fixed (float* sum = sumBuffer)
                fixed (float* src = from)
                fixed (float* k = weights)
                fixed (byte* bytes = to)
                    for (int y = first; y < end; y++)
                    {
                        var row = pad + radius * 4;
                        new Span<float>(row, across).Clear();
                        for (int t = -radius; t <= radius; t++)
                            MultiplyAdd(row, src + (long)Math.Clamp(y + t, 0, h - 1) * across, k[t + radius], across);
                        for (int i = 0; i < radius; i++)
                        {
                            Vector128.Load(row).Store(pad + i * 4);
                            Vector128.Load(row + across - 4).Store(pad + (radius + w + i) * 4);
                        }
                        new Span<float>(sum, across).Clear();
                        for (int t = 0; t < weights.Length; t++) MultiplyAdd(sum, pad + t * 4, k[t], across);
                        any[y] = ToBytes(sum, bytes + (long)y * across, across);
                    }
            }
            finally
            {
                ArrayPool<float>.Shared.Return(rowBuffer);
                ArrayPool<float>.Shared.Return(sumBuffer);
            }
        });
    }

    /// <summary>
    /// The weights of three box blurs of width d = floor(sigma * 3 sqrt(2 pi) / 4 + 0.5) in a row, which stand
    /// in for a Gaussian: for odd d all three centred; for even d two of width d half a pixel either side
    /// and one of d + 1 centred. Just [1] when d is under 2.
    /// </summary>
    internal static float[] BoxesKernel(float sigma)
    {
        int d = (int)MathF.Floor(sigma * 3f * MathF.Sqrt(2f * MathF.PI) / 4f + 0.5f);
        if (d < 2) return [1f];
        // Each box as its first and last offset.
        (int From, int To)[] boxes = d % 2 == 1
            ? [(-(d - 1) / 2, (d - 1) / 2), (-(d - 1) / 2, (d - 1) / 2), (-(d - 1) / 2, (d - 1) / 2)]
            : [(-d / 2, d / 2 - 1), (-d / 2 + 1, d / 2), (-d / 2, d / 2)];
        int radius = 0;
        foreach (var (from, to) in boxes) radius += Math.Max(-from, to);
        var weights = new double[2 * radius + 1];
        weights[radius] = 1;
        foreach (var (from, to) in boxes)
        {
            var next = new double[weights.Length];
            for (int i = 0; i < weights.Length; i++)
                for (int k = from; k <= to; k++)
                    if (i + k >= 0 && i + k < weights.Length) next[i + k] += weights[i] / (to - from + 1);
            weights = next;
        }
        // Even widths leave a zero weight at either end.
        int zeros = 0;
        while (weights[zeros] == 0 && weights[^(zeros + 1)] == 0) zeros++;
        return weights[zeros..^zeros].Select(v => (float)v).ToArray();
    }

    /// <summary>
    /// A kernel for the light halved: <paramref name="k"/>'s weights taken at every other tap, each with
    /// half its neighbours' (the same sum and centre), so the halved light blurs as the light did before it
    /// was halved, not as Skia's boxes round a halved sigma (their widths step by whole small pixels).
    /// </summary>
    internal static float[] Halved(float[] k)
    {
        int radius = k.Length / 2, half = (radius + 1) / 2;
        float At(int i) => i >= -radius && i <= radius ? k[i + radius] : 0f;
        var halved = new float[2 * half + 1];
        for (int j = -half; j <= half; j++) halved[j + half] = At(2 * j) + (At(2 * j - 1) + At(2 * j + 1)) / 2;
        return halved;
    }

    /// <summary>to[i] += from[i] * weight.</summary>
    private static unsafe void MultiplyAdd(float* to, float* from, float weight, int count)
    {
        int i = 0;
        var k = Vector256.Create(weight);
        for (; i + 8 <= count; i += 8) (Vector256.Load(to + i) + Vector256.Load(from + i) * k).Store(to + i);
        for (; i < count; i++) to[i] += from[i] * weight;
    }

    /// <summary>Levels rounded to bytes, clamped to 0..255; alpha lanes hold 0 (the frame is opaque). True when any is above 0.</summary>
    private static unsafe bool ToBytes(float* levels, byte* bytes, int count)
    {
        int i = 0;
        var any = Vector128<int>.Zero;
        var half = Vector256.Create(0.5f);
        var top = Vector256.Create(255f);
        for (; i + 8 <= count; i += 8)
        {
            var v = Vector256.ConvertToInt32(Vector256.Min(Vector256.Max(Vector256.Load(levels + i) + half, Vector256<float>.Zero), top));
            var words = Vector128.Narrow(v.GetLower(), v.GetUpper());
            var b = Vector128.Narrow(words, words);
            any |= b.AsInt32();
            *(ulong*)(bytes + i) = b.AsUInt64().ToScalar();
        }
        bool lit = any.AsUInt64().ToScalar() != 0;
        for (; i < count; i++)
        {
            bytes[i] = (byte)Math.Clamp((int)(levels[i] + 0.5f), 0, 255);
            lit |= bytes[i] != 0;
        }
        return lit;
    }

    /// <summary>The w x h glow (inside a border that wide) added onto the frame, scaled up bilinearly by the factor (pixel centres kept), each channel saturating.</summary>
    private unsafe void AddScaledUp(Frame frame, int factor, int w, int h, int border)
    {
        // Bordered, the edge pixels blend towards the light held past the edge.
        if (columnsFor != (frame.Width, factor, border))
        {
            columns = PixelScale.Taps(frame.Width, w, 1f / factor, border);
            columnsFor = (frame.Width, factor, border);
        }
        if (rowsFor != (frame.Height, factor, border))
        {
            rows = PixelScale.Taps(frame.Height, h, 1f / factor, border);
            rowsFor = (frame.Height, factor, border);
        }
        var (x0, x1, xt) = columns;
        var (y0, y1, yt) = rows;
        var (from, any) = (glow, lit);
        int width = frame.Width, rowBytes = (w + 2 * border) * 4;
        RowBands.Run(0, frame.Height, 32, (first, end) =>
        {
            using var wide = new PixelScale.WideRows(width);
            fixed (byte* glowed = from)
                for (int y = first; y < end; y++)
                {
                    int a = y0[y], b = y1[y];
                    if (!any[a + border] && !any[b + border]) continue;
                    var (upper, lower) = wide.For(glowed + border * (rowBytes + 4), rowBytes, a, b, x0, x1, xt);
                    fixed (ulong* top = upper, bottom = lower)
                        PixelScale.AddSample((ushort*)top, (ushort*)bottom, yt[y], (byte*)frame.Pixels + (long)y * frame.RowBytes, width * 4);
                }
        });
    }
}

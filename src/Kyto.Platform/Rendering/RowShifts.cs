using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A full-screen pass made of copies: each horizontal band of the frame is read from elsewhere
/// in the frame, moved sideways (wrapping round) and down, with the green channel moved apart from
/// red and blue. Offsets are shares of the frame's size and are drawn in whole pixels, so a band is
/// a straight copy: far cheaper on the CPU than a shader that computes the same per pixel.
/// </summary>
public sealed class RowShifts
{
    /// <summary>
    /// Rows <see cref="Top"/>..<see cref="Bottom"/> (0 at the top, 1 at the bottom) take red and blue from
    /// (x + <see cref="FromX"/>, y + <see cref="FromY"/>) and green from (x + <see cref="GreenFromX"/>, y + <see cref="FromY"/>).
    /// </summary>
    public readonly record struct Band(float Top, float Bottom, float FromX, float GreenFromX, float FromY);

    private static readonly SKSamplingOptions Nearest = new(SKFilterMode.Nearest, SKMipmapMode.None);

    private readonly List<Band> bands = new();
    private readonly List<(int Top, int Bottom, int FromX, int GreenFromX, int FromY)> runs = new();

    public IReadOnlyList<Band> Bands => bands;

    /// <summary>Changes with the bands' content, for a frame's fingerprint.</summary>
    public int ContentHash { get; private set; }

    /// <summary>Replaces the bands (top to bottom).</summary>
    public void Set(IEnumerable<Band> values)
    {
        bands.Clear();
        bands.AddRange(values);
        var hash = new HashCode();
        foreach (var b in bands) hash.Add(b);
        ContentHash = hash.ToHashCode();
    }

    public RowShifts Copy()
    {
        var copy = new RowShifts();
        copy.Set(bands);
        return copy;
    }

    /// <summary>
    /// Fills (0,0)-(frame size) of <paramref name="into"/> with the shifted frame, opaque: on the CPU
    /// as row copies straight between the pixels, else as image draws.
    /// </summary>
    public void Draw(SKSurface into, SKImage frame)
    {
        MergeRuns(frame.Width, frame.Height);
        var canvas = into.Canvas;
        bool plain = canvas.TotalMatrix.IsIdentity && canvas.DeviceClipBounds.Contains(SKRectI.Create(frame.Width, frame.Height));
        if (into.Context == null && plain && CopyPixels(into, frame)) return;
        if (into.Context != null && DrawShaded(canvas, frame)) return;
        DrawRuns(canvas, frame, frame.Width, frame.Height);
    }

    /// <summary>Fills (0,0)-(frame size) of <paramref name="target"/> with the shifted frame, opaque.</summary>
    public void Draw(SKCanvas target, SKImage frame)
    {
        int w = frame.Width, h = frame.Height;
        MergeRuns(w, h);
        DrawRuns(target, frame, w, h);
    }

    private void DrawRuns(SKCanvas target, SKImage frame, int w, int h)
    {
        all.Clear();
        redBlue.Clear();
        green.Clear();
        foreach (var (top, bottom, fromX, greenFromX, fromY) in runs)
        {
            if (fromX == greenFromX)
                AddWrapped(all, w, h, top, bottom, fromX, fromY);
            else
            {
                AddWrapped(redBlue, w, h, top, bottom, fromX, fromY);
                AddWrapped(green, w, h, top, bottom, greenFromX, fromY);
            }
        }
        target.Save();
        target.ClipRect(SKRect.Create(w, h));
        target.Clear(SKColors.Black);
        // Each channel is laid on once over opaque black: adding them puts the picture back together.
        using (var paint = new SKPaint { BlendMode = SKBlendMode.Plus })
            all.Draw(target, frame, paint);
        using (var filter = SKColorFilter.CreateBlendMode(new SKColor(255, 0, 255, 255), SKBlendMode.Modulate))
        using (var paint = new SKPaint { BlendMode = SKBlendMode.Plus, ColorFilter = filter })
            redBlue.Draw(target, frame, paint);
        using (var filter = SKColorFilter.CreateBlendMode(new SKColor(0, 255, 0, 255), SKBlendMode.Modulate))
        using (var paint = new SKPaint { BlendMode = SKBlendMode.Plus, ColorFilter = filter })
            green.Draw(target, frame, paint);
        target.Restore();
    }

    private readonly Copies all = new(), redBlue = new(), green = new();

    /// <summary>Rectangles of the frame and where they go, drawn in one call.</summary>
    private sealed class Copies
    {
        private readonly List<SKRect> from = new();
        private readonly List<SKRotationScaleMatrix> to = new();

        public void Clear()
        {
            from.Clear();
            to.Clear();
        }

        public void Add(SKRect source, float x, float y)
        {
            from.Add(source);
            to.Add(SKRotationScaleMatrix.CreateTranslation(x, y));
        }

        public void Draw(SKCanvas target, SKImage frame, SKPaint paint)
        {
            if (from.Count == 0) return;
            // The GPU takes every copy in one draw; the CPU copies rectangles fastest one by one.
            if (target.Context != null)
            {
                target.DrawAtlas(frame, from.ToArray(), to.ToArray(), Nearest, paint);
                return;
            }
            for (int i = 0; i < from.Count; i++)
                target.DrawImage(frame, from[i], SKRect.Create(to[i].TX, to[i].TY, from[i].Width, from[i].Height), Nearest, paint);
        }
    }

    /// <summary>Output rows top..bottom from source rows shifted by fromY, columns shifted by fromX round the width.</summary>
    private static void AddWrapped(Copies copies, int w, int h, int top, int bottom, int fromX, int fromY)
    {
        // Rows read from outside the frame repeat its edge rows.
        int srcTop = top + fromY, srcBottom = bottom + fromY;
        if (srcTop < 0 || srcBottom > h)
        {
            for (int y = top; y < bottom; y++)
                AddRow(copies, w, y, y + 1, Math.Clamp(y + fromY, 0, h - 1), fromX);
            return;
        }
        AddRow(copies, w, top, bottom, srcTop, fromX);
    }

    private static void AddRow(Copies copies, int w, int top, int bottom, int srcTop, int fromX)
    {
        int n = bottom - top;
        // Output x takes source x + fromX: the part from fromX to the right edge, then the wrapped start.
        copies.Add(SKRect.Create(fromX, srcTop, w - fromX, n), 0, top);
        if (fromX > 0) copies.Add(SKRect.Create(0, srcTop, fromX, n), w - fromX, top);
    }

    /// <summary>The bands in whole pixels, neighbours with the same offsets joined.</summary>
    private void MergeRuns(int w, int h)
    {
        runs.Clear();
        foreach (var b in bands)
        {
            int top = Math.Clamp((int)MathF.Round(b.Top * h), 0, h), bottom = Math.Clamp((int)MathF.Round(b.Bottom * h), 0, h);
            if (bottom <= top) continue;
            int fromX = Wrap((int)MathF.Round(b.FromX * w), w), greenFromX = Wrap((int)MathF.Round(b.GreenFromX * w), w);
            int fromY = (int)MathF.Round(b.FromY * h);
            if (runs.Count > 0 && runs[^1] is var last && last.Bottom == top && last.FromX == fromX && last.GreenFromX == greenFromX && last.FromY == fromY)
                runs[^1] = last with { Bottom = bottom };
            else
                runs.Add((top, bottom, fromX, greenFromX, fromY));
        }
    }

    /// <summary>
    /// The same copies as one shader pass, for the GPU, where a few full-screen draws cost more than
    /// one: each row's offsets come from a one-pixel-wide table (alpha 0 where no band covers the row).
    /// </summary>
    private const string RowsShader = RowOffsets + """
            float x = floor(p.x);
            half4 redBlue = frame.eval(float2(mod(x + r.r, size.x) + 0.5, y));
            half4 green = frame.eval(float2(mod(x + r.g, size.x) + 0.5, y));
            return half4(redBlue.r, green.g, redBlue.b, 1);
        }
        """;

    /// <summary>The same where no band moves green apart: one read a pixel.</summary>
    private const string RowsTogetherShader = RowOffsets + """
            return half4(frame.eval(float2(mod(floor(p.x) + r.r, size.x) + 0.5, y)).rgb, 1);
        }
        """;

    // Both shaders' start: the row's offsets (r: red and blue across, green across, down) and the row read.
    private const string RowOffsets = """
        uniform shader frame;
        uniform shader rows;
        uniform float2 size;
        half4 main(float2 p) {
            float4 r = rows.eval(float2(0.5, p.y));
            if (r.a < 0.5) return half4(0, 0, 0, 1);
            float y = clamp(floor(p.y) + r.b, 0, size.y - 1) + 0.5;

        """;

    private const int MaxExactHalf = 2048;

    private static readonly Lazy<SKRuntimeEffect?> rowsEffect = new(() => SKRuntimeEffect.CreateShader(RowsShader, out _));
    private static readonly Lazy<SKRuntimeEffect?> rowsTogetherEffect = new(() => SKRuntimeEffect.CreateShader(RowsTogetherShader, out _));

    /// <summary>How many times <see cref="MakeShader"/>'s shader reads the frame for a pixel of a frame of <paramref name="w"/> x <paramref name="h"/> pixels: 1 unless a band moves green apart.</summary>
    public int FrameReads(int w, int h)
    {
        MergeRuns(w, h);
        return GreenTogether ? 1 : 2;
    }

    // No merged run moves green apart from red and blue.
    private bool GreenTogether => runs.TrueForAll(r => r.FromX == r.GreenFromX);

    /// <summary>
    /// Draws the runs (already merged for the frame's size) as one shader pass; false when the shader
    /// can't be made or an offset doesn't fit the table.
    /// </summary>
    private bool DrawShaded(SKCanvas target, SKImage frame)
    {
        int w = frame.Width, h = frame.Height;
        using var frameShader = frame.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None));
        using var shader = MakeRunsShader(frameShader, w, h);
        if (shader == null) return false;
        using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Src };
        target.Save();
        target.ClipRect(SKRect.Create(w, h));
        target.DrawRect(SKRect.Create(w, h), paint);
        target.Restore();
        return true;
    }

    /// <summary>
    /// The shifted frame as one shader for a frame of <paramref name="w"/> x <paramref name="h"/> pixels,
    /// reading <paramref name="frame"/> at pixel centres (see <see cref="FrameReads"/>; a GPU frame made of
    /// earlier passes' shaders runs inside it); null when the shader can't be made or an offset doesn't fit the table.
    /// </summary>
    public SKShader? MakeShader(SKShader frame, int w, int h)
    {
        MergeRuns(w, h);
        return MakeRunsShader(frame, w, h);
    }

    private unsafe SKShader? MakeRunsShader(SKShader frame, int w, int h)
    {
        var made = GreenTogether ? rowsTogetherEffect : rowsEffect;
        if (made.Value is not { } effect) return null;
        // Half floats hold whole numbers exactly up to 2048: sideways offsets are taken the short way
        // round (the shader wraps either way), and a frame moved further falls back to the image draws.
        static int ShortWay(int x, int w) => x > w / 2 ? x - w : x;
        foreach (var run in runs)
            if (Math.Abs(ShortWay(run.FromX, w)) > MaxExactHalf || Math.Abs(ShortWay(run.GreenFromX, w)) > MaxExactHalf || Math.Abs(run.FromY) > MaxExactHalf)
                return null;
        using var table = new SKBitmap(new SKImageInfo(1, h, SKColorType.RgbaF16, SKAlphaType.Unpremul));
        var cells = (Half*)table.GetPixels();
        new Span<Half>(cells, h * 4).Clear();
        foreach (var (top, bottom, fromX, greenFromX, fromY) in runs)
            for (int y = top; y < bottom; y++)
            {
                var cell = cells + (long)y * (table.RowBytes / sizeof(Half));
                (cell[0], cell[1], cell[2], cell[3]) = ((Half)ShortWay(fromX, w), (Half)ShortWay(greenFromX, w), (Half)fromY, (Half)1);
            }
        table.SetImmutable();
        using var rows = SKImage.FromBitmap(table);
        var nearest = new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None);
        using var rowsShader = rows.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, nearest);
        using var uniforms = new SKRuntimeEffectUniforms(effect) { { "size", new[] { (float)w, h } } };
        using var children = new SKRuntimeEffectChildren(effect) { { "frame", frame }, { "rows", rowsShader } };
        return effect.ToShader(uniforms, children);
    }

    private const uint Opaque = 0xFF000000u, Green = 0x0000FF00u, RedBlue = 0x00FF00FFu;

    /// <summary>
    /// The image draws' result computed on the pixels: each channel of the band's source over opaque
    /// black, so alpha is full and rows no band covers are black. Green is the second byte in either
    /// 8-bit order. False where either side's pixels can't be reached or differ in order.
    /// </summary>
    private unsafe bool CopyPixels(SKSurface into, SKImage frame)
    {
        using var target = into.PeekPixels();
        using var source = frame.PeekPixels();
        if (target == null || source == null || target.ColorType != source.ColorType) return false;
        if (target.ColorType is not (SKColorType.Bgra8888 or SKColorType.Rgba8888)) return false;
        int w = frame.Width, h = frame.Height;
        if (target.Width < w || target.Height < h) return false;
        var rowRun = new int[h];
        Array.Fill(rowRun, -1);
        for (int i = 0; i < runs.Count; i++)
            for (int y = runs[i].Top; y < runs[i].Bottom; y++) rowRun[y] = i;
        nint to = target.GetPixels(), from = source.GetPixels();
        int toBytes = target.RowBytes, fromBytes = source.RowBytes;
        // Each output row depends on the source alone, so bands of rows run on several cores.
        RowBands.Run(0, h, 64, (first, end) =>
        {
            for (int y = first; y < end; y++)
            {
                var row = (uint*)((byte*)to + (long)y * toBytes);
                if (rowRun[y] < 0)
                {
                    new Span<uint>(row, w).Fill(Opaque);
                    continue;
                }
                var (_, _, fromX, greenFromX, fromY) = runs[rowRun[y]];
                var src = (uint*)((byte*)from + (long)Math.Clamp(y + fromY, 0, h - 1) * fromBytes);
                if (fromX == greenFromX)
                    CopyWrapped(row, src, w, fromX, ~0u, merge: false);
                else
                {
                    CopyWrapped(row, src, w, fromX, RedBlue, merge: false);
                    CopyWrapped(row, src, w, greenFromX, Green, merge: true);
                }
            }
        });
        return true;
    }

    /// <summary>
    /// row[x] = src[(x + fromX) mod w] keeping the bits of <paramref name="mask"/>, opaque; merged, those
    /// bits are added to what the row holds instead.
    /// </summary>
    private static unsafe void CopyWrapped(uint* row, uint* src, int w, int fromX, uint mask, bool merge)
    {
        Copy(row, src + fromX, w - fromX, mask, merge);
        Copy(row + (w - fromX), src, fromX, mask, merge);
    }

    private static unsafe void Copy(uint* to, uint* from, int count, uint mask, bool merge)
    {
        int x = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var bits = Vector256.Create(mask);
            var opaque = Vector256.Create(Opaque);
            for (; x + 8 <= count; x += 8)
            {
                var v = Vector256.Load(from + x) & bits;
                (merge ? v | Vector256.Load(to + x) : v | opaque).Store(to + x);
            }
        }
        for (; x < count; x++) to[x] = merge ? to[x] | from[x] & mask : from[x] & mask | Opaque;
    }

    private static int Wrap(int x, int w) => ((x % w) + w) % w;
}

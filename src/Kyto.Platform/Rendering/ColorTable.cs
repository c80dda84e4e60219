using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A colour filter baked into a 17 x 17 x 17 table of its results and applied to opaque pixels in
/// place by trilinear lookup. On the CPU a shader-language colour filter costs hundreds of
/// nanoseconds a pixel; the table costs a few, and differs from it by a level or two at most.
/// Baked wide, the results are kept in half floats first, so light brighter than white survives.
/// </summary>
internal sealed class ColorTable
{
    private const int Side = 17;
    private static readonly int[] Cell = new int[256];
    private static readonly int[] Fraction = new int[256];

    // Results per grid point: red, green, blue and a spare lane, in levels times 256.
    private readonly Vector128<int>[] table = new Vector128<int>[Side * Side * Side];

    static ColorTable()
    {
        for (int v = 0; v < 256; v++)
        {
            int scaled = v * (Side - 1) * 256 / 255;
            Cell[v] = Math.Min(scaled >> 8, Side - 2);
            Fraction[v] = scaled - (Cell[v] << 8);
        }
    }

    public int Key { get; }

    private ColorTable(int key) => Key = key;

    /// <summary>
    /// The table of <paramref name="filter"/>'s results on every grid colour; null when Skia cannot draw them.
    /// <paramref name="wide"/> keeps results past full (see <see cref="LookupWide"/>).
    /// </summary>
    public static unsafe ColorTable? Bake(SKColorFilter filter, int key, bool wide = false)
    {
        var info = new SKImageInfo(Side * Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var grid = new SKBitmap(info);
        var cells = (uint*)grid.GetPixels();
        for (int b = 0; b < Side; b++)
            for (int g = 0; g < Side; g++)
                for (int r = 0; r < Side; r++)
                    cells[b * Side * Side + g * Side + r] = 0xFF000000u | (uint)Level(b) << 16 | (uint)Level(g) << 8 | (uint)Level(r);
        var outInfo = wide ? info.WithColorType(SKColorType.RgbaF16) : info;
        using var surface = SKSurface.Create(outInfo);
        if (surface == null) return null;
        using (var image = SKImage.FromBitmap(grid))
        using (var paint = new SKPaint { BlendMode = SKBlendMode.Src, ColorFilter = filter })
            surface.Canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), paint);
        using var result = new SKBitmap(outInfo);
        if (!surface.ReadPixels(outInfo, result.GetPixels(), result.RowBytes, 0, 0)) return null;
        var made = new ColorTable(key);
        for (int i = 0; i < Side * Side * Side; i++)
        {
            if (wide)
            {
                var h = (Half*)result.GetPixels() + i * 4;
                made.table[i] = Vector128.Create(Wide(h[0]), Wide(h[1]), Wide(h[2]), 0);
            }
            else
            {
                uint c = ((uint*)result.GetPixels())[i];
                made.table[i] = Vector128.Create((int)(c & 0xFF), (int)(c >> 8 & 0xFF), (int)(c >> 16 & 0xFF), 0) << 8;
            }
        }
        return made;
    }

    // Up to 16 times full: the differences the lookup multiplies then stay inside 32 bits.
    private static int Wide(Half v) => (int)MathF.Round(Math.Clamp((float)v, -16f, 16f) * 255f * 256f);

    private static int Level(int i) => Math.Min(255, (i * 255 + (Side - 1) / 2) / (Side - 1));

    /// <summary>
    /// Applies the table to the pixels of <paramref name="pixels"/> within (0,0)-(width, height), in place.
    /// False (and nothing changed) unless they are 8-bit RGBA or BGRA.
    /// </summary>
    public unsafe bool Apply(SKPixmap pixels, int width, int height)
    {
        bool bgra = pixels.ColorType == SKColorType.Bgra8888;
        if (!bgra && pixels.ColorType != SKColorType.Rgba8888) return false;
        width = Math.Min(width, pixels.Width);
        height = Math.Min(height, pixels.Height);
        nint rows = pixels.GetPixels();
        int rowBytes = pixels.RowBytes;
        // Each pixel depends on itself alone, so bands of rows run on several cores with the same result.
        RowBands.Run(0, height, BandRows, (from, to) => ApplyRows(rows, rowBytes, width, from, to, bgra));
        return true;
    }

    private const int BandRows = 64;

    private const int CacheBits = 10;

    private unsafe void ApplyRows(nint rows, int rowBytes, int width, int from, int to, bool bgra)
    {
        // Flat artwork repeats a few colours: answers are kept in a small table by the colour's hash,
        // each slot starting as opaque white's answer (so an empty slot is never wrong).
        const uint white = 0xFFFFFFFFu;
        var keys = stackalloc uint[1 << CacheBits];
        var answers = stackalloc uint[1 << CacheBits];
        fixed (Vector128<int>* t = table)
        {
            uint whiteAnswer = Bytes(Lookup(t, white, bgra), bgra) | 0xFF000000u;
            new Span<uint>(keys, 1 << CacheBits).Fill(white);
            new Span<uint>(answers, 1 << CacheBits).Fill(whiteAnswer);
            for (int y = from; y < to; y++)
            {
                var row = (uint*)((byte*)rows + (long)y * rowBytes);
                for (int x = 0; x < width; x++)
                {
                    uint c = row[x];
                    uint slot = (c * 0x9E3779B1u) >> (32 - CacheBits);
                    if (keys[slot] == c)
                    {
                        row[x] = answers[slot];
                        continue;
                    }
                    uint result = Bytes(Lookup(t, c, bgra), bgra) | (c & 0xFF000000u);
                    keys[slot] = c;
                    answers[slot] = result;
                    row[x] = result;
                }
            }
        }
    }

    /// <summary>
    /// The baked result for an 8-bit pixel <paramref name="c"/> (RGBA, or BGRA when <paramref name="bgra"/>):
    /// its channels in levels times 256 in the pixel's own order, past full where the table was baked wide.
    /// </summary>
    public unsafe Vector128<int> LookupWide(uint c, bool bgra)
    {
        fixed (Vector128<int>* t = table)
        {
            var v = Lookup(t, c, bgra);
            return bgra ? Vector128.Shuffle(v, Vector128.Create(2, 1, 0, 3)) : v;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector128<int> Lookup(Vector128<int>* t, uint c, bool bgra)
    {
        int r = (int)(c & 0xFF), g = (int)(c >> 8 & 0xFF), b = (int)(c >> 16 & 0xFF);
        if (bgra) (r, b) = (b, r);
        var p = t + (Cell[b] * Side + Cell[g]) * Side + Cell[r];
        var fr = Vector128.Create(Fraction[r]);
        var fg = Vector128.Create(Fraction[g]);
        var fb = Vector128.Create(Fraction[b]);
        const int dx = 1, dy = Side, dz = Side * Side;
        var c00 = Lerp(p[0], p[dx], fr);
        var c10 = Lerp(p[dy], p[dy + dx], fr);
        var c01 = Lerp(p[dz], p[dz + dx], fr);
        var c11 = Lerp(p[dz + dy], p[dz + dy + dx], fr);
        return Lerp(Lerp(c00, c10, fg), Lerp(c01, c11, fg), fb);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> Lerp(Vector128<int> a, Vector128<int> b, Vector128<int> t) => a + Vector128.ShiftRightArithmetic((b - a) * t, 8);

    /// <summary>Levels times 256 rounded to bytes, clamped, red first (blue first for BGRA), alpha left 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Bytes(Vector128<int> v, bool bgra)
    {
        var levels = Vector128.Clamp(Vector128.ShiftRightArithmetic(v + Vector128.Create(128), 8), Vector128<int>.Zero, Vector128.Create(255));
        uint rgb = (uint)levels.GetElement(0) | (uint)levels.GetElement(1) << 8 | (uint)levels.GetElement(2) << 16;
        return bgra ? (rgb & 0xFF00u) | (rgb >> 16 & 0xFFu) | (rgb & 0xFFu) << 16 : rgb;
    }
}

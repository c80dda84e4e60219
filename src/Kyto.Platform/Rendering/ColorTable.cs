using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A colour filter baked into a 17 x 17 x 17 table of its results and applied to opaque pixels in
/// place by trilinear lookup. On the CPU a shader-language colour filter costs hundreds of
/// nanoseconds a pixel; the table costs a few, and differs from it by a level or two at most.
/// </summary>
internal sealed class ColorTable
{
    private const int Side = 17;
    private static readonly int[] Cell = new int[256];
    private static readonly int[] Fraction = new int[256];

    // Results per grid point, red, green and blue, times 256.
    private readonly int[] table = new int[Side * Side * Side * 3];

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

    /// <summary>The table of <paramref name="filter"/>'s results on every grid colour; null when Skia cannot draw them.</summary>
    public static unsafe ColorTable? Bake(SKColorFilter filter, int key)
    {
        var info = new SKImageInfo(Side * Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var grid = new SKBitmap(info);
        var cells = (uint*)grid.GetPixels();
        for (int b = 0; b < Side; b++)
            for (int g = 0; g < Side; g++)
                for (int r = 0; r < Side; r++)
                    cells[b * Side * Side + g * Side + r] = 0xFF000000u | (uint)Level(b) << 16 | (uint)Level(g) << 8 | (uint)Level(r);
        using var surface = SKSurface.Create(info);
        if (surface == null) return null;
        using (var image = SKImage.FromBitmap(grid))
        using (var paint = new SKPaint { BlendMode = SKBlendMode.Src, ColorFilter = filter })
            surface.Canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), paint);
        using var result = new SKBitmap(info);
        if (!surface.ReadPixels(info, result.GetPixels(), result.RowBytes, 0, 0)) return null;
        var made = new ColorTable(key);
        var outs = (uint*)result.GetPixels();
        for (int i = 0; i < Side * Side * Side; i++)
        {
            uint c = outs[i];
            made.table[i * 3] = (int)(c & 0xFF) << 8;
            made.table[i * 3 + 1] = (int)(c >> 8 & 0xFF) << 8;
            made.table[i * 3 + 2] = (int)(c >> 16 & 0xFF) << 8;
        }
        return made;
    }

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

    private unsafe void ApplyRows(nint rows, int rowBytes, int width, int from, int to, bool bgra)
    {
        fixed (int* t = table)
        {
            // Flat artwork repeats colours along a row: the last answer is kept.
            uint lastIn = 0, lastOut = 0;
            bool any = false;
            for (int y = from; y < to; y++)
            {
                var row = (uint*)((byte*)rows + (long)y * rowBytes);
                for (int x = 0; x < width; x++)
                {
                    uint c = row[x];
                    if (any && c == lastIn)
                    {
                        row[x] = lastOut;
                        continue;
                    }
                    int r = (int)(c & 0xFF), g = (int)(c >> 8 & 0xFF), b = (int)(c >> 16 & 0xFF);
                    if (bgra) (r, b) = (b, r);
                    uint result = Lookup(t, r, g, b, bgra) | (c & 0xFF000000u);
                    lastIn = c;
                    lastOut = result;
                    any = true;
                    row[x] = result;
                }
            }
        }
    }

    private static unsafe uint Lookup(int* t, int r, int g, int b, bool bgra)
    {
        int ir = Cell[r], ig = Cell[g], ib = Cell[b];
        int fr = Fraction[r], fg = Fraction[g], fb = Fraction[b];
        int* p000 = t + ((ib * Side + ig) * Side + ir) * 3;
        const int dx = 3, dy = Side * 3, dz = Side * Side * 3;
        uint result = 0;
        for (int ch = 0; ch < 3; ch++)
        {
            int* p = p000 + ch;
            int c00 = p[0] + ((p[dx] - p[0]) * fr >> 8);
            int c10 = p[dy] + ((p[dy + dx] - p[dy]) * fr >> 8);
            int c01 = p[dz] + ((p[dz + dx] - p[dz]) * fr >> 8);
            int c11 = p[dz + dy] + ((p[dz + dy + dx] - p[dz + dy]) * fr >> 8);
            int c0 = c00 + ((c10 - c00) * fg >> 8);
            int c1 = c01 + ((c11 - c01) * fg >> 8);
            int v = (c0 + ((c1 - c0) * fb >> 8) + 128) >> 8;
            int shift = bgra ? (2 - ch) * 8 : ch * 8;
            result |= (uint)Math.Clamp(v, 0, 255) << shift;
        }
        return result;
    }
}

using SkiaSharp;

namespace Kyto.Tools.TextureGen;

/// <summary>
/// The procedural textures, pixel by pixel from closed formulas (no random state), so every run
/// writes the same PNGs. Both tile seamlessly: every term is periodic over the texture size.
/// </summary>
public static class Textures
{
    /// <summary>Falling water: pale blue with white streaks that wobble as they fall; repeats both ways.</summary>
    public static SKBitmap Waterfall(int size = 256)
    {
        var bmp = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double u = (double)x / size, v = (double)y / size;
                double wobble = 0.015 * Math.Sin(2 * Math.PI * (2 * v + 3 * u));
                double s = 0.5 * Streak(u + wobble, 7, 0.0) + 0.35 * Streak(u - wobble, 13, 0.3) + 0.25 * Streak(u, 23, 0.7);
                double fade = 0.75 + 0.25 * Math.Sin(2 * Math.PI * (v + 2 * u));
                double t = Math.Clamp(s * fade, 0, 1);
                var c = Lerp((0x9f, 0xd3, 0xf7), (0xff, 0xff, 0xff), t);
                bmp.SetPixel(x, y, new SKColor(c.r, c.g, c.b, 255));
            }
        return bmp;
    }

    /// <summary>Ordered-dither tile: the 8 x 8 threshold matrix as grey steps, each cell 8 px; repeats both ways.</summary>
    public static SKBitmap Dither(int cell = 8)
    {
        int size = 8 * cell;
        var bmp = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int level = Bayer(x / cell, y / cell);
                byte g = (byte)Math.Round(255 - level * (255 - 0x8f) / 63.0);
                bmp.SetPixel(x, y, new SKColor(g, g, g, 255));
            }
        return bmp;
    }

    /// <summary>Threshold rank 0..63 of cell (x, y) in the 8 x 8 ordered-dither matrix.</summary>
    public static int Bayer(int x, int y)
    {
        int v = 0;
        for (int bit = 0; bit < 3; bit++)
        {
            int xb = (x >> bit) & 1, yb = (y >> bit) & 1;
            v |= ((xb ^ yb) << (2 * (2 - bit) + 1)) | (yb << (2 * (2 - bit)));
        }
        return v;
    }

    static double Streak(double u, int count, double phase)
    {
        double c = Math.Cos(2 * Math.PI * (count * u + phase));
        return Math.Pow((c + 1) / 2, 6);
    }

    static (byte r, byte g, byte b) Lerp((int r, int g, int b) a, (int r, int g, int b) b, double t) =>
        ((byte)Math.Round(a.r + (b.r - a.r) * t), (byte)Math.Round(a.g + (b.g - a.g) * t), (byte)Math.Round(a.b + (b.b - a.b) * t));
}

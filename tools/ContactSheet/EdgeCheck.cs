using SkiaSharp;

namespace Kyto.Tools.ContactSheet;

/// <summary>
/// Flags pictures that look cut off by their own box: some, but not most, of the border
/// pixels are opaque. Full-bleed art (backgrounds, sliced panels) covers most of the border
/// and is left alone, and so is art that only runs off the bottom (tops continue below the frame).
/// </summary>
public static class EdgeCheck
{
    public static string? Inspect(PictureFile pic)
    {
        float k = MathF.Min(1f, 256f / MathF.Max(pic.Width, pic.Height));
        using var bmp = pic.Rasterize(k);
        int touching = 0, total = 0;
        int top = 0, left = 0, right = 0;
        for (int x = 0; x < bmp.Width; x++) { top += Count(bmp, x, 0); Count(bmp, x, bmp.Height - 1); }
        for (int y = 1; y < bmp.Height - 1; y++) { left += Count(bmp, 0, y); right += Count(bmp, bmp.Width - 1, y); }
        int sidesTouched = top + left + right;
        double share = total == 0 ? 0 : (double)touching / total;
        if (sidesTouched == 0 || share <= 0.005 || share >= 0.6) return null;
        return $"{pic.Path}: touches its edge ({share:P0} of the border)";

        int Count(SKBitmap b, int x, int y)
        {
            total++;
            if (b.GetPixel(x, y).Alpha <= 64) return 0;
            touching++;
            return 1;
        }
    }
}

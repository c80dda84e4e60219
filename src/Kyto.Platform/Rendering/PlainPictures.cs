using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>Tells pictures that change nothing when multiplied in: every pixel opaque white, or every pixel clear.</summary>
public static class PlainPictures
{
    private static readonly ConditionalWeakTable<ISpriteSource, StrongBox<bool>> known = new();

    /// <summary>True when every pixel is opaque white or every pixel is fully transparent (read once per picture).</summary>
    public static bool IsWhiteOrClear(Sprite sprite)
    {
        if (known.TryGetValue(sprite.Source, out var answer)) return answer.Value;
        var image = sprite.Source.GetImage(1f);
        // A frame's dry run sees a stand-in: answer for it without keeping the answer.
        if (PicturePrefetch.InDryRun && ReferenceEquals(image, PicturePrefetch.StandIn)) return false;
        return known.GetValue(sprite.Source, _ => new StrongBox<bool>(Check(image))).Value;
    }

    private static unsafe bool Check(SKImage image)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0)) return false;
        var pixels = new ReadOnlySpan<uint>((void*)bitmap.GetPixels(), bitmap.RowBytes / 4 * bitmap.Height);
        bool white = true, clear = true;
        foreach (var p in pixels)
        {
            white &= p == 0xFFFFFFFF;
            clear &= (p >> 24) == 0;
            if (!white && !clear) return false;
        }
        return true;
    }
}

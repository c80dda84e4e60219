using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A sliced image's corners, edges and stretched middle drawn once at the exact pixel size it
/// covers, tinted, in the platform's pixel order, made once per change of raster, size or tint:
/// the raster blitter then copies it each frame instead of filtering nine pieces (the editor's
/// panels cover half the window).
/// </summary>
internal sealed class SlicedPicture : IDisposable
{
    private SKImage? image;
    private SKImage? raster;
    private int width, height;
    private uint rgb;

    /// <summary>The picture <paramref name="draw"/> makes on a <paramref name="w"/> x <paramref name="h"/> canvas; null when no such surface can be made.</summary>
    public SKImage? Of(SKImage from, int w, int h, uint tint, Action<SKCanvas> draw)
    {
        if (image != null && ReferenceEquals(from, raster) && width == w && height == h && rgb == tint)
            return image;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        if (surface == null) return null;
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        image?.Dispose();
        (image, raster, width, height, rgb) = (surface.Snapshot(), from, w, h, tint);
        return image;
    }

    public void Dispose()
    {
        image?.Dispose();
        image = null;
        raster = null;
    }
}

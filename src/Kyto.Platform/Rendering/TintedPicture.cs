using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// An image's picture already multiplied by its tint, in the platform's pixel order, made once
/// per change of picture, raster size or tint: the raster blitter then copies it as it is
/// instead of running the colour through every pixel each frame.
/// </summary>
internal sealed class TintedPicture : IDisposable
{
    private SKImage? image;
    private ISpriteSource? source;
    private int width, height;
    private uint rgb;

    /// <summary>The raster multiplied by <paramref name="tint"/> (0xRRGGBB); null when its pixels cannot be read.</summary>
    public SKImage? Of(ISpriteSource from, SKImage raster, uint tint)
    {
        if (image != null && ReferenceEquals(from, source) && width == raster.Width && height == raster.Height && rgb == tint)
            return image;
        var made = RasterPixels.Tinted(raster, (byte)(tint >> 16), (byte)(tint >> 8), (byte)tint);
        if (made == null) return null;
        image?.Dispose();
        (image, source, width, height, rgb) = (made, from, raster.Width, raster.Height, tint);
        return image;
    }

    public void Dispose()
    {
        image?.Dispose();
        image = null;
    }
}

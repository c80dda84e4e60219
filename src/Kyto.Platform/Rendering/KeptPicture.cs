using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// One picture an image keeps ready for the raster blitter, in the platform's pixel order (its
/// picture with the tint multiplied in, or a sliced picture drawn once at the size it covers),
/// made again only when what it was made from, its size or its tint changes: each frame then
/// copies it instead of running the colour or the filtering through every pixel.
/// </summary>
internal sealed class KeptPicture : IDisposable
{
    private SKImage? image;
    private object? source;
    private int width, height;
    private uint rgb;

    /// <summary>
    /// The kept picture of <paramref name="from"/> at <paramref name="w"/> x <paramref name="h"/> with
    /// <paramref name="tint"/> (0xRRGGBB), made by <paramref name="make"/> when any of them changed;
    /// null when it cannot be made.
    /// </summary>
    public SKImage? Of(object from, int w, int h, uint tint, Func<SKImage?> make)
    {
        if (Holds(from, w, h, tint))
            return image;
        var made = make();
        if (made == null) return null;
        image?.Dispose();
        (image, source, width, height, rgb) = (made, from, w, h, tint);
        return image;
    }

    /// <summary>Whether the kept picture is the one for these inputs.</summary>
    public bool Holds(object from, int w, int h, uint tint) =>
        image != null && ReferenceEquals(from, source) && width == w && height == h && rgb == tint;

    public void Dispose()
    {
        image?.Dispose();
        image = null;
        source = null;
    }
}

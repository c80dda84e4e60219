using System.Numerics;
using Kyto.Platform.Rendering;
using SkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>
/// Pictures as plain pixel data: decoding encoded bytes (PNG, JPEG) into a sprite, and a sprite's
/// pixels as raw RGBA8 (premultiplied, rows from the top, no header) and back.
/// </summary>
public static class RawPicture
{
    public const int BytesPerPixel = 4;

    /// <summary>A sprite from encoded image bytes, or null when they are not a readable image of at most <paramref name="maxPixels"/> pixels.</summary>
    public static Sprite? Decode(ReadOnlySpan<byte> encoded, string name, long maxPixels = ImageFile.DefaultMaxPixels)
    {
        var image = ImageFile.Decode(encoded, maxPixels);
        return image == null ? null : Sprite.FromImage(name, image);
    }

    /// <summary>The sprite's pixels at native size as raw RGBA8, or null when it has none to give.</summary>
    public static byte[]? ToRgba(Sprite sprite, out int width, out int height)
    {
        width = height = 0;
        SKImage? image;
        // A picture kept encoded is decoded for this alone, so its drawn raster stays the size it is.
        var own = sprite.Source is EncodedSpriteSource encoded ? encoded.DecodeNative() : null;
        try
        {
            image = own ?? sprite.Source.GetImage(1f);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
        using var disposeOwn = own;
        if (image == null || image.Width <= 0 || image.Height <= 0) return null;
        width = image.Width;
        height = image.Height;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bytes = new byte[width * height * BytesPerPixel];
        unsafe
        {
            fixed (byte* p = bytes)
            {
                if (!image.ReadPixels(info, (IntPtr)p, width * BytesPerPixel, 0, 0)) return null;
            }
        }
        return bytes;
    }

    /// <summary>
    /// A sprite over raw RGBA8 pixels of <paramref name="width"/> x <paramref name="height"/>;
    /// null when the size is unusable or the data is not exactly that many pixels.
    /// </summary>
    public static Sprite? FromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var image = ImageFromRgba(width, height, rgba);
        if (image == null) return null;
        return new Sprite(name, width, height, new BitmapSpriteSource(image)) { Pivot = new Vector2(0.5f, 0.5f) };
    }

    /// <summary>An image copied from raw RGBA8 pixels; null when the size is unusable or the data is not exactly that many pixels.</summary>
    public static SKImage? ImageFromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || width > ImageFile.MaxSide || height > ImageFile.MaxSide) return null;
        if (rgba.Length != (long)width * height * BytesPerPixel) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        SKImage? image;
        unsafe
        {
            fixed (byte* p = rgba)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, width * BytesPerPixel);
                image = SKImage.FromPixelCopy(pixmap);
            }
        }
        return image;
    }
}

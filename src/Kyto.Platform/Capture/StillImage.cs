using SkiaSharp;

namespace Kyto.Platform.Capture;

/// <summary>A still picture with alpha: RGBA bytes, not premultiplied, top row first.</summary>
public sealed class StillImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public StillImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs pixels.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width} x {height} RGBA takes {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Red, green, blue and alpha of the pixel at (x, y) from the top-left.</summary>
    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
    }

    /// <summary>PNG file bytes; null when encoding fails.</summary>
    public unsafe byte[]? EncodePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* pixels = Rgba)
        {
            using var image = SKImage.FromPixels(info, (IntPtr)pixels, Width * 4);
            using var data = image?.Encode(SKEncodedImageFormat.Png, 100);
            return data?.ToArray();
        }
    }

    /// <summary>Decodes PNG (or JPEG) bytes; null when they are not a picture.</summary>
    public static StillImage? Decode(byte[] file)
    {
        using var bitmap = SKBitmap.Decode(file);
        if (bitmap == null || bitmap.Width <= 0 || bitmap.Height <= 0) return null;
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var converted = new SKBitmap(info);
        if (!bitmap.CopyTo(converted, SKColorType.Rgba8888)) return null;
        using var pixmap = converted.PeekPixels();
        var rgba = new byte[bitmap.Width * bitmap.Height * 4];
        var unpremul = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* dst = rgba)
                if (!pixmap.ReadPixels(unpremul, (IntPtr)dst, bitmap.Width * 4, 0, 0)) return null;
        }
        return new StillImage(bitmap.Width, bitmap.Height, rgba);
    }
}

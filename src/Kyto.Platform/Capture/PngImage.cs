using SkiaSharp;

namespace Kyto.Platform.Capture;

/// <summary>PNG encoding of captured frames.</summary>
public static class PngImage
{
    /// <summary>The frame as PNG file bytes; null when encoding fails.</summary>
    public static unsafe byte[]? Encode(RgbFrame frame, int quality = 90)
    {
        var rgba = frame.ToRgba();
        var info = new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var dst = (byte*)bitmap.GetPixels();
        int stride = frame.Width * 4;
        // Frames keep the bottom row first; PNG rows run from the top.
        for (int row = 0; row < frame.Height; row++)
            new ReadOnlySpan<byte>(rgba, (frame.Height - 1 - row) * stride, stride).CopyTo(new Span<byte>(dst + row * bitmap.RowBytes, stride));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image?.Encode(SKEncodedImageFormat.Png, Math.Clamp(quality, 0, 100));
        return data?.ToArray();
    }
}

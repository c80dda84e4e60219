using Kyto.Platform.Services;
using SkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>Decodes PNG and JPEG files into ready pixels, once, so drawing never decodes again.</summary>
public static class ImageFile
{
    /// <summary>Larger images than this per side cannot become GPU textures, so they are refused.</summary>
    public const int MaxSide = 16384;

    /// <summary>The decoded image, or null (logged) when the file is missing or not a readable image.</summary>
    public static SKImage? Decode(string filePath)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot read image {filePath}: {e.Message}");
            return null;
        }
        var image = Decode(bytes);
        if (image == null) Log.Warn($"not a readable image: {filePath}");
        return image;
    }

    /// <summary>Decodes encoded image bytes; null when they are not an image Skia reads.</summary>
    public static SKImage? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide) return null;

        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap();
        if (!bitmap.TryAllocPixels(info))
        {
            bitmap.Dispose();
            return null;
        }
        var result = codec.GetPixels(info, bitmap.GetPixels());
        // A truncated file still shows what could be decoded.
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
        {
            bitmap.Dispose();
            return null;
        }
        bitmap.SetImmutable();
        var image = SKImage.FromBitmap(bitmap);
        bitmap.Dispose();
        return image;
    }
}

using Kyto.Platform.Services;
using SkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>
/// Decodes PNG and JPEG files into ready pixels, once, so drawing never decodes again. Files may
/// come from anywhere (a picker, a stored path), so only regular files are read, never more than
/// <see cref="MaxFileBytes"/>, and an image is refused from its header when it would decode to more
/// pixels than asked for.
/// </summary>
public static class ImageFile
{
    /// <summary>Larger images than this per side cannot become GPU textures, so they are refused.</summary>
    public const int MaxSide = 16384;

    /// <summary>No picture file we read is larger; anything beyond is refused unread.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Pixels of the largest picture decoded unless the caller asks for another bound (256 MiB of RGBA).</summary>
    public const long DefaultMaxPixels = 8192L * 8192;

    /// <summary>How long a caller that must have the answer now waits for a read before giving up on it.</summary>
    public static TimeSpan ReadWait { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>The decoded image, or null (logged) when the file is missing, not a regular file, too large or not a readable image.</summary>
    public static SKImage? Decode(string filePath, long maxPixels = DefaultMaxPixels)
    {
        var bytes = ReadBounded(filePath);
        if (bytes == null) return null;
        var image = Decode(bytes, maxPixels);
        if (image == null) Log.Warn($"not a readable image: {filePath}");
        return image;
    }

    /// <summary><see cref="Decode(string, long)"/> on a worker thread, so a slow or stuck file never holds the frame loop.</summary>
    public static Task<SKImage?> DecodeAsync(string filePath, long maxPixels = DefaultMaxPixels) =>
        Task.Run(() => Decode(filePath, maxPixels));

    /// <summary>
    /// <see cref="Decode(string, long)"/> for callers that need the answer at once: the work runs on a
    /// worker thread and is given up (null, logged) after <see cref="ReadWait"/>.
    /// </summary>
    public static SKImage? DecodeWithin(string filePath, long maxPixels = DefaultMaxPixels)
    {
        var work = DecodeAsync(filePath, maxPixels);
        if (Settled(work, ReadWait)) return work.IsCompletedSuccessfully ? work.Result : null;
        Log.Warn($"reading {filePath} takes too long; left out");
        // Whatever it decodes later is let go.
        work.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) t.Result?.Dispose();
        }, TaskScheduler.Default);
        return null;
    }

    /// <summary>Waits up to <paramref name="wait"/> for <paramref name="work"/>; true once it ended, also when it failed (logged).</summary>
    public static bool Settled(Task work, TimeSpan wait)
    {
        try
        {
            return work.Wait(wait);
        }
        catch (AggregateException e)
        {
            Log.Warn($"reading a picture failed: {e.GetBaseException().Message}");
            return true;
        }
    }

    /// <summary>
    /// The whole content of a regular file of 1 to <paramref name="maxBytes"/> bytes, or null (logged).
    /// Devices, pipes and directories have no size of their own and are refused before they are opened.
    /// </summary>
    public static byte[]? ReadBounded(string filePath, long maxBytes = MaxFileBytes)
    {
        try
        {
            var link = new FileInfo(filePath);
            var final = link.LinkTarget != null ? link.ResolveLinkTarget(returnFinalTarget: true) : link;
            if (final is not FileInfo info || !info.Exists)
            {
                Log.Warn($"no file at {filePath}");
                return null;
            }
            long length = info.Length;
            if (length <= 0 || length > maxBytes)
            {
                Log.Warn($"{filePath} is not a regular file of 1 to {maxBytes} bytes ({length})");
                return null;
            }
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // The size may change under us: never take more than the bound.
            var buffer = new byte[length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < buffer.Length) Array.Resize(ref buffer, read);
            if (read == 0) return null;
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                      or System.Security.SecurityException)
        {
            Log.Warn($"cannot read {filePath}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Decodes encoded image bytes; null when they are not an image Skia reads or would decode to more
    /// than <paramref name="maxPixels"/> pixels. A JPEG is decoded at a smaller scale when that fits.
    /// </summary>
    public static SKImage? Decode(ReadOnlySpan<byte> bytes, long maxPixels = DefaultMaxPixels)
    {
        if (bytes.Length == 0) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        if (Fit(codec, maxPixels) is not { } size) return null;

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

    /// <summary>The size an image's header claims, read without decoding; null when the bytes are not an image.</summary>
    public static SKSizeI? HeaderSize(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        return codec == null ? null : codec.Info.Size;
    }

    // The decoded size: the header's own, or a scale the codec can decode to directly; null when neither fits.
    static SKSizeI? Fit(SKCodec codec, long maxPixels)
    {
        var size = codec.Info.Size;
        if (size.Width <= 0 || size.Height <= 0) return null;
        long pixels = (long)size.Width * size.Height;
        if (pixels <= maxPixels && size.Width <= MaxSide && size.Height <= MaxSide) return size;
        float scale = MathF.Min(MathF.Sqrt((float)(maxPixels / (double)pixels)), MaxSide / (float)Math.Max(size.Width, size.Height));
        var scaled = codec.GetScaledDimensions(scale);
        if (scaled.Width > 0 && scaled.Height > 0 && (long)scaled.Width * scaled.Height <= maxPixels && scaled.Width <= MaxSide && scaled.Height <= MaxSide)
            return scaled;
        Log.Warn($"image of {size.Width}x{size.Height} is larger than {maxPixels} pixels; refused");
        return null;
    }
}

using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using SkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>
/// A picture kept in a form that is cheap to hold (a PNG's bytes, a few dozen kilobytes, or a file
/// of raw pixels) and at most one raster: the largest size it has been drawn at so far, never more
/// than its native size. Drawn smaller, the raster is drawn scaled down; drawn larger, the picture is
/// decoded again at the new size. The raster lives in a shared <see cref="RasterCache"/>, so it
/// counts against the cache's budget and can be let go (<see cref="Release"/>) while the picture
/// stays usable.
/// </summary>
public sealed class EncodedSpriteSource : ISpriteSource
{
    /// <summary>Steps per doubling of scale: nearby sizes share a raster.</summary>
    const int StepsPerOctave = 4;
    const int MinBucket = -8 * StepsPerOctave;
    const int NoRaster = int.MinValue;

    static readonly SKSamplingOptions Downscale = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    readonly object gate = new();
    readonly Func<SKImage?> decode;
    readonly RasterCache cache;
    int held = NoRaster;
    SKImage? blank;

    /// <summary>Native size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    EncodedSpriteSource(Func<SKImage?> decode, int width, int height, RasterCache cache)
    {
        this.decode = decode;
        Width = width;
        Height = height;
        this.cache = cache;
    }

    /// <summary>
    /// Decodes <paramref name="encoded"/> once (a file that does not decode gives null) and keeps a
    /// raster for drawing at <paramref name="scale"/> device pixels per native pixel; with no scale
    /// it keeps none, and the first draw decodes the picture at the size it is drawn.
    /// </summary>
    public static EncodedSpriteSource? Decode(byte[] encoded, float? scale, long maxPixels = ImageFile.DefaultMaxPixels, RasterCache? cache = null) =>
        Over(() => ImageFile.Decode(encoded, maxPixels), scale, cache);

    /// <summary>
    /// A picture whose native pixels <paramref name="decode"/> gives (afresh on each call, the caller
    /// disposing them; null when they cannot be had); decoded once now, null when that fails, and
    /// kept at <paramref name="scale"/> when one is given.
    /// </summary>
    public static EncodedSpriteSource? Over(Func<SKImage?> decode, float? scale, RasterCache? cache = null)
    {
        var native = decode();
        if (native == null) return null;
        var source = new EncodedSpriteSource(decode, native.Width, native.Height, cache ?? RasterCache.Shared);
        if (scale is { } s)
            lock (source.gate) source.Keep(Bucket(s), native);
        else native.Dispose();
        return source;
    }

    public SKImage GetImage(float scale)
    {
        int wanted = Bucket(scale);
        lock (gate)
        {
            if (held != NoRaster && held >= wanted && cache.TryGet(this, held, out var large)) return large;
        }
        // A frame's dry run leaves the decoding to the workers that prepare the frame.
        if (PicturePrefetch.Defer(() => GetImage(scale), (long)Width * Height)) return PicturePrefetch.StandIn;
        lock (gate)
        {
            // Another thread may have decoded it while we waited.
            if (held != NoRaster && cache.TryGet(this, held, out var kept))
            {
                if (held >= wanted) return kept;
                cache.Remove(this);
            }
            held = NoRaster;
            var native = DecodeNative();
            if (native == null || native.Width != Width || native.Height != Height)
            {
                // Decoded once already: a failed allocation, or a file changed since, gets here.
                native?.Dispose();
                Log.Error($"cannot decode a {Width}x{Height} picture again");
                return blank ??= Blank();
            }
            return Keep(wanted, native);
        }
    }

    /// <summary>The kept raster when it is at least that large, else one decoded at that size (never above native).</summary>
    public SKImage GetImage(int width, int height) =>
        GetImage(MathF.Max(width / (float)Math.Max(1, Width), height / (float)Math.Max(1, Height)));

    public bool TryGetKept(int width, int height, out SKImage image)
    {
        lock (gate)
        {
            if (held != NoRaster && cache.TryGet(this, held, out image) && image.Width == width && image.Height == height) return true;
        }
        image = null!;
        return false;
    }

    /// <summary>The picture at native size, decoded afresh for the caller to dispose; null when it cannot be.</summary>
    public SKImage? DecodeNative()
    {
        try
        {
            return decode();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot read a picture again: {e.Message}");
            return null;
        }
    }

    /// <summary>Lets go of the raster; the next draw decodes the picture again.</summary>
    public void Release()
    {
        lock (gate)
        {
            cache.Remove(this);
            held = NoRaster;
        }
    }

    // Scales the native decode down to the bucket's size (disposing it), keeps the result and returns it.
    SKImage Keep(int bucket, SKImage native)
    {
        var image = native;
        if (bucket < 0)
        {
            float s = MathF.Pow(2f, bucket / (float)StepsPerOctave);
            int w = Math.Max(1, (int)MathF.Ceiling(Width * s - 1e-3f)), h = Math.Max(1, (int)MathF.Ceiling(Height * s - 1e-3f));
            if (Scaled(native, w, h) is { } scaled)
            {
                image = scaled;
                native.Dispose();
            }
            else bucket = 0;
        }
        cache.Add(this, bucket, image);
        held = bucket;
        return image;
    }

    static SKImage? Scaled(SKImage native, int width, int height)
    {
        // The platform's own pixel order, as other rasters: the raster blitter copies such pictures row by row.
        var info = new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var bitmap = new SKBitmap();
        if (!bitmap.TryAllocPixels(info)) return null;
        using var pixmap = bitmap.PeekPixels();
        if (!native.ScalePixels(pixmap, Downscale)) return null;
        bitmap.SetImmutable();
        return SKImage.FromBitmap(bitmap);
    }

    SKImage Blank()
    {
        using var surface = SKSurface.Create(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        return surface.Snapshot();
    }

    /// <summary>The raster step for a scale: the next step up, never above native size.</summary>
    static int Bucket(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0) return 0;
        int k = (int)MathF.Ceiling(MathF.Log2(scale) * StepsPerOctave - 1e-3f);
        return Math.Clamp(k, MinBucket, 0);
    }
}

using System.Globalization;
using System.Runtime.InteropServices;
using System.Xml;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using SkiaSharp;
using Svg.Skia;

namespace Kyto.Platform.Resources;

/// <summary>
/// A vector picture rasterised on demand at the size it is shown: either at an exact pixel size
/// (what images ask for, so a picture drawn unscaled is a straight copy), or at a scale rounded up
/// to steps of 2^(1/4) so nearby sizes share one raster (text sprites, particles, textures). The
/// rasters live in a shared <see cref="RasterCache"/>; the file is parsed once, on first use.
/// </summary>
public sealed class SvgSpriteSource : ISpriteSource
{
    /// <summary>Steps per doubling of scale.</summary>
    const int StepsPerOctave = 4;
    const int MinBucket = -8 * StepsPerOctave;   // 1/256
    const int MaxBucket = 6 * StepsPerOctave;    // 64x
    /// <summary>Exact-size rasters one picture keeps; a face that keeps turning would otherwise fill the cache with its sizes.</summary>
    public const int SizesKept = 6;
    /// <summary>Longest raster side; larger requests are drawn smaller rather than failing.</summary>
    public const int MaxRasterSide = 8192;

    readonly object gate = new();
    readonly RasterCache cache;
    SKPicture? recorded;
    GradientStrips.Drawing? stripped;
    bool failed;
    SKImage? blank;
    readonly Queue<(int Width, int Height)> sizes = new();

    public string FilePath { get; }
    /// <summary>Native size in reference pixels, from the root element's width and height (or its viewBox).</summary>
    public float Width { get; }
    public float Height { get; }

    SvgSpriteSource(string filePath, float width, float height, RasterCache cache)
    {
        FilePath = filePath;
        Width = width;
        Height = height;
        this.cache = cache;
    }

    /// <summary>Reads the picture's native size; null (logged) when the file is missing or has no usable size.</summary>
    public static SvgSpriteSource? Open(string filePath, RasterCache? cache = null)
    {
        if (!File.Exists(filePath))
        {
            Log.Warn($"picture file missing: {filePath}");
            return null;
        }
        if (!TryReadNativeSize(filePath, out float w, out float h))
        {
            Log.Warn($"picture has no usable width/height or viewBox: {filePath}");
            return null;
        }
        return new SvgSpriteSource(filePath, w, h, cache ?? RasterCache.Shared);
    }

    /// <summary>The raster scale used for a requested scale: the next step up.</summary>
    public static float BucketScale(float scale) => MathF.Pow(2f, Bucket(scale) / (float)StepsPerOctave);

    static int Bucket(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0) return 0;
        // The small slack keeps exact steps (1, 2, 0.5) from rounding up a step.
        int k = (int)MathF.Ceiling(MathF.Log2(scale) * StepsPerOctave - 1e-3f);
        return Math.Clamp(k, MinBucket, MaxBucket);
    }

    public SKImage GetImage(float scale)
    {
        int bucket = Bucket(scale);
        if (cache.TryGet(this, bucket, out var cached)) return cached;
        // A frame's dry run leaves the rasterising to the workers that prepare the frame.
        if (PicturePrefetch.Defer(() => GetImage(scale), (long)(Width * Height * BucketScale(scale) * BucketScale(scale)))) return PicturePrefetch.StandIn;
        lock (gate)
        {
            // Another thread may have drawn it while we waited.
            if (cache.TryGet(this, bucket, out cached)) return cached;
            float s = MathF.Pow(2f, bucket / (float)StepsPerOctave);
            var image = Rasterise((int)MathF.Ceiling(Width * s - 1e-3f), (int)MathF.Ceiling(Height * s - 1e-3f));
            if (image == null) return Blank();
            cache.Add(this, bucket, image);
            return image;
        }
    }

    public SKImage GetImage(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (cache.TryGet(this, width, height, out var cached)) return cached;
        if (PicturePrefetch.Defer(() => GetImage(width, height), (long)width * height)) return PicturePrefetch.StandIn;
        lock (gate)
        {
            if (cache.TryGet(this, width, height, out cached)) return cached;
            var image = Rasterise(width, height);
            if (image == null) return Blank();
            cache.Add(this, width, height, image);
            sizes.Enqueue((width, height));
            while (sizes.Count > SizesKept)
            {
                var (w, h) = sizes.Dequeue();
                if ((w, h) != (width, height)) cache.Remove(this, w, h);
            }
            return image;
        }
    }

    public bool TryGetKept(int width, int height, out SKImage image) => cache.TryGet(this, width, height, out image);

    /// <summary>Workers one large raster may be split across; 1 draws every raster in one piece.</summary>
    public static int RasterWorkers { get; set; } = Environment.ProcessorCount;

    SKImage? Rasterise(int w, int h) => Rasterise(w, h, RasterWorkers);

    /// <summary>The picture drawn at w x h, large ones split across up to <paramref name="workers"/> workers.</summary>
    internal SKImage? Rasterise(int w, int h, int workers)
    {
        var picture = Picture();
        if (picture == null) return null;
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        int longest = Math.Max(w, h);
        if (longest > MaxRasterSide)
        {
            w = Math.Max(1, (int)((long)w * MaxRasterSide / longest));
            h = Math.Max(1, (int)((long)h * MaxRasterSide / longest));
        }
        // The platform's own pixel order: the raster blitter copies such pictures row by row.
        var info = new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        var bitmap = ClearBitmap(info);
        if (bitmap == null)
        {
            Log.Error($"cannot make a {w}x{h} raster for {FilePath}");
            return null;
        }
        int bands = BandedRaster.BandsFor(w, h, workers);
        var strips = stripped;
        BandedRaster.Draw(bitmap, bands, canvas =>
        {
            if (strips == null) DrawStretched(canvas, picture, w, h, Width, Height);
            else DrawStretched(canvas, picture.CullRect, w, h, Width, Height, strips.Draw);
        });
        // A picture with no see-through pixel is marked opaque, so drawing it is a plain copy.
        var kept = RasterPixels.IsOpaque(bitmap) ? info.WithAlphaType(SKAlphaType.Opaque) : info;
        // The picture keeps the drawn pixels themselves, not a copy of them; they go with it.
        using var pixels = new SKPixmap(kept, bitmap.GetPixels(), bitmap.RowBytes);
        var image = SKImage.FromPixels(pixels, ReleaseBitmap, bitmap);
        if (image == null) bitmap.Dispose();
        return image;
    }

    /// <summary>
    /// A bitmap of clear pixels, allocated cleared: a large block comes as fresh pages, clear
    /// already, so a raster is not first cleared pixel by pixel. Null when there is no memory for it.
    /// </summary>
    static unsafe SKBitmap? ClearBitmap(SKImageInfo info)
    {
        void* pixels;
        try
        {
            pixels = NativeMemory.AllocZeroed((nuint)info.BytesSize64);
        }
        catch (OutOfMemoryException)
        {
            return null;
        }
        var bitmap = new SKBitmap();
        if (bitmap.InstallPixels(info, (nint)pixels, info.RowBytes, FreePixels, null)) return bitmap;
        bitmap.Dispose();
        NativeMemory.Free(pixels);
        return null;
    }

    static readonly SKBitmapReleaseDelegate FreePixels = (address, _) =>
    {
        unsafe { NativeMemory.Free((void*)address); }
    };

    static readonly SKImageRasterReleaseDelegate ReleaseBitmap = (_, bitmap) => ((SKBitmap)bitmap).Dispose();

    /// <summary>Whether shapes with an upright gradient are drawn from strips of it (the bench compares both).</summary>
    public static bool StripsGradients { get; set; } = true;

    /// <summary>Whether shapes faded by their own layer are drawn faded instead (the bench compares both).</summary>
    public static bool FoldsFadeLayers { get; set; } = true;

    /// <summary>Reads the file now (any thread), so the first raster of it only draws.</summary>
    public void Load()
    {
        lock (gate) Picture();
    }

    SKPicture? Picture()
    {
        if (recorded != null) return recorded;
        if (failed) return null;
        try
        {
            // Only the recorded picture is kept: the reader's own model of the file is as large
            // again and only needed to make it. The reader is not disposed, as that would end the picture.
            var loaded = new SKSvg();
            if (loaded.Load(FilePath) == null)
                throw new InvalidDataException("no picture");
            if (FoldsFadeLayers && loaded.Model?.Commands is { } commands && FadeLayers.Fold(commands) > 0)
                loaded.RebuildFromModel();
            var picture = loaded.Picture ?? throw new InvalidDataException("no picture");
            if (StripsGradients) stripped = GradientStrips.Make(loaded, picture.CullRect);
            recorded = picture;
            return recorded;
        }
        catch (Exception e)
        {
            failed = true;
            Log.Error($"cannot read picture {FilePath}: {e.Message}");
            return null;
        }
    }

    // An unreadable picture still answers, at its native size, so layout stays put.
    SKImage Blank()
    {
        if (blank != null) return blank;
        int w = Math.Clamp((int)MathF.Ceiling(Width), 1, MaxRasterSide), h = Math.Clamp((int)MathF.Ceiling(Height), 1, MaxRasterSide);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        return blank = surface.Snapshot();
    }

    /// <summary>Width and height of the root svg element in pixels, falling back to its viewBox.</summary>
    public static bool TryReadNativeSize(string filePath, out float width, out float height)
    {
        width = height = 0;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(filePath, settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") return false;
                bool hasW = TryParseLength(reader.GetAttribute("width"), out width);
                bool hasH = TryParseLength(reader.GetAttribute("height"), out height);
                if (hasW && hasH) return true;
                if (!TryParseViewBox(reader.GetAttribute("viewBox"), out float vw, out float vh)) return false;
                // One given dimension keeps the viewBox's aspect.
                if (hasW) height = width * vh / vw;
                else if (hasH) width = height * vw / vh;
                else { width = vw; height = vh; }
                return true;
            }
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot read picture header {filePath}: {e.Message}");
        }
        return false;
    }

    static bool TryParseLength(string? text, out float pixels)
    {
        pixels = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        float unit = 1;
        foreach (var (suffix, factor) in Units)
        {
            if (s.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                s = s[..^suffix.Length].TrimEnd();
                unit = factor;
                break;
            }
        }
        if (s.EndsWith('%')) return false;
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return false;
        pixels = v * unit;
        return float.IsFinite(pixels) && pixels > 0;
    }

    static readonly (string Suffix, float Factor)[] Units =
        [("px", 1f), ("pt", 96f / 72f), ("pc", 16f), ("in", 96f), ("cm", 96f / 2.54f), ("mm", 96f / 25.4f)];

    static bool TryParseViewBox(string? text, out float w, out float h)
    {
        w = h = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return false;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out w)) return false;
        if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out h)) return false;
        return float.IsFinite(w) && float.IsFinite(h) && w > 0 && h > 0;
    }

    /// <summary>
    /// Draws an SVG picture's own bounds (the file's width/height box; <paramref name="ownWidth"/> ×
    /// <paramref name="ownHeight"/> when it has none) stretched onto 0,0 – <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public static void DrawStretched(SKCanvas canvas, SKPicture picture, float width, float height, float ownWidth, float ownHeight) =>
        DrawStretched(canvas, picture.CullRect, width, height, ownWidth, ownHeight, c => c.DrawPicture(picture));

    static void DrawStretched(SKCanvas canvas, SKRect bounds, float width, float height, float ownWidth, float ownHeight, Action<SKCanvas> draw)
    {
        float pw = bounds.Width > 0 ? bounds.Width : ownWidth, ph = bounds.Height > 0 ? bounds.Height : ownHeight;
        canvas.Save();
        canvas.Scale(width / pw, height / ph);
        canvas.Translate(-bounds.Left, -bounds.Top);
        draw(canvas);
        canvas.Restore();
    }
}

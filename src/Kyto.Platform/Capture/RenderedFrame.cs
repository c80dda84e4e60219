using SkiaSharp;

namespace Kyto.Platform.Capture;

/// <summary>
/// The frame just drawn, as after-render hooks see it. Valid only during the hook: the surface
/// is drawn into again next frame.
/// </summary>
public sealed class RenderedFrame
{
    static readonly SKSamplingOptions Scaling = new(SKFilterMode.Linear, SKMipmapMode.None);

    readonly SKSurface surface;
    readonly Hosting.Engine? engine;

    internal RenderedFrame(SKSurface surface, int width, int height, Hosting.Engine? engine = null)
    {
        this.surface = surface;
        Width = width;
        Height = height;
        this.engine = engine;
    }

    /// <summary>The largest side a re-drawn picture may have, in pixels (what GPUs take as one texture).</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Draws the scene again at <paramref name="scale"/> times the window's resolution (every
    /// picture rasterised for that size, not a scaled copy of the frame) and reads
    /// <paramref name="rect"/> (window pixels, origin bottom-left) with its alpha. The camera's
    /// background colour as set now is the clear colour. Null when the rect is empty, the scale
    /// is out of range or the picture cannot be read.
    /// </summary>
    public StillImage? Redraw(PixelRect rect, int scale)
    {
        if (engine == null || rect.IsEmpty || scale < 1) return null;
        var inside = rect.ClipTo(Width, Height);
        if (inside.IsEmpty) return null;
        int w = Width * scale, h = Height * scale;
        if (Math.Max(w, h) > MaxSide) return null;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var target = surface.Context is GRRecordingContext gpu ? SKSurface.Create(gpu, false, info) : SKSurface.Create(info);
        if (target == null) return null;
        engine.RenderAt(target, w, h);
        int outW = inside.Width * scale, outH = inside.Height * scale;
        var rgba = new byte[outW * outH * 4];
        var read = new SKImageInfo(outW, outH, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        int top = (Height - (inside.Y + inside.Height)) * scale;
        unsafe
        {
            fixed (byte* dst = rgba)
                if (!target.ReadPixels(read, (IntPtr)dst, outW * 4, inside.X * scale, top)) return null;
        }
        return new StillImage(outW, outH, rgba);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Reads the pixels of <paramref name="rect"/> (window pixels, origin bottom-left), scaled to
    /// <paramref name="outWidth"/> x <paramref name="outHeight"/>. Parts outside the frame read as
    /// black. Null when the rect or the output size is empty, or the frame cannot be read.
    /// </summary>
    public RgbFrame? Read(PixelRect rect, int outWidth, int outHeight)
    {
        if (rect.IsEmpty || outWidth <= 0 || outHeight <= 0) return null;
        var info = new SKImageInfo(rect.Width, rect.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var read = new SKBitmap(info);
        read.Erase(SKColors.Black);
        var inside = rect.ClipTo(Width, Height);
        if (!inside.IsEmpty)
        {
            // Skia's rows run from the top; the rect's from the bottom.
            int top = Height - (inside.Y + inside.Height);
            var part = new SKImageInfo(inside.Width, inside.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            int dx = inside.X - rect.X, dy = (rect.Y + rect.Height) - (inside.Y + inside.Height);
            var dst = read.GetPixels() + dy * read.RowBytes + dx * 4;
            if (!surface.ReadPixels(part, dst, read.RowBytes, inside.X, top)) return null;
        }
        if (outWidth == rect.Width && outHeight == rect.Height) return ToRgb(read);
        using var scaled = new SKBitmap(new SKImageInfo(outWidth, outHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!read.ScalePixels(scaled, Scaling)) return null;
        return ToRgb(scaled);
    }

    static unsafe RgbFrame ToRgb(SKBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height, stride = bitmap.RowBytes;
        var rgb = new byte[RgbFrame.ByteLength(w, h)];
        var src = (byte*)bitmap.GetPixels();
        for (int row = 0; row < h; row++)
        {
            // Bottom row first.
            byte* line = src + (h - 1 - row) * stride;
            int o = row * w * 3;
            for (int x = 0; x < w; x++, o += 3)
            {
                rgb[o] = line[x * 4];
                rgb[o + 1] = line[x * 4 + 1];
                rgb[o + 2] = line[x * 4 + 2];
            }
        }
        return new RgbFrame(w, h, rgb);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// The additive (Plus) blend of an unscaled picture onto pixels in memory, as byte additions that
/// saturate, on several cores. Skia runs that blend per pixel in floats: about 10 ms for a
/// face-sized glitter layer at 1080 × 1920, against well under one here. Light kept in half floats
/// may be brighter than its alpha; for an addition only each channel's value up to full matters,
/// so each is clamped to 0..255 on its own.
/// </summary>
internal static class AddedLight
{
    /// <summary>The canvas whose pixels the scene is drawn into on this thread, and its surface.</summary>
    [ThreadStatic] private static nint canvasHandle;
    [ThreadStatic] private static SKSurface? canvasSurface;

    /// <summary>Lets draws onto <paramref name="surface"/>'s canvas, until disposed, add light straight into its pixels (CPU surfaces only).</summary>
    public static PixelsScope Into(SKSurface surface)
    {
        var scope = new PixelsScope(canvasHandle, canvasSurface);
        if (surface.Context == null)
        {
            canvasHandle = surface.Canvas.Handle;
            canvasSurface = surface;
        }
        return scope;
    }

    public readonly struct PixelsScope(nint handle, SKSurface? surface) : IDisposable
    {
        public void Dispose()
        {
            canvasHandle = handle;
            canvasSurface = surface;
        }
    }

    /// <summary>Each picture's channels as bytes in the order they are added in; made once per picture and order.</summary>
    private static readonly ConditionalWeakTable<SKImage, Light> lights = new();

    private sealed record Light(SKColorType Order, uint[] Pixels, int Width, int Height);

    /// <summary>
    /// Adds <paramref name="picture"/> with its top-left at (<paramref name="left"/>, <paramref name="top"/>)
    /// of the canvas's device pixels, mirrored as asked, inside its clip, as a Plus-blend draw with <paramref name="paint"/>
    /// would. False (nothing drawn) where that can't be done on the pixels: a canvas not drawn into memory
    /// or with a clip that isn't a rectangle, a paint that does more than the blend, a picture unread.
    /// </summary>
    public static unsafe bool TryAdd(SKCanvas canvas, SKImage picture, int left, int top, bool flipX, bool flipY, SKPaint paint)
    {
        if (canvasSurface == null || canvas.Handle != canvasHandle || !canvas.IsClipRect) return false;
        if (paint.BlendMode != SKBlendMode.Plus || paint.ColorFilter != null || paint.Shader != null
            || paint.ImageFilter != null || paint.MaskFilter != null || paint.Color.Alpha != 255) return false;
        using var target = canvasSurface.PeekPixels();
        if (target == null || target.ColorType is not (SKColorType.Bgra8888 or SKColorType.Rgba8888)) return false;
        var light = LightOf(picture, target.ColorType);
        if (light == null) return false;
        var clip = canvas.DeviceClipBounds;
        clip.Intersect(SKRectI.Create(target.Width, target.Height));
        clip.Intersect(SKRectI.Create(left, top, light.Width, light.Height));
        if (clip.IsEmpty) return true;
        nint pixels = target.GetPixels();
        int rowBytes = target.RowBytes, x0 = clip.Left, width = clip.Width;
        int rows = clip.Height, bands = Math.Clamp(rows / 64, 1, Environment.ProcessorCount);
        int w = light.Width, h = light.Height;
        Parallel.For(0, bands, band =>
        {
            fixed (uint* from = light.Pixels)
                for (int y = clip.Top + rows * band / bands, end = clip.Top + rows * (band + 1) / bands; y < end; y++)
                {
                    // The picture's row and column under device (x0, y); mirrored, columns run right to left.
                    int row = flipY ? h - 1 - (y - top) : y - top, column = flipX ? w - 1 - (x0 - left) : x0 - left;
                    AddRow((uint*)((byte*)pixels + (long)y * rowBytes) + x0, from + (long)row * w + column, width, flipX);
                }
        });
        return true;
    }

    /// <summary>to[x] += from[x] (or from[-x], mirrored) for each channel, saturating at 255.</summary>
    private static unsafe void AddRow(uint* to, uint* from, int count, bool mirrored)
    {
        int x = 0;
        var reverse = Vector128.Create(3u, 2u, 1u, 0u);
        for (; x + 4 <= count; x += 4)
        {
            var light = mirrored ? Vector128.Shuffle(Vector128.Load(from - x - 3), reverse) : Vector128.Load(from + x);
            Vector128.AddSaturate(Vector128.Load((byte*)(to + x)), light.AsByte()).Store((byte*)(to + x));
        }
        for (; x < count; x++)
        {
            uint d = to[x], s = mirrored ? from[-x] : from[x], r = 0;
            for (int shift = 0; shift < 32; shift += 8)
                r |= Math.Min(255u, (d >> shift & 0xFF) + (s >> shift & 0xFF)) << shift;
            to[x] = r;
        }
    }

    private static Light? LightOf(SKImage picture, SKColorType order)
    {
        if (lights.TryGetValue(picture, out var kept) && kept.Order == order) return kept;
        var made = Read(picture, order);
        if (made != null) lights.AddOrUpdate(picture, made);
        return made;
    }

    private static unsafe Light? Read(SKImage picture, SKColorType order)
    {
        using var pixmap = picture.PeekPixels();
        if (pixmap == null) return null;
        int w = pixmap.Width, h = pixmap.Height;
        var result = new uint[w * h];
        bool bgra = order == SKColorType.Bgra8888;
        var type = pixmap.ColorType;
        if (type is not (SKColorType.RgbaF16 or SKColorType.Rgba8888 or SKColorType.Bgra8888) || pixmap.AlphaType != SKAlphaType.Premul) return null;
        nint rows = pixmap.GetPixels();
        for (int y = 0; y < h; y++)
        {
            byte* row = (byte*)rows + (long)y * pixmap.RowBytes;
            for (int x = 0; x < w; x++)
            {
                uint r, g, b, a;
                if (type == SKColorType.RgbaF16)
                {
                    var p = (Half*)row + x * 4;
                    (r, g, b, a) = (Byte(p[0]), Byte(p[1]), Byte(p[2]), Byte(p[3]));
                }
                else
                {
                    uint c = ((uint*)row)[x];
                    (r, g, b, a) = (c & 0xFF, c >> 8 & 0xFF, c >> 16 & 0xFF, c >> 24);
                    if (type == SKColorType.Bgra8888) (r, b) = (b, r);
                }
                if (bgra) (r, b) = (b, r);
                result[y * w + x] = r | g << 8 | b << 16 | a << 24;
            }
        }
        return new Light(order, result, w, h);
    }

    private static uint Byte(Half v) => (uint)Math.Clamp((int)MathF.Round((float)v * 255f), 0, 255);
}

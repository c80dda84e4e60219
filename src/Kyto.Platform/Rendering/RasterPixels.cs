using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// Whole-picture pixel work done once per raster rather than per frame: telling opaque pictures,
/// and multiplying a picture by a colour (a tint) so that drawing it is a plain copy.
/// </summary>
public static class RasterPixels
{
    /// <summary>
    /// The 8-bit order of offscreen pictures: RGBA on the GPU; on the CPU the platform's own order,
    /// so pictures drawn into them and they into the frame are copied, not converted pixel by pixel.
    /// </summary>
    public static SKColorType OffscreenType(bool gpu) => gpu ? SKColorType.Rgba8888 : SKImageInfo.PlatformColorType;

    /// <summary>An offscreen surface on the GPU context given, else in memory; null when it cannot be made.</summary>
    public static SKSurface? Offscreen(GRRecordingContext? gpu, SKImageInfo info) =>
        gpu != null ? SKSurface.Create(gpu, false, info) : SKSurface.Create(info);

    // The pixel loops below run a few times per new picture, too seldom for the runtime to
    // recompile them optimised before they matter: they are compiled optimised from the start.

    /// <summary>True when every pixel of a 32-bit bitmap has full alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe bool IsOpaque(SKBitmap bitmap)
    {
        if (bitmap.BytesPerPixel != 4) return false;
        // Alpha is the high byte of each little-endian pixel in both 32-bit orders: a full one makes it at least 0xFF000000.
        var full = Vector128.Create(0xFF000000u);
        for (int y = 0; y < bitmap.Height; y++)
        {
            var row = new ReadOnlySpan<uint>((byte*)bitmap.GetPixels() + (long)y * bitmap.RowBytes, bitmap.Width);
            int x = 0;
            for (; x + 4 <= row.Length; x += 4)
                if (!Vector128.GreaterThanOrEqualAll(Vector128.Create(row.Slice(x, 4)), full)) return false;
            for (; x < row.Length; x++)
                if (row[x] < 0xFF000000u) return false;
        }
        return true;
    }

    /// <summary>
    /// The picture multiplied channel by channel by (r, g, b), alpha untouched, in the platform's
    /// pixel order: the same pixels as drawing it through a modulating colour filter, made once.
    /// Null when the picture's pixels cannot be read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe SKImage? Tinted(SKImage source, byte r, byte g, byte b)
    {
        // Read in the platform's order (converting when the picture has another), which the blitter copies fastest.
        var order = SKImageInfo.PlatformColorType;
        if (order is not (SKColorType.Bgra8888 or SKColorType.Rgba8888)) return null;
        var info = new SKImageInfo(source.Width, source.Height, order, source.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        var bitmap = new SKBitmap();
        if (!bitmap.TryAllocPixels(info))
        {
            bitmap.Dispose();
            return null;
        }
        var (first, third) = order == SKColorType.Bgra8888 ? (b, r) : (r, b);
        int rowBytes = info.Width * 4;
        using var pixels = source.PeekPixels();
        // A raster already in this order is multiplied straight from its own pixels: one pass, no copy.
        bool direct = pixels != null && pixels.ColorType == order && pixels.AlphaType == info.AlphaType;
        if (!direct && !source.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
        {
            bitmap.Dispose();
            return null;
        }
        byte* from = direct ? (byte*)pixels!.GetPixels() : (byte*)bitmap.GetPixels();
        int fromRowBytes = direct ? pixels!.RowBytes : bitmap.RowBytes;
        for (int y = 0; y < info.Height; y++)
            Multiply(new ReadOnlySpan<byte>(from + (long)y * fromRowBytes, rowBytes),
                new Span<byte>((byte*)bitmap.GetPixels() + (long)y * bitmap.RowBytes, rowBytes), first, g, third);
        // The picture keeps the multiplied pixels themselves; they go with it.
        using var made = new SKPixmap(info, bitmap.GetPixels(), bitmap.RowBytes);
        var image = SKImage.FromPixels(made, ReleaseBitmap, bitmap);
        if (image == null) bitmap.Dispose();
        return image;
    }

    private static readonly SKImageRasterReleaseDelegate ReleaseBitmap = (_, bitmap) => ((SKBitmap)bitmap).Dispose();

    /// <summary>
    /// Multiplies every channel of <paramref name="target"/> by the alpha of <paramref name="mask"/>
    /// at the same pixel: the pixels drawing the mask over it unscaled with DstIn gives, without
    /// Skia's per-pixel blending, which costs many times a copy. Both 32-bit and the same size, else false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe bool MaskBy(SKPixmap target, SKPixmap mask)
    {
        if (target.BytesPerPixel != 4 || mask.BytesPerPixel != 4 || target.Width != mask.Width || target.Height != mask.Height)
            return false;
        if (mask.AlphaType == SKAlphaType.Opaque) return true;
        int rowBytes = target.Width * 4;
        var half = Vector128.Create((ushort)128);
        // Each pixel's alpha (its high byte in both 32-bit orders) spread over its four channels.
        var spread = Vector128.Create((byte)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);
        for (int y = 0; y < target.Height; y++)
        {
            var row = new Span<byte>((byte*)target.GetPixels() + (long)y * target.RowBytes, rowBytes);
            var alpha = new ReadOnlySpan<byte>((byte*)mask.GetPixels() + (long)y * mask.RowBytes, rowBytes);
            var lanes = MemoryMarshal.Cast<byte, Vector128<byte>>(row);
            var masks = MemoryMarshal.Cast<byte, Vector128<byte>>(alpha);
            for (int v = 0; v < lanes.Length; v++)
            {
                var (lo, hi) = Vector128.Widen(lanes[v]);
                var (alo, ahi) = Vector128.Widen(Vector128.Shuffle(masks[v], spread));
                lanes[v] = Vector128.Narrow(Div255(lo * alo + half), Div255(hi * ahi + half));
            }
            for (int i = lanes.Length * 16; i + 3 < rowBytes; i += 4)
            {
                byte a = alpha[i + 3];
                for (int k = 0; k < 4; k++) row[i + k] = Scalar(row[i + k], a);
            }
        }
        return true;
    }

    /// <summary>to = from multiplied channel by channel by (f0, f1, f2, 255), rounded as x * f / 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Multiply(ReadOnlySpan<byte> from, Span<byte> to, byte f0, byte f1, byte f2)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var factors = Vector256.Create((ushort)f0, f1, f2, 255, f0, f1, f2, 255, f0, f1, f2, 255, f0, f1, f2, 255);
            var half = Vector256.Create((ushort)128);
            for (; i + 32 <= from.Length; i += 32)
            {
                var (lo, hi) = Vector256.Widen(Vector256.Create(from.Slice(i, 32)));
                Vector256.Narrow(Div255(lo * factors + half), Div255(hi * factors + half)).CopyTo(to.Slice(i, 32));
            }
        }
        else
        {
            var factors = Vector128.Create((ushort)f0, f1, f2, 255, f0, f1, f2, 255);
            var half = Vector128.Create((ushort)128);
            for (; i + 16 <= from.Length; i += 16)
            {
                var (lo, hi) = Vector128.Widen(Vector128.Create(from.Slice(i, 16)));
                Vector128.Narrow(Div255(lo * factors + half), Div255(hi * factors + half)).CopyTo(to.Slice(i, 16));
            }
        }
        for (; i + 3 < from.Length; i += 4)
        {
            to[i] = Scalar(from[i], f0);
            to[i + 1] = Scalar(from[i + 1], f1);
            to[i + 2] = Scalar(from[i + 2], f2);
            to[i + 3] = from[i + 3];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Div255(Vector256<ushort> t) => (t + (t >>> 8)) >>> 8;

    // x / 255 rounded, for x = a * b + 128 with a, b bytes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> Div255(Vector128<ushort> t) => (t + (t >>> 8)) >>> 8;

    private static byte Scalar(byte a, byte f)
    {
        int t = a * f + 128;
        return (byte)((t + (t >> 8)) >> 8);
    }
}

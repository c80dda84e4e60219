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

    /// <summary>True when every pixel of a 32-bit bitmap has full alpha.</summary>
    public static unsafe bool IsOpaque(SKBitmap bitmap)
    {
        if (bitmap.BytesPerPixel != 4) return false;
        for (int y = 0; y < bitmap.Height; y++)
        {
            var row = new ReadOnlySpan<uint>((byte*)bitmap.GetPixels() + (long)y * bitmap.RowBytes, bitmap.Width);
            // Alpha is the high byte of each little-endian pixel in both 32-bit orders.
            if (row.IndexOfAnyExceptInRange(0xFF000000u, 0xFFFFFFFFu) >= 0) return false;
        }
        return true;
    }

    /// <summary>
    /// The picture multiplied channel by channel by (r, g, b), alpha untouched, in the platform's
    /// pixel order: the same pixels as drawing it through a modulating colour filter, made once.
    /// Null when the picture's pixels cannot be read.
    /// </summary>
    public static unsafe SKImage? Tinted(SKImage source, byte r, byte g, byte b)
    {
        // Read in the platform's order (converting when the picture has another), which the blitter copies fastest.
        var order = SKImageInfo.PlatformColorType;
        if (order is not (SKColorType.Bgra8888 or SKColorType.Rgba8888)) return null;
        var info = new SKImageInfo(source.Width, source.Height, order, source.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var bitmap = new SKBitmap();
        if (!bitmap.TryAllocPixels(info) || !source.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0)) return null;
        var (first, third) = order == SKColorType.Bgra8888 ? (b, r) : (r, b);
        var factors = Vector128.Create((ushort)first, g, third, 255, first, g, third, 255);
        int rowBytes = info.Width * 4;
        for (int y = 0; y < info.Height; y++)
            Multiply(new Span<byte>((byte*)bitmap.GetPixels() + (long)y * bitmap.RowBytes, rowBytes), factors, first, g, third);
        return SKImage.FromPixelCopy(info, bitmap.GetPixels(), bitmap.RowBytes);
    }

    /// <summary>
    /// Multiplies every channel of <paramref name="target"/> by the alpha of <paramref name="mask"/>
    /// at the same pixel: the pixels drawing the mask over it unscaled with DstIn gives, without
    /// Skia's per-pixel blending, which costs many times a copy. Both 32-bit and the same size, else false.
    /// </summary>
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

    private static void Multiply(Span<byte> row, Vector128<ushort> factors, byte f0, byte f1, byte f2)
    {
        int i = 0;
        var half = Vector128.Create((ushort)128);
        var lanes = MemoryMarshal.Cast<byte, Vector128<byte>>(row);
        for (int v = 0; v < lanes.Length; v++, i += 16)
        {
            var (lo, hi) = Vector128.Widen(lanes[v]);
            lanes[v] = Vector128.Narrow(Div255(lo * factors + half), Div255(hi * factors + half));
        }
        for (; i + 3 < row.Length; i += 4)
        {
            row[i] = Scalar(row[i], f0);
            row[i + 1] = Scalar(row[i + 1], f1);
            row[i + 2] = Scalar(row[i + 2], f2);
        }
    }

    // x / 255 rounded, for x = a * b + 128 with a, b bytes.
    private static Vector128<ushort> Div255(Vector128<ushort> t) => (t + (t >>> 8)) >>> 8;

    private static byte Scalar(byte a, byte f)
    {
        int t = a * f + 128;
        return (byte)((t + (t >> 8)) >> 8);
    }
}

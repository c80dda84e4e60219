using Kyto.Platform.Rendering;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

public sealed class RasterPixelsTests
{
    /// <summary>A picture of every kind of pixel in a row: see-through, half and full alpha, in the order given.</summary>
    private static SKImage Picture(int width, int height, SKColorType order, bool opaque)
    {
        var info = new SKImageInfo(width, height, order, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var random = new System.Random(width * 31 + height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                byte a = opaque ? (byte)255 : (byte)random.Next(0, 256);
                bitmap.SetPixel(x, y, new SKColor((byte)random.Next(0, 256), (byte)random.Next(0, 256), (byte)random.Next(0, 256), a));
            }
        return SKImage.FromBitmap(bitmap);
    }

    /// <summary>The premultiplied bytes in the platform's order.</summary>
    private static byte[] Bytes(SKImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKImageInfo.PlatformColorType, image.AlphaType);
        using var bitmap = new SKBitmap(info);
        Assert.True(image.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0));
        return bitmap.Bytes;
    }

    [Theory]
    // Widths across the vector lengths and their tails; the platform's order and the other one.
    [InlineData(1, 3, true, false)]
    [InlineData(7, 5, true, false)]
    [InlineData(37, 4, true, true)]
    [InlineData(64, 3, false, false)]
    [InlineData(9, 2, false, true)]
    public void ATintMultipliesEveryColourChannelRoundedAndKeepsAlpha(int width, int height, bool platformOrder, bool opaque)
    {
        var platform = SKImageInfo.PlatformColorType;
        var order = platformOrder ? platform : platform == SKColorType.Bgra8888 ? SKColorType.Rgba8888 : SKColorType.Bgra8888;
        using var source = Picture(width, height, order, opaque);
        const byte r = 200, g = 77, b = 255;

        using var tinted = RasterPixels.Tinted(source, r, g, b)!;

        Assert.Equal(platform, tinted.ColorType);
        Assert.Equal(opaque ? SKAlphaType.Opaque : SKAlphaType.Premul, tinted.AlphaType);
        byte[] got = Bytes(tinted), want = Bytes(source);
        var factors = platform == SKColorType.Bgra8888 ? new[] { b, g, r, (byte)255 } : new[] { r, g, b, (byte)255 };
        for (int i = 0; i < want.Length; i++)
            Assert.True(got[i] == (byte)Math.Round(want[i] * factors[i % 4] / 255.0), $"byte {i}: {got[i]} from {want[i]}");
    }

    [Theory]
    // No see-through pixel, or one in the first, a middle, the last column (past the vector lanes) or row.
    [InlineData(-1, -1)]
    [InlineData(0, 0)]
    [InlineData(5, 1)]
    [InlineData(10, 2)]
    [InlineData(3, 3)]
    public void APictureIsOpaqueOnlyWhenNoPixelLetsAnythingThrough(int x, int y)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(11, 4, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        bitmap.Erase(new SKColor(10, 200, 30));
        if (x >= 0) bitmap.SetPixel(x, y, new SKColor(10, 200, 30, 254));

        Assert.Equal(x < 0, RasterPixels.IsOpaque(bitmap));
    }
}

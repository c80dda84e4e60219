/*
 * Covers a picture kept as encoded bytes: when it is decoded, at what size it is kept, and when
 * its raster is freed. Each test opens the same PNG through EncodedSpriteSource.Decode with a
 * RasterCache of its own, so the cache's count and byte total describe that one source. GetImage,
 * Release and a prefetch pass then change the cache, and the byte totals are checked at four bytes
 * a pixel. Pixel reads colours back, so a raster is checked by content as well as by size.
 */
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Platform.Tests.Resources;

public sealed class EncodedSpriteSourceTests
{
    // A 400 x 200 PNG: left half red, right half clear.
    static byte[] Png()
    {
        using var surface = SKSurface.Create(new SKImageInfo(400, 200, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        using var red = new SKPaint { Color = SKColors.Red };
        surface.Canvas.DrawRect(0, 0, 200, 200, red);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static SKColor Pixel(SKImage image, int x, int y)
    {
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(x, y);
    }

    [Fact]
    public void OnlyARasterOfTheLargestDrawnSizeIsKeptAndNeverMoreThanNative()
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var source = EncodedSpriteSource.Decode(Png(), 0.5f, cache: cache)!;
        Assert.Equal((400, 200), (source.Width, source.Height));
        // Decoded whole once, kept at the scale asked for: a quarter of the native pixels.
        Assert.Equal((1, 200L * 100 * 4), (cache.Count, cache.UsedBytes));

        var half = source.GetImage(0.5f);
        // The request for 0.2 gets the very image made for 0.5: a kept raster that is large enough
        // serves smaller draws too.
        Assert.Same(half, source.GetImage(0.2f));
        // In the 200 x 100 raster the edge between red and clear lies at x = 100, so x = 50 must
        // be red and x = 150 clear.
        Assert.Equal(SKColors.Red, Pixel(half, 50, 50));
        Assert.Equal(0, Pixel(half, 150, 50).Alpha);

        // Drawn larger: decoded again at the new size, which replaces the smaller raster.
        var full = source.GetImage(3f);
        // A scale of 3 would ask for 1200 x 600; the result stops at the native size.
        Assert.Equal((400, 200), (full.Width, full.Height));
        Assert.Equal((1, 400L * 200 * 4), (cache.Count, cache.UsedBytes));
        Assert.Same(full, source.GetImage(0.5f));
        // A zero handle means the native image is gone, so an image from an earlier GetImage
        // cannot be used once a larger draw has replaced it.
        Assert.Equal(IntPtr.Zero, half.Handle);
    }

    [Fact]
    public void AReleasedRasterLeavesTheCacheAndTheNextDrawDecodesAgain()
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var source = EncodedSpriteSource.Decode(Png(), 0.25f, cache: cache)!;
        var before = source.GetImage(0.25f);
        source.Release();
        Assert.Equal((0, 0L, IntPtr.Zero), (cache.Count, cache.UsedBytes, before.Handle));

        var after = source.GetImage(0.25f);
        Assert.Equal((100, 50), (after.Width, after.Height));
        Assert.Equal(SKColors.Red, Pixel(after, 10, 10));
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void RawPixelsComeAtNativeSizeWithoutGrowingTheKeptRaster()
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var png = Png();
        // The sprite reports 400 x 200 while its source keeps only 200 x 100, so raw pixels taken
        // from the kept raster would have the wrong size.
        var sprite = new Sprite("half", 400, 200, EncodedSpriteSource.Decode(png, 0.5f, cache: cache)!);
        var raw = RawPicture.ToRgba(sprite, out int w, out int h)!;

        using var native = ImageFile.Decode(png)!;
        var expected = RawPicture.ToRgba(Sprite.FromImage("native", native), out _, out _);
        Assert.Equal((400, 200), (w, h));
        Assert.Equal(expected, raw);
        Assert.Equal(200L * 100 * 4, cache.UsedBytes);
    }

    [Fact]
    public void WithoutAScaleNothingIsKeptUntilDrawnAndAFramesDryRunLeavesTheDecodeToTheWorkers()
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var source = EncodedSpriteSource.Decode(Png(), scale: null, cache: cache)!;
        Assert.Equal((400, 200, 0), (source.Width, source.Height, cache.Count));

        var seen = new List<SKImage>();
        int made = PicturePrefetch.Prepare(() => seen.Add(source.GetImage(0.25f)));
        // The first dry run got the stand-in, the next one the raster the workers made.
        Assert.Same(PicturePrefetch.StandIn, seen[0]);
        // The callback runs more than once, adding an image each time, so the last entry is what a
        // dry run sees after the workers are done.
        Assert.Equal((1, 100), (made, seen[^1].Width));
        // The workers decoded it at the size the frame draws, which then finds it.
        Assert.Equal((1, 100L * 50 * 4), (cache.Count, cache.UsedBytes));
        var quarter = source.GetImage(0.25f);
        Assert.Equal((100, 50), (quarter.Width, quarter.Height));
        Assert.Equal(SKColors.Red, Pixel(quarter, 10, 10));
    }

    [Fact]
    public void BytesThatDoNotDecodeGiveNoPicture()
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        // The bytes start like a PNG signature but hold no picture, so a check of the first bytes
        // alone would let them through.
        Assert.Null(EncodedSpriteSource.Decode([0x89, 0x50, 0x4E, 0x47, 1, 2, 3], 1f, cache: cache));
        Assert.Equal(0, cache.Count);
    }
}

/*
 * Checks which rasters a RasterCache frees and when, and that a hugely scaled picture does not
 * fill it. The first test adds images directly and watches their native handles, which become zero
 * once an image is disposed. The second draws an SVG through a headless host and reads the cache
 * afterwards.
 */
using System.Numerics;
using Kyto.Platform.Headless;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Resources;

public sealed class RasterCacheTests : IDisposable
{
    readonly AssetFolder assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// At four bytes a pixel, a side of 16 makes 16 x 16 x 4 = 1024 bytes, the whole budget used
    /// below.
    /// </summary>
    static SKImage Raster(int side)
    {
        using var surface = SKSurface.Create(new SKImageInfo(side, side));
        return surface.Snapshot();
    }

    [Fact]
    public void EvictedRastersAreFreedAtOnceButTheTwoNewestStay()
    {
        // Room for one 16x16 raster (1 KiB).
        var cache = new RasterCache(1024);
        var (a, b, c) = (Raster(16), Raster(16), Raster(16));
        cache.Add("a", 0, a);
        cache.Add("b", 0, b);
        // The raster handed out just before the newest is kept: a picture may still be drawing with it.
        Assert.NotEqual(IntPtr.Zero, a.Handle);
        cache.Add("c", 0, c);
        Assert.Equal(IntPtr.Zero, a.Handle);
        Assert.NotEqual(IntPtr.Zero, b.Handle);
        Assert.NotEqual(IntPtr.Zero, c.Handle);

        var again = Raster(16);
        // Adding under a key already in use replaces its raster and frees the old one at once,
        // although it was among the two newest.
        cache.Add("c", 0, again);
        Assert.Equal(IntPtr.Zero, c.Handle);
        // Lowering the budget frees even the two newest, which adding had spared.
        cache.BudgetBytes = 0;
        Assert.Equal((0, IntPtr.Zero, IntPtr.Zero), (cache.Count, b.Handle, again.Handle));
    }

    [Fact]
    public void APictureDrawnFarLargerThanTheSurfaceIsRasterisedNoLargerThanTheSurface()
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var source = SvgSpriteSource.Open(assets.Write("huge.svg", AssetFolder.Svg(100, 50)), cache)!;
        using var host = new HeadlessHost(108, 192) { DrawEveryFrame = true };
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        // The view is 500 times the picture's 100 x 50, so a raster of the full drawn size would
        // be 50000 x 25000.
        var v = new View("huge") { SizeDelta = new Vector2(50000, 25000) };
        v.SetParent(root);
        v.AddComponent(new Image { Sprite = new Sprite("huge", 100, 50, source) });
        host.Engine.Stage.AddRoot(root);
        host.Steps(3);

        Assert.Equal(1, cache.Count);
        // 192 pixels of surface, one scale step (2^(1/4)) of slack: at most 229 x 115.
        Assert.InRange(cache.UsedBytes, 1, 229L * 115 * 4);
    }
}

using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Platform.Tests.Resources;

public sealed class BandedRasterTests
{
    static readonly string Sprites = Path.Combine(FindRepo(), "assets", "sprites");

    static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "sprites"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("assets/sprites");
    }

    // Real pictures with gradients, soft edges and long curves across band edges, at full-screen
    // sizes (the ones that are banded) and at an odd size whose bands do not divide the rows evenly.
    // Skia fills a shape that leaves the clip along a slightly different path, so the anti-aliased
    // edge pixels of shapes crossing a band's rows may differ by a fraction of a pixel's coverage:
    // measured up to 1.2 % of the pixels, by at most 48 levels, with no seam at the bands.
    [Theory]
    [InlineData("bg/bgyleaves.svg", 1080, 1920)]
    [InlineData("bg/bgyleaves.svg", 701, 1247)]
    [InlineData("ui/panel.svg", 1080, 900)]
    public void BandedRasterMatchesOnePieceButForEdgeCoverage(string picture, int width, int height)
    {
        var source = SvgSpriteSource.Open(Path.Combine(Sprites, picture), new RasterCache(RasterCache.DefaultBudgetBytes))!;
        Assert.True(BandedRaster.BandsFor(width, height, 8) > 1);

        using var whole = source.Rasterise(width, height, workers: 1)!;
        using var banded = source.Rasterise(width, height, workers: 8)!;
        using var again = source.Rasterise(width, height, workers: 8)!;

        Assert.Equal((width, height), (banded.Width, banded.Height));
        Assert.Equal(whole.AlphaType, banded.AlphaType);
        using var a = SKBitmap.FromImage(whole);
        using var b = SKBitmap.FromImage(banded);
        using var c = SKBitmap.FromImage(again);
        Assert.True(b.GetPixelSpan().SequenceEqual(c.GetPixelSpan()), "bands overwrote each other's rows");
        var (differing, largest) = Difference(a.GetPixelSpan(), b.GetPixelSpan());
        Assert.InRange(differing, 0, width * height / 50);
        Assert.InRange(largest, 0, 64);
    }

    // Pixels that differ (4 bytes each) and the largest difference of one byte.
    static (int Pixels, int Largest) Difference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        int pixels = 0, largest = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(a[i + k] - b[i + k]));
            if (d > 0) pixels++;
            largest = Math.Max(largest, d);
        }
        return (pixels, largest);
    }

    [Theory]
    [InlineData(100, 100, 8, 1)]    // small: one piece
    [InlineData(1080, 1920, 1, 1)]  // one worker
    [InlineData(1080, 1920, 15, 8)] // at most eight bands
    [InlineData(4000, 200, 8, 1)]   // too few rows for two bands
    [InlineData(2000, 300, 8, 2)]
    public void LargeRastersAreSplitIntoBandsOfEnoughRows(int width, int height, int workers, int bands) =>
        Assert.Equal(bands, BandedRaster.BandsFor(width, height, workers));
}

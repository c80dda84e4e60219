/*
 * Checks SvgSpriteSource: how it finds a picture's native size, rounds scales to steps, and shares
 * rasters through a RasterCache. Open writes SVG text to a file and opens it; GetImage then
 * rasters at the step for the scale asked, or returns the raster kept for that step. Opening needs
 * only a usable size, so content that cannot be drawn shows up later, at the first GetImage.
 * Pixels are read with ResourceLibraryTests.PixelOf.
 */
using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Platform.Tests.Resources;

public sealed class SvgSpriteSourceTests : IDisposable
{
    readonly AssetFolder assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Every call writes a new file and, unless a cache is passed, uses a new cache, so sources do
    /// not meet by accident. The SVG must have a size, since a null from opening is not handled
    /// here.
    /// </summary>
    SvgSpriteSource Open(string svg, RasterCache? cache = null) =>
        SvgSpriteSource.Open(assets.Write($"p{Guid.NewGuid():N}.svg", svg), cache ?? new RasterCache(RasterCache.DefaultBudgetBytes))!;

    [Fact]
    public void EachScaleStepRastersOnceAndIsReused()
    {
        var source = Open(AssetFolder.Svg(40, 20, "#ff0000"));

        var native = source.GetImage(1f);
        var doubled = source.GetImage(2f);

        Assert.Equal((40, 20), (native.Width, native.Height));
        Assert.Equal((80, 40), (doubled.Width, doubled.Height));
        Assert.Same(native, source.GetImage(1f));
        // The steps around 1.95 are 2^(3/4), about 1.68, and 2, so it rounds up to the raster
        // already made for 2.
        Assert.Same(doubled, source.GetImage(1.95f)); // same step
        // The far corner is red only if the drawing was scaled along with the raster.
        Assert.Equal(new SKColor(255, 0, 0), ResourceLibraryTests.PixelOf(doubled, 79, 39));
    }

    [Fact]
    public void APictureRasterisedOnceDrawsAtANewSizeAfterCollections()
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var source = Open(AssetFolder.Svg(40, 20, "#ff0000"), cache);
        var first = source.GetImage(1f);
        Assert.Equal(new SKColor(255, 0, 0), ResourceLibraryTests.PixelOf(first, 39, 19));
        // Only the recorded picture is kept from the file's reading: no collection may end it.
        for (int i = 0; i < 2; i++)
        {
            // Collecting twice also reaches objects that the first round only queued for
            // finalizing.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // A scale not asked for before cannot come from the cache, so the picture has to be drawn
        // again after the collections.
        var larger = source.GetImage(4f);
        Assert.Equal((160, 80), (larger.Width, larger.Height));
        Assert.Equal(new SKColor(255, 0, 0), ResourceLibraryTests.PixelOf(larger, 159, 79));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.01f, 1.1892f)]
    [InlineData(1.19f, 1.4142f)]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void ScalesRoundUpToQuarterOctaveSteps(float asked, float expected)
    {
        // Steps are powers of 2^(1/4), about 1.1892. So 1.01 goes up to 1.1892, while 1.19 lies
        // just above that step and goes on to 2^(1/2), about 1.4142. Zero and NaN fall back to 1.
        float bucket = SvgSpriteSource.BucketScale(asked);

        Assert.Equal(expected, bucket, 3);
        // Rounding up means a raster is never smaller than asked and at most one step larger. The
        // condition leaves out zero and NaN, which have no ratio.
        if (asked > 0) Assert.InRange(bucket / asked, 1f, 1.19f);
    }

    [Theory]
    [InlineData("width=\"120\" height=\"80\"", 120f, 80f)]
    [InlineData("width=\"12px\" height=\"9pt\"", 12f, 12f)]
    [InlineData("viewBox=\"0 0 64 32\"", 64f, 32f)]
    [InlineData("width=\"100%\" height=\"100%\" viewBox=\"0,0,30,10\"", 30f, 10f)]
    [InlineData("width=\"60\" viewBox=\"0 0 30 10\"", 60f, 20f)]
    public void NativeSizeComesFromWidthAndHeightOrTheViewBox(string attributes, float width, float height)
    {
        // At 96 pixels to 72 points, 9pt is 12. Percentages give no size, so the viewBox is used.
        // A lone width of 60 over a 30 x 10 viewBox gives the height 60 x 10 / 30 = 20.
        var source = Open($"""<svg xmlns="http://www.w3.org/2000/svg" {attributes}><rect width="1" height="1"/></svg>""");

        Assert.Equal((width, height), (source.Width, source.Height));
    }

    [Fact]
    public void ViewBoxContentIsStretchedOntoTheNativeBox()
    {
        var source = Open("""<svg xmlns="http://www.w3.org/2000/svg" width="20" height="10" viewBox="0 0 2 1"><rect x="1" y="0" width="1" height="1" fill="#0000ff"/></svg>""");

        var image = source.GetImage(1f);

        Assert.Equal((20, 10), (image.Width, image.Height));
        // The viewBox is scaled by 10, so the blue unit square covers x from 10 to 20 and the left
        // half stays clear.
        Assert.Equal(new SKColor(0, 0, 255), ResourceLibraryTests.PixelOf(image, 18, 8));
        Assert.Equal(0, ResourceLibraryTests.PixelOf(image, 2, 2).Alpha);
    }

    [Fact]
    public void LeastRecentlyUsedRastersLeaveWhenOverBudget()
    {
        // Each 16x16 raster is 1 KiB; room for two.
        var cache = new RasterCache(2048);
        var a = Open(AssetFolder.Svg(16, 16), cache);
        var b = Open(AssetFolder.Svg(16, 16), cache);
        var c = Open(AssetFolder.Svg(16, 16), cache);

        var firstA = a.GetImage(1);
        b.GetImage(1);
        a.GetImage(1); // a is now the most recent
        c.GetImage(1); // pushes out b

        Assert.Equal((2, 2048L), (cache.Count, cache.UsedBytes));
        // Rasters are keyed by source and step number, and scale 1 is step 0.
        Assert.True(cache.TryGet(a, 0, out var keptA));
        Assert.Same(firstA, keptA);
        Assert.False(cache.TryGet(b, 0, out _));

        cache.BudgetBytes = 0; // lowering the budget drops rasters at once
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void ConcurrentRequestsShareOneRaster()
    {
        var source = Open(AssetFolder.Svg(64, 64));

        var images = new SKImage[16];
        // Sixteen parallel requests for the same step must all get one image, whichever of them
        // comes first.
        Parallel.For(0, images.Length, i => images[i] = source.GetImage(3f));

        Assert.All(images, img => Assert.Same(images[0], img));
    }

    [Fact]
    public void UnreadableContentGivesATransparentPictureOfNativeSize()
    {
        // The root element gives a size, so the file opens, but the unclosed g makes the XML
        // malformed and reading the content fails.
        var source = Open("""<svg xmlns="http://www.w3.org/2000/svg" width="12" height="6"><rect width="4" height="4" fill="url(#""" + new string('x', 10) + ")\"/>" + "<g><unclosed></svg>");

        var image = source.GetImage(1f);

        Assert.Equal((12, 6), (image.Width, image.Height));
        Assert.Contains(AssetFolder.LogLines(assets.Root), l => l.Contains("cannot read picture"));
    }

    [Fact]
    public void MissingFileOrSizelessPictureIsNotOpened()
    {
        Assert.Null(SvgSpriteSource.Open(Path.Combine(assets.Root, "absent.svg")));
        // A readable SVG without any size is refused at opening, as is a file whose root is not
        // svg.
        Assert.Null(SvgSpriteSource.Open(assets.Write("nosize.svg", """<svg xmlns="http://www.w3.org/2000/svg"><rect/></svg>""")));
        Assert.Null(SvgSpriteSource.Open(assets.Write("notsvg.svg", "<html/>")));
    }
}

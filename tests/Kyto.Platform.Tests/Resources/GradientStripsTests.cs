/*
 * Compares pictures drawn from GradientStrips with the same pictures drawn by Skia's own
 * gradients, and checks which pictures get such a drawing at all. Raster switches
 * SvgSpriteSource.StripsGradients for the length of one raster, so the two results differ only in
 * how the gradients are made. The last test calls GradientStrips.Make directly on a loaded SVG,
 * where null means that there is nothing to redraw.
 */
using Kyto.Platform.Resources;
using SkiaSharp;
using Svg.Skia;

namespace Kyto.Platform.Tests.Resources;

public sealed class GradientStripsTests : IDisposable
{
    /// <summary>
    /// Holds the SVG files that Raster writes. The test framework makes a new instance for each
    /// case, so every size gets its own folder.
    /// </summary>
    readonly AssetFolder assets = new();

    public void Dispose() => assets.Dispose();

    // Upright gradients filling and stroking shapes, in the shape's box and in the picture's space,
    // three-stop and see-through; one turned by its own transform, one in a turned group, one repeating.
    const string Shapes = """
        <svg xmlns="http://www.w3.org/2000/svg" width="300" height="400">
          <defs>
            <linearGradient id="down" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffffff"/><stop offset="0.45" stop-color="#3080e0"/><stop offset="1" stop-color="#102040" stop-opacity="0.5"/></linearGradient>
            <linearGradient id="space" gradientUnits="userSpaceOnUse" x1="0" y1="380" x2="0" y2="40"><stop offset="0" stop-color="#ff0000"/><stop offset="1" stop-color="#00ff80"/></linearGradient>
            <linearGradient id="turned" x1="0" y1="0" x2="0" y2="1" gradientTransform="rotate(30)"><stop offset="0" stop-color="#000000"/><stop offset="1" stop-color="#ffcc00"/></linearGradient>
            <linearGradient id="again" x1="0" y1="0" x2="0" y2="0.2" spreadMethod="repeat"><stop offset="0" stop-color="#000000"/><stop offset="1" stop-color="#ffffff"/></linearGradient>
          </defs>
          <ellipse cx="90" cy="120" rx="80" ry="110" fill="url(#down)" stroke="#202020" stroke-width="4"/>
          <path d="M 180 20 C 290 60 200 200 280 380" fill="none" stroke="url(#space)" stroke-width="14" stroke-linecap="round"/>
          <rect x="20" y="250" width="120" height="130" rx="12" fill="url(#space)" opacity="0.7"/>
          <rect x="160" y="230" width="60" height="90" fill="url(#turned)"/>
          <g transform="rotate(20 200 120)"><rect x="150" y="60" width="80" height="120" fill="url(#down)"/></g>
          <rect x="230" y="250" width="50" height="130" fill="url(#again)"/>
        </svg>
        """;

    /// <summary>
    /// Rasters Shapes at the given pixel size with strips on or off. The image is made before the
    /// switch is put back, because the setting has to hold while GetImage draws.
    /// </summary>
    SKImage Raster(bool strips, int width, int height)
    {
        // The switch is static and outlives this instance, so its old value is restored in the
        // finally block even when opening or drawing throws.
        bool was = SvgSpriteSource.StripsGradients;
        SvgSpriteSource.StripsGradients = strips;
        try
        {
            // A new file name and a new cache for each call keep the second raster from being
            // answered with the first one, which would make the comparison pass without testing
            // anything.
            var source = SvgSpriteSource.Open(assets.Write($"p{Guid.NewGuid():N}.svg", Shapes), new RasterCache(RasterCache.DefaultBudgetBytes))!;
            return source.GetImage(width, height);
        }
        finally
        {
            SvgSpriteSource.StripsGradients = was;
        }
    }

    [Theory]
    [InlineData(300, 400)]
    [InlineData(111, 148)]
    // Large enough to be drawn in bands, each band making its own rows of a strip.
    [InlineData(900, 1200)]
    // Stretched unevenly.
    [InlineData(420, 260)]
    public void ShapesDrawnFromStripsOfTheirGradientsHaveTheGradientsPixels(int width, int height)
    {
        using var stripped = SKBitmap.FromImage(Raster(strips: true, width, height));
        using var skias = SKBitmap.FromImage(Raster(strips: false, width, height));

        // Both bitmaps have the same width and height, so equal indexes mean the same channel of
        // the same pixel.
        byte[] a = stripped.Bytes, b = skias.Bytes;
        int worst = 0;
        for (int i = 0; i < a.Length; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
        // Two levels out of 255 are allowed for rounding. The worst difference is gathered over
        // the whole picture first, so a failure reports how far off it is.
        Assert.True(worst <= 2, $"a channel is {worst} levels off");
        // The gradients are there: the ellipse runs from white at its top to dark blue.
        Assert.Contains(a, v => v is > 20 and < 235);
    }

    [Fact]
    public void OnlyPicturesWithAnUprightPaddedGradientAreRedrawn()
    {
        // Loads the SVG from memory and passes the picture's own cull rectangle as the area to
        // draw.
        static GradientStrips.Drawing? Make(string svg)
        {
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svg));
            var loaded = new SKSvg();
            loaded.Load(stream);
            return GradientStrips.Make(loaded, loaded.Picture!.CullRect);
        }
        // This gradient runs from corner to corner, so its colour changes along x as well as y and
        // one column of colours cannot stand for a whole row.
        const string Turned = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="40"><defs><linearGradient id="g" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#000"/><stop offset="1" stop-color="#fff"/></linearGradient></defs><rect width="40" height="40" fill="url(#g)"/></svg>""";
        const string Plain = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="40"><rect width="40" height="40" fill="#808080"/></svg>""";

        // Shapes also holds a turned and a repeating gradient; the upright padded ones beside them
        // are enough for a drawing to be made.
        using var shapes = Make(Shapes);
        Assert.NotNull(shapes);
        Assert.Null(Make(Turned));
        Assert.Null(Make(Plain));
    }
}

/*
 * Checks how a ViewRenderer puts pictures on a raster canvas, often by comparing its pixels with
 * the same result drawn directly through Skia. ImageView or a hand-built view goes to Draw, which
 * places it on a small transparent bitmap, and the test reads rows, single pixels or whole byte
 * arrays from that. The renderer and the cache are shared by the draws within a test, so a second
 * Draw can show what was kept from the first. Two tests leave the renderer out and check the
 * picture source and the mask arithmetic alone.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Tests.Resources;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

/// <summary>How plain pictures reach a raster canvas: unscaled copies where they can be, tints and masks made once.</summary>
public sealed class PictureDrawingTests : IDisposable
{
    readonly AssetFolder assets = new();
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so the cache starts empty and
    /// its Count can be compared with exact numbers.
    /// </summary>
    readonly RasterCache cache = new(RasterCache.DefaultBudgetBytes);
    readonly ViewRenderer renderer = new();

    public void Dispose() => assets.Dispose();

    // One-pixel columns, black and clear by turns: any filtering or a half-pixel shift shows as grey or half alpha.
    const string Stripes = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="4"><rect x="0" width="1" height="4"/><rect x="2" width="1" height="4"/><rect x="4" width="1" height="4"/><rect x="6" width="1" height="4"/></svg>""";

    Sprite Picture(string svg, float width, float height) =>
        new("p", width, height, SvgSpriteSource.Open(assets.Write($"p{Guid.NewGuid():N}.svg", svg), cache)!);

    static View ImageView(Sprite sprite, Vector2 size, Color? color = null)
    {
        var view = new View("picture") { SizeDelta = size };
        view.AddComponent(new Image { Sprite = sprite, Color = color ?? Color.White });
        return view;
    }

    /// <summary>Draws the view with its origin at (x, y) on a 32 x 16 canvas (y up, as the stage draws).</summary>
    SKBitmap Draw(View view, float x, float y, int width = 32, int height = 16)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        // Local (lx, ly) lands at (x + lx, y - ly). An 8 x 4 view drawn at (16, 8) therefore
        // covers columns 12 to 19 and rows 6 to 9, which is where the tests below look for it.
        renderer.DrawView(view, new DrawContext(canvas), new SKMatrix(1, 0, x, 0, -1, y, 0, 0, 1), 1f);
        return bitmap;
    }

    /// <summary>
    /// One character per pixel by alpha alone: '#' is fully covered, '.' is clear and '~' is
    /// anything between, which is what filtering leaves at an edge.
    /// </summary>
    static string Row(SKBitmap bitmap, int y, int from, int count) =>
        string.Concat(Enumerable.Range(from, count).Select(x => bitmap.GetPixel(x, y).Alpha switch { 255 => '#', 0 => '.', _ => '~' }));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.2f)]
    [InlineData(0.7f, -0.45f)]
    public void AnUnturnedPictureIsCopiedPixelForPixelWhereverItLands(float dx, float dy)
    {
        var view = ImageView(Picture(Stripes, 8, 4), new Vector2(8, 4));

        using var drawn = Draw(view, 16 + dx, 8 + dy);

        // Snapped to whole pixels: the columns stay one pixel wide and fully covered.
        int left = (int)MathF.Round(12 + dx), top = (int)MathF.Round(6 + dy);
        // For dx 0.7 and dy -0.45 the edges 12.7 and 5.55 round to column 13 and row 6. The row
        // above must be clear, so a picture smeared or moved upwards fails too.
        Assert.Equal("#.#.#.#.", Row(drawn, top + 1, left, 8));
        Assert.Equal("........", Row(drawn, top - 1, left, 8));
    }

    [Fact]
    public void AMirroredPictureIsCopiedMirrored()
    {
        var view = ImageView(Picture(Stripes, 8, 4), new Vector2(8, 4));
        view.LocalEulerAngles = new Vector3(0, 180, 0);

        using var drawn = Draw(view, 16.4f, 8);

        // The left edge 12.4 snaps to 12. The picture starts with a black column, so the mirrored
        // row starts with a clear one.
        Assert.Equal(".#.#.#.#", Row(drawn, 7, 12, 8));
    }

    [Fact]
    public void ATurnedPictureIsFilteredAndNearTurnsShareOneRaster()
    {
        var view = ImageView(Picture(Stripes, 8, 4), new Vector2(8, 4));
        view.LocalEulerAngles = new Vector3(0, 0, 20);
        using var first = Draw(view, 16, 8);
        view.LocalEulerAngles = new Vector3(0, 0, 21);
        using var second = Draw(view, 16, 8);

        Assert.Contains('~', Row(first, 8, 10, 12));
        // The turns of 20 and 21 degrees draw from the same raster; a raster per angle would fill
        // the cache while a picture spins.
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void ATintedPictureHasTheSamePixelsAsTheColourMultipliedInAtDrawTime()
    {
        const string disc = """<svg xmlns="http://www.w3.org/2000/svg" width="24" height="12"><ellipse cx="12" cy="6" rx="11" ry="5.5" fill="#e0c0a0"/></svg>""";
        var sprite = Picture(disc, 24, 12);
        var tint = new Color(0.5f, 0.8f, 0.3f, 0.7f);
        using var drawn = Draw(ImageView(sprite, new Vector2(24, 12), tint), 16, 8);

        // The same raster drawn through a modulating colour filter with the colour's alpha.
        using var expected = new SKBitmap(drawn.Info);
        using (var canvas = new SKCanvas(expected))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint
            {
                ColorFilter = SKColorFilter.CreateBlendMode(tint.WithAlpha(1).ToSKColor(), SKBlendMode.Modulate),
                Color = SKColors.White.WithAlpha(Color.ToByte(0.7f)),
            };
            // The 24 x 12 picture centred on (16, 8) starts at (4, 2). Colour and alpha are
            // applied apart: the filter takes the tint at full alpha and the paint carries the
            // 0.7.
            canvas.DrawImage(sprite.Source.GetImage(24, 12), 4, 2, new SKSamplingOptions(SKFilterMode.Nearest), paint);
        }
        // Premultiplied bytes, as drawn: the blitter rounds its alpha scale a level or two differently.
        byte[] got = drawn.Bytes, want = expected.Bytes;
        // A row is 32 pixels of 4 bytes, 128 bytes in all, so byte 300 is reported as pixel (11,
        // 2).
        for (int i = 0; i < got.Length; i++)
            Assert.True(Math.Abs(got[i] - want[i]) <= 2, $"byte {i} of pixel ({i / 4 % 32},{i / 128}): {got[i]} against {want[i]}");
        Assert.Contains(got, b => b != 0);
    }

    [Theory]
    [InlineData(28, 12)]
    [InlineData(20, 10)]
    public void ASlicedPictureIsKeptAtItsSizeWithTheSamePixelsAsItsPiecesDrawnInPlace(int width, int height)
    {
        // A frame with a 4-pixel border: corners keep their size, the middle stretches.
        const string frame = """<svg xmlns="http://www.w3.org/2000/svg" width="16" height="16"><rect x="0.5" y="0.5" width="15" height="15" rx="4" fill="#c08040" stroke="#204060"/></svg>""";
        var sprite = new Sprite("frame", 16, 16, SvgSpriteSource.Open(assets.Write($"f{Guid.NewGuid():N}.svg", frame), cache)!) { Border = new Vector4(4) };
        var tint = new Color(0.5f, 0.9f, 0.7f, 0.8f);
        var view = new View("frame") { SizeDelta = new Vector2(width, height) };
        var image = new Image { Sprite = sprite, Type = ImageType.Sliced, Color = tint };
        view.AddComponent(image);

        using var drawn = Draw(view, 16, 8);
        using var again = Draw(view, 16, 8);

        // The nine pieces drawn straight onto the canvas through the modulating colour.
        using var expected = new SKBitmap(drawn.Info);
        using (var canvas = new SKCanvas(expected))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(tint.ToSKColor(), SKBlendMode.Modulate) };
            // The centre cell is the 8 x 8 square inside the border. For 28 x 12 the target is the
            // rectangle from (2, 2) to (30, 14).
            canvas.DrawImageNinePatch(sprite.Source.GetImage(1f), new SKRectI(4, 4, 12, 12),
                SKRect.Create(16 - width / 2f, 8 - height / 2f, width, height), SKFilterMode.Linear, paint);
        }
        byte[] got = drawn.Bytes, want = expected.Bytes;
        for (int i = 0; i < got.Length; i++)
            Assert.True(Math.Abs(got[i] - want[i]) <= 2, $"byte {i} of pixel ({i / 4 % 32},{i / 128}): {got[i]} against {want[i]}");
        Assert.Contains(got, b => b != 0);
        // Drawn from the kept copy, the same again.
        Assert.NotNull(image.Sliced);
        Assert.Equal(got, again.Bytes);
    }

    [Fact]
    public void AColourThatClampsToWhiteDrawsExactlyThePlainPicture()
    {
        const string disc = """<svg xmlns="http://www.w3.org/2000/svg" width="24" height="12"><ellipse cx="12" cy="6" rx="11" ry="5.5" fill="#806040"/></svg>""";
        var sprite = Picture(disc, 24, 12);
        using var plain = Draw(ImageView(sprite, new Vector2(24, 12)), 16, 8);
        using var over = Draw(ImageView(sprite, new Vector2(24, 12), new Color(1.2f, 1.05f, 1f, 1f)), 16, 8);

        // Exact equality shows the excess is cut off before multiplying: taken as it is, 1.2 would
        // lift the red of #806040 from 128 to about 154.
        Assert.Equal(plain.Bytes, over.Bytes);
    }

    [Fact]
    public void AMaskedChildIsCutByTheMaskAndRedrawnWhenItChanges()
    {
        // The mask keeps the left half of the rect.
        const string half = """<svg xmlns="http://www.w3.org/2000/svg" width="16" height="8"><rect width="8" height="8" fill="#ffffff"/></svg>""";
        var masked = new View("masked") { SizeDelta = new Vector2(16, 8) };
        masked.AddComponent(new SoftMask { MaskSprite = Picture(half, 16, 8) });
        var child = ImageView(Picture(AssetFolder.Svg(16, 8), 16, 8), new Vector2(16, 8), new Color(1, 0, 0, 1));
        child.SetParent(masked);

        using var red = Draw(masked, 16, 8);
        // The mask and both sizes stay as they were; the new colour alone must make the renderer
        // redo the masked result.
        child.GetComponent<Image>()!.Color = new Color(0, 0, 1, 1);
        using var blue = Draw(masked, 16, 8);

        // The masked rectangle covers columns 8 to 23, so column 10 lies in the kept half and
        // column 20 in the half cut away.
        Assert.Equal((SKColors.Red, (byte)0), (red.GetPixel(10, 8), red.GetPixel(20, 8).Alpha));
        Assert.Equal((SKColors.Blue, (byte)0), (blue.GetPixel(10, 8), blue.GetPixel(20, 8).Alpha));
    }

    [Fact]
    public void OpaquePicturesAreMarkedOpaqueAndEachKeepsAFewSizes()
    {
        var full = SvgSpriteSource.Open(assets.Write("full.svg", AssetFolder.Svg(20, 10, "#204060")), cache)!;
        var disc = SvgSpriteSource.Open(assets.Write("disc.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="10"><circle cx="10" cy="5" r="4"/></svg>"""), cache)!;

        Assert.Equal(SKAlphaType.Opaque, full.GetImage(20, 10).AlphaType);
        Assert.Equal(SKAlphaType.Premul, disc.GetImage(20, 10).AlphaType);
        // Asks for three times as many widths as are kept, so older rasters have to leave the
        // cache. Each width is asked for twice, and both answers must have the right size.
        for (int w = 21; w < 21 + 3 * SvgSpriteSource.SizesKept; w++)
            Assert.Equal((w, 10), (full.GetImage(w, 10).Width, full.GetImage(w, 10).Height));
        Assert.Equal(SvgSpriteSource.SizesKept + 1, cache.Count); // the disc's one raster, and the last few of the other
    }

    [Fact]
    public void AMaskMultipliedInGivesSkiasDstInPixelsExactly()
    {
        // Every alpha against every mask alpha, channels at random below their alpha; 33 wide leaves a scalar tail.
        var info = new SKImageInfo(33, 256, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var target = new SKBitmap(info);
        using var mask = new SKBitmap(info);
        var random = new System.Random(5);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 33; x++)
            {
                // Within a row the target alpha climbs by 8 and wraps: row 3 runs 3, 11, 19 up to
                // 251, then 3 again in column 32, all against mask alpha 3.
                byte a = (byte)((x * 8 + y) & 255), m = (byte)y;
                target.SetPixel(x, y, new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), a));
                mask.SetPixel(x, y, new SKColor(255, 255, 255, m));
            }
        // Skia's reference has to be copied off first, because MaskBy changes the target's pixels
        // in place.
        using var blended = target.Copy();
        using (var canvas = new SKCanvas(blended))
        using (var image = SKImage.FromBitmap(mask))
        using (var paint = new SKPaint { BlendMode = SKBlendMode.DstIn })
            canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), paint);

        // PeekPixels gives a view of the bitmap's own memory, so what MaskBy writes shows up in
        // target.Bytes.
        using var pixels = target.PeekPixels();
        using var alphas = mask.PeekPixels();
        Assert.True(RasterPixels.MaskBy(pixels, alphas));
        Assert.Equal(blended.Bytes, target.Bytes);

        using var other = new SKBitmap(new SKImageInfo(32, 256, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var otherPixels = other.PeekPixels();
        // A target 32 wide does not match the 33-wide mask, and MaskBy must report that by
        // returning false.
        Assert.False(RasterPixels.MaskBy(otherPixels, alphas));
    }
}

using System.Numerics;
using Kyto.Platform.Capture;
using Kyto.Platform.Hosting;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using SkiaSharp;
using Image = Kyto.Platform.Ui.Image;

namespace Kyto.Tests.Shell;

/// <summary>Pictures drawn in the GL window are kept as textures only, and still show wherever they are needed.</summary>
public sealed class GpuPictureTests : IDisposable
{
    private const int Width = 200, Height = 160;
    private readonly string folder = Directory.CreateTempSubdirectory("kyto-gpu-pictures").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Colour changes across the picture, so a picture drawn from other pixels or a wrong place shows.
    private SvgSpriteSource Picture(RasterCache cache)
    {
        string path = Path.Combine(folder, "stripes.svg");
        File.WriteAllText(path, """
            <svg xmlns="http://www.w3.org/2000/svg" width="80" height="60">
              <rect width="80" height="60" fill="#204060"/>
              <rect x="10" y="5" width="20" height="50" fill="#e0a030"/>
              <circle cx="55" cy="30" r="18" fill="#40c080" fill-opacity="0.7"/>
            </svg>
            """);
        return SvgSpriteSource.Open(path, cache)!;
    }

    // One canvas unit to a window pixel; the GPU draws the 80 x 60 picture from a raster a size step up.
    private static readonly int drawnWidth = DrawContext.SizeStep(80), drawnHeight = DrawContext.SizeStep(60);

    private static View Show(Engine engine, SvgSpriteSource source)
    {
        engine.Stage.ReferenceSize = new Vector2(Width, Height);
        engine.Resize(engine.WindowWidth, engine.WindowHeight);
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var picture = new View("picture") { SizeDelta = new Vector2(80, 60) };
        picture.SetParent(root);
        picture.AddComponent(new Image { Sprite = new Sprite("stripes", 80, 60, source) });
        engine.Stage.AddRoot(root);
        return picture;
    }

    private static byte[] Pixels(SKSurface surface)
    {
        var info = new SKImageInfo(surface.Canvas.DeviceClipBounds.Width, surface.Canvas.DeviceClipBounds.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        Assert.True(surface.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0));
        return bitmap.Bytes;
    }

    private static byte[] Pixels(SKImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        Assert.True(image.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0));
        return bitmap.Bytes;
    }

    private static int Colours(byte[] rgba)
    {
        var seen = new HashSet<uint>();
        for (int i = 0; i < rgba.Length; i += 4) seen.Add(BitConverter.ToUInt32(rgba, i));
        return seen.Count;
    }

    [SkippableFact]
    public void AGpuDrawnPictureKeepsOnlyItsTextureAndDrawsTheSamePixelsFromIt()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under Xvfb (.ci/run does)");
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var source = Picture(cache);
        byte[]? fromRaster = null, fromTexture = null, captured = null;
        using (var window = WindowHost.Open("Kyto", Width, Height))
        {
            Skip.IfNot(window.UsesGpu, "no GL here");
            Show(window.Engine, source);
            window.AfterFrame = s => fromRaster = Pixels(s);
            window.DrawFrame();
            // The frame drew the raster; now only its texture is kept.
            Assert.Equal((1, cache.UsedBytes), (cache.Count, cache.GpuBytes));
            Assert.True(cache.GpuBytes > 0);

            window.AfterFrame = s => fromTexture = Pixels(s);
            window.DrawFrame();
            Assert.Equal(fromRaster, fromTexture);
            Assert.True(Colours(fromTexture!) >= 4, "the picture is not in the frame");

            // A capture redraws the scene on the same context, from the texture.
            window.AfterFrame = null;
            using (FrameHook.Once(window.Engine, f => captured = f.Redraw(new PixelRect(0, 0, Width, Height), 1)?.Rgba))
                window.DrawFrame();
            Assert.NotNull(captured);
            Assert.True(Colours(captured!) >= 4, "the capture lost the picture");

            // Outside a GPU frame (a CPU draw, a pixel read) the picture is a raster again, made from its source.
            var texture = source.GetImage(drawnWidth, drawnHeight);
            Assert.False(texture.IsTextureBacked);
            Assert.Equal(0, cache.GpuBytes);
            using var alone = source.Rasterise(drawnWidth, drawnHeight, 1)!;
            Assert.Equal(Pixels(alone), Pixels(texture));

            // Drawn on the GPU again, it goes back to being a texture, with the same pixels on screen.
            byte[]? again = null;
            window.AfterFrame = s => again = Pixels(s);
            window.DrawFrame();
            Assert.Equal(cache.UsedBytes, cache.GpuBytes);
            Assert.Equal(fromRaster, again);
        }
        // A closed window's textures are let go with its context; the picture still draws afterwards.
        Assert.Equal((0, 0L), (cache.Count, cache.GpuBytes));
        Assert.False(source.GetImage(80, 60).IsTextureBacked);
    }

    [SkippableFact]
    public void AResizedWindowAndANewWindowStillShowThePicture()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under Xvfb (.ci/run does)");
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var source = Picture(cache);
        int before;
        using (var window = WindowHost.Open("Kyto", Width, Height))
        {
            Skip.IfNot(window.UsesGpu, "no GL here");
            Show(window.Engine, source);
            byte[]? first = null, resized = null;
            window.AfterFrame = s => first = Pixels(s);
            window.DrawFrame();
            window.DrawFrame();
            before = Colours(first!);
            window.Place(Width * 2, Height * 2);
            window.Pump(TimeSpan.Zero);
            window.AfterFrame = s => resized = Pixels(s);
            window.DrawFrame();
            window.DrawFrame();
            Assert.True(Colours(resized!) >= before, "the resized window lost the picture");
        }
        // Another context (as after a lost one) rasterises the picture again and shows it.
        using (var window = WindowHost.Open("Kyto", Width, Height))
        {
            Show(window.Engine, source);
            byte[]? shown = null;
            window.AfterFrame = s => shown = Pixels(s);
            window.DrawFrame();
            Assert.True(Colours(shown!) >= before, "a new window lost the picture");
            Assert.True(cache.GpuBytes > 0);
        }
    }

    [SkippableFact]
    public void APictureNoDrawnFrameUsesForAWhileIsLetGoAndMadeAgainWhenShown()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under Xvfb (.ci/run does)");
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes) { GpuIdleLifetime = TimeSpan.FromMilliseconds(150) };
        var source = Picture(cache);
        using var window = WindowHost.Open("Kyto", Width, Height);
        Skip.IfNot(window.UsesGpu, "no GL here");
        var picture = Show(window.Engine, source);
        byte[]? shown = null;
        window.AfterFrame = s => shown = Pixels(s);
        window.DrawFrame();
        var first = shown;
        Assert.Equal(1, cache.Count);

        // Frames go on without the picture (a page left): once the lifetime passed, it is let go.
        picture.SetActive(false);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (cache.Count > 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) window.DrawFrame();
        Assert.True(clock.Elapsed >= cache.GpuIdleLifetime, $"let go after {clock.Elapsed.TotalMilliseconds:F0} ms");
        Assert.Equal((0, 0L), (cache.Count, cache.GpuBytes));

        // Shown again, it is made again from its source and drawn the same.
        picture.SetActive(true);
        window.DrawFrame();
        Assert.Equal(first, shown);
        Assert.True(cache.GpuBytes > 0);
    }

    [SkippableFact]
    public void TheGlWindowLetsGoOfTheMipmapsLeftByScalingPicturesOnTheCpu()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under Xvfb (.ci/run does)");
        using var window = WindowHost.Open("Kyto", Width, Height);
        Skip.IfNot(window.UsesGpu, "no GL here");
        // Scaling a picture down with mipmaps, as a downloaded picture's smaller raster is made, leaves them in Skia's cache.
        using var large = SKImage.FromBitmap(new SKBitmap(new SKImageInfo(512, 512)));
        using var small = new SKBitmap(new SKImageInfo(100, 100));
        using (var pixmap = small.PeekPixels())
            Assert.True(large.ScalePixels(pixmap, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)));
        Assert.True(SKGraphics.GetResourceCacheTotalBytesUsed() > 0);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (SKGraphics.GetResourceCacheTotalBytesUsed() > 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) window.DrawFrame();
        Assert.Equal(0, SKGraphics.GetResourceCacheTotalBytesUsed());
    }
}

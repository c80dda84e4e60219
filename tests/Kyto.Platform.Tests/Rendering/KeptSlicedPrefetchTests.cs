/*
 * Checks that sliced panels get their stretched copies from the prefetch workers on a raster
 * frame, and that this changes no pixel. Scene builds an engine with its own cache and picture,
 * DryRun wraps a draw onto a canvas that keeps nothing, and PicturePrefetch.Prepare uses that dry
 * run to find and make what is missing. Drawn then runs a real frame and returns its bytes for
 * comparison with an unprepared engine.
 */
using System.Numerics;
using Kyto.Platform.Hosting;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Tests.Resources;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

public sealed class KeptSlicedPrefetchTests : IDisposable
{
    private const int W = 200, H = 160;
    private readonly AssetFolder assets = new();

    public void Dispose() => assets.Dispose();

    // Two tinted panels stretched from a small bordered picture, as the editor's panels are.
    private Engine Scene(bool prepares)
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var source = SvgSpriteSource.Open(assets.Write($"panel{Guid.NewGuid():N}.svg", AssetFolder.Svg(40, 40, "#ffffff")), cache)!;
        var panel = new Sprite("panel", 40, 40, source) { Border = new Vector4(12, 12, 12, 12) };
        var engine = new Engine(new VirtualClock(), W, H) { PreparesPictures = prepares };
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        for (int i = 0; i < 2; i++)
        {
            // The panels differ in height (260 and 360) as well as tint, so one stretched copy
            // could not serve both.
            var v = new View("panel" + i) { SizeDelta = new Vector2(500, 260 + 100 * i), AnchoredPosition = new Vector2(-120 + 240 * i, 0) };
            v.SetParent(root);
            v.AddComponent(new Image { Sprite = panel, Type = ImageType.Sliced, Color = i == 0 ? Color.FromBytes(200, 90, 40) : Color.White });
        }
        engine.Stage.AddRoot(root);
        return engine;
    }

    private static Action DryRun(Engine engine) => () =>
    {
        using var dry = new SKNoDrawCanvas(W, H);
        engine.Renderer.Draw(engine.Stage, dry, 0);
    };

    private static byte[] Drawn(Engine engine)
    {
        using var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        engine.RunFrame(surface);
        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Bytes;
    }

    [Fact]
    public void ARasterFramesWorkersMakeTheKeptPanelsAndTheFrameDrawsTheSame()
    {
        // Each panel's copy is made by the worker that rasterises its picture; a GPU frame draws panels piece by piece.
        var gpu = Scene(prepares: true);
        Assert.Equal(2, PicturePrefetch.Prepare(DryRun(gpu)));
        var cpu = Scene(prepares: true);
        Assert.Equal(2, PicturePrefetch.Prepare(DryRun(cpu), withShading: true));
        // Zero here shows that the call before left nothing missing; a copy made but not kept
        // would be asked for again.
        Assert.Equal(0, PicturePrefetch.Prepare(DryRun(cpu), withShading: true));

        var expected = Drawn(Scene(prepares: false));
        Assert.Equal(expected, Drawn(cpu));
        Assert.Equal(expected, Drawn(Scene(prepares: true)));
        // A white picture times the tint gives the tint itself. Both byte orders are accepted
        // because the bitmap takes the platform's channel order.
        Assert.Contains(expected.Chunk(4), p => p is [200, 90, 40, 255] or [40, 90, 200, 255]);
    }
}

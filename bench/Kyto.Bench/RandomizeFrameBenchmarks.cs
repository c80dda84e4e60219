using BenchmarkDotNet.Attributes;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Random;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// The frame after a random portrait, whose pictures are all new, against a frame of the same
/// portrait with its pictures made (1080 x 1920, raster, on a surface in the platform's pixel
/// order as the window's), as the headless driver draws it: new pictures prepared in parallel
/// before the frame draws, large ones in bands. Copies: the tinted, sliced and masked copies of
/// new pictures made by the workers too (else by the frame as it draws), and vector pictures'
/// faded lines drawn faded (else through a full-size layer each).
/// </summary>
[MemoryDiagnoser]
public class RandomizeFrameBenchmarks : IDisposable
{
    private SKSurface surface = null!;
    private BenchPortrait portrait = null!;
    private int seed = 100;

    [Params(false, true)]
    public bool Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        PicturePrefetch.PreparesCopies = Copies;
        SvgSpriteSource.FoldsFadeLayers = Copies;
        // The window's raster surface is in the platform's pixel order, as the app's rasters are.
        surface = SKSurface.Create(new SKImageInfo(1080, 1920, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        portrait = new BenchPortrait(still: true);
        randomize.Compose(seed, RandomLocks.None);
        Frame();
    }

    private void Frame()
    {
        portrait.Host.Engine.Render(surface);
        surface.Flush();
    }

    // One call per iteration, as the frame after randomize runs, so the two compare as a ratio.
    [IterationSetup(Target = nameof(NormalFrame))]
    public void SamePortrait() { }

    [Benchmark(Baseline = true)]
    public void NormalFrame() => Frame();

    [IterationSetup(Target = nameof(DryRun))]
    public void BeforeDryRun() { }

    /// <summary>What a frame adds to look for new pictures: its drawing onto a canvas that draws nothing.</summary>
    [Benchmark]
    public int DryRun()
    {
        var engine = portrait.Host.Engine;
        return PicturePrefetch.Collect(() =>
        {
            using var dry = new SKNoDrawCanvas(1080, 1920);
            ViewRenderer.DrawBackdrop(engine.Stage, dry);
            engine.Renderer.Draw(engine.Stage, dry, engine.Loop.Time.Time);
        }).Count;
    }

    [IterationSetup(Target = nameof(FrameAfterRandomize))]
    public void NewPortrait()
    {
        randomize.Compose(++seed, RandomLocks.None);
        // Whatever an earlier run made is gone: every picture of the new portrait is new.
        RasterCache.Shared.Clear();
    }

    [Benchmark]
    public void FrameAfterRandomize() => Frame();

    [GlobalCleanup]
    public void Dispose()
    {
        PicturePrefetch.PreparesCopies = true;
        SvgSpriteSource.FoldsFadeLayers = true;
        portrait.Dispose();
        surface.Dispose();
    }
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kyto.Platform.Hosting;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Random;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// A random portrait, whose pictures are all new, against a frame of the same portrait with its
/// pictures made (1080 x 1920, raster, on a surface in the platform's pixel order as the window's).
/// Headless: the frame after it as the headless driver draws it, new pictures prepared in parallel
/// before the frame draws. Window: as the window draws it, frames drawn only when changed and new
/// pictures made by workers while the last frame stays; the frame that first shows the new
/// portrait, and every frame from the new portrait to that one (workers included), against the
/// window's own normal frame. Run with more iterations than the short job's: each iteration is one frame.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class RandomizeFrameBenchmarks : IDisposable
{
    private SKSurface surface = null!;
    private BenchPortrait portrait = null!;
    private Engine engine = null!;
    private int seed = 100;

    [GlobalSetup]
    public void Setup()
    {
        // The window's raster surface is in the platform's pixel order, as the app's rasters are.
        surface = SKSurface.Create(new SKImageInfo(1080, 1920, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        portrait = new BenchPortrait(still: true);
        engine = portrait.Host.Engine;
        randomize.Compose(seed, RandomLocks.None);
        Frame();
    }

    private void Frame()
    {
        engine.Render(surface);
        surface.Flush();
    }

    private bool WindowFrame() => engine.RunFrame(() => surface, FrameDrawing.WhenChanged);

    private void NewPictures(bool window)
    {
        engine.SpreadsWork = window;
        // The window has drawn a frame already: it keeps that one while the workers make the pictures.
        if (window) WindowFrame();
        randomize.Compose(++seed, RandomLocks.None);
        // Whatever an earlier run made is gone: every picture of the new portrait is new.
        RasterCache.Shared.Clear();
    }

    // ---- headless ----

    // One call per iteration, as the frame after randomize runs, so the two compare as a ratio.
    [IterationSetup(Target = nameof(NormalFrame))]
    public void SamePortrait() => engine.SpreadsWork = false;

    [Benchmark(Baseline = true), BenchmarkCategory("headless")]
    public void NormalFrame() => Frame();

    [IterationSetup(Target = nameof(FrameAfterRandomize))]
    public void NewPortrait() => NewPictures(window: false);

    [Benchmark, BenchmarkCategory("headless")]
    public void FrameAfterRandomize() => Frame();

    // ---- window ----

    [IterationSetup(Target = nameof(WindowNormalFrame))]
    public void SamePortraitInWindow()
    {
        engine.SpreadsWork = true;
        engine.Invalidate();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("window")]
    public bool WindowNormalFrame() => WindowFrame();

    [IterationSetup(Target = nameof(WindowFirstNewFrame))]
    public void NewPortraitInWindow()
    {
        NewPictures(window: true);
        // The frames while the workers make the pictures, up to the one that would show them:
        // that one is stopped before it draws, and the next is measured.
        try
        {
            for (int i = 0; i < 100_000; i++)
            {
                engine.RunFrame(() => throw new ShownNext(), FrameDrawing.WhenChanged);
                Thread.Sleep(1);
            }
        }
        catch (ShownNext) { return; }
        throw new InvalidOperationException("the new portrait was never shown");
    }

    /// <summary>The window's frame that first shows the new portrait.</summary>
    [Benchmark, BenchmarkCategory("window")]
    public bool WindowFirstNewFrame() => WindowFrame() ? true : throw new InvalidOperationException("not drawn");

    [IterationSetup(Target = nameof(WindowUntilShown))]
    public void NewPortraitUntilShown() => NewPictures(window: true);

    /// <summary>The window's frames from the new portrait until it shows (each skipped one then a millisecond's pause).</summary>
    [Benchmark, BenchmarkCategory("window")]
    public int WindowUntilShown()
    {
        for (int i = 0; i < 100_000; i++)
        {
            if (WindowFrame()) return i;
            Thread.Sleep(1);
        }
        throw new InvalidOperationException("the new portrait was never shown");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        portrait.Dispose();
        surface.Dispose();
    }

    private sealed class ShownNext : Exception;
}

using BenchmarkDotNet.Attributes;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Portrait;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// CPU raster frames of the portrait against the bare face, at the reference size and at the
/// default window size: dressed, dressed with bloom, and dressed with one other effect each, and
/// the bare face wandering (a frame of motion and its drawing, pictures re-rasterised as it turns).
/// </summary>
[MemoryDiagnoser]
public class RasterFrameBenchmarks : IDisposable
{
    private SKSurface surface = null!;
    private BenchPortrait portrait = null!;

    [Params("1080x1920", "540x960")]
    public string Size { get; set; } = "1080x1920";

    /// <summary>
    /// Every case draws the same still portrait (past the intro, motion off, fixed seed) after the same
    /// settling steps, so the ratios compare the effect alone and not where the face happened to be.
    /// </summary>
    private void Open(bool dressed)
    {
        var wh = Size.Split('x');
        // The platform's own pixel order, as the window's raster surface has it.
        surface = SKSurface.Create(new SKImageInfo(int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture), SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        portrait = new BenchPortrait(still: true);
        if (!dressed) return;
        // Dressed wears every kind but the glitch, a full-screen effect measured on its own below.
        foreach (var (kind, pictures) in portrait.BuiltInPictures())
            if (kind != itemType.GXlitch) portrait.Face.faceSet(pictures[0], kind);
    }

    private Camera Camera => portrait.Host.Engine.Camera;

    [GlobalSetup(Target = nameof(BareFace))]
    public void SetupBare()
    {
        Open(false);
        Settle();
    }

    [GlobalSetup(Target = nameof(Dressed))]
    public void SetupDressed()
    {
        Open(true);
        Settle();
    }

    [GlobalSetup(Target = nameof(DressedBloom))]
    public void SetupBloom()
    {
        Open(true);
        CameraEffects.Get<Bloom>(Camera).Enabled = true;
        Settle();
    }

    [GlobalSetup(Target = nameof(DressedTint))]
    public void SetupTint()
    {
        Open(true);
        CameraEffects.Get<ColorFX>(Camera).Enabled = true;
        Settle();
    }

    [GlobalSetup(Target = nameof(DressedWater))]
    public void SetupWater()
    {
        Open(true);
        portrait.Face.faceSet(null, itemType.wdEluxeScript);
        Settle();
    }

    [GlobalSetup(Target = nameof(DressedLive))]
    public void SetupLive()
    {
        Open(true);
        Settle();
    }

    [GlobalSetup(Target = nameof(DressedWaterLive))]
    public void SetupWaterLive() => SetupWater();

    [GlobalSetup(Target = nameof(DressedGlitch))]
    public void SetupGlitch()
    {
        Open(true);
        portrait.Face.faceSet(portrait.Res.getSprite(itemType.GXlitch, ""), itemType.GXlitch);
        Settle();
    }

    [GlobalSetup(Target = nameof(BareFaceMoving))]
    public void SetupMoving()
    {
        Open(false);
        portrait.Face.doMotion(true);
        Settle();
    }

    private void Settle()
    {
        portrait.Host.Steps(24);
        Frame();
    }

    private void Frame()
    {
        portrait.Host.Engine.Render(surface);
        surface.Flush();
    }

    [Benchmark(Baseline = true)]
    public void BareFace() => Frame();

    [Benchmark]
    public void BareFaceMoving()
    {
        portrait.Host.Step();
        Frame();
    }

    [Benchmark]
    public void Dressed() => Frame();

    [Benchmark]
    public void DressedBloom() => Frame();

    [Benchmark]
    public void DressedTint() => Frame();

    [Benchmark]
    public void DressedWater() => Frame();

    [Benchmark]
    public void DressedGlitch() => Frame();

    /// <summary>A step of the clock and its frame: the water is shaded afresh each time (a still frame keeps its last shading).</summary>
    [Benchmark]
    public void DressedWaterLive()
    {
        portrait.Host.Step();
        Frame();
    }

    /// <summary>The same without the water, for the water's share of a live frame.</summary>
    [Benchmark]
    public void DressedLive()
    {
        portrait.Host.Step();
        Frame();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        portrait.Dispose();
        surface.Dispose();
    }
}

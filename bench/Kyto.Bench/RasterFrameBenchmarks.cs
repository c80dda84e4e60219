using BenchmarkDotNet.Attributes;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Portrait;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// CPU raster frames of the portrait against the bare face, at the reference size and at the
/// default window size: dressed, dressed with bloom, and dressed with one other effect each.
/// </summary>
[MemoryDiagnoser]
public class RasterFrameBenchmarks : IDisposable
{
    private SKSurface surface = null!;
    private BenchPortrait portrait = null!;

    [Params("1080x1920", "540x960")]
    public string Size { get; set; } = "1080x1920";

    private void Open(bool dressed)
    {
        var wh = Size.Split('x');
        surface = SKSurface.Create(new SKImageInfo(int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture), SKColorType.Rgba8888, SKAlphaType.Premul));
        portrait = new BenchPortrait();
        if (!dressed) return;
        foreach (var (kind, pictures) in portrait.BuiltInPictures())
            portrait.Face.faceSet(pictures[0], kind);
    }

    private Camera Camera => portrait.Host.Engine.Camera;

    [GlobalSetup(Target = nameof(BareFace))]
    public void SetupBare() => Open(false);

    [GlobalSetup(Target = nameof(Dressed))]
    public void SetupDressed() => Open(true);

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

    [GlobalSetup(Target = nameof(DressedGlitch))]
    public void SetupGlitch()
    {
        Open(true);
        portrait.Face.faceSet(portrait.Res.getSprite(itemType.GXlitch, ""), itemType.GXlitch);
        Settle();
    }

    private void Settle()
    {
        portrait.Host.Step();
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
    public void Dressed() => Frame();

    [Benchmark]
    public void DressedBloom() => Frame();

    [Benchmark]
    public void DressedTint() => Frame();

    [Benchmark]
    public void DressedWater() => Frame();

    [Benchmark]
    public void DressedGlitch() => Frame();

    [GlobalCleanup]
    public void Dispose()
    {
        portrait.Dispose();
        surface.Dispose();
    }
}
